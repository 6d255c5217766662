using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The rules of one memory play, without timing or pictures: the face-down card places, turning,
/// holding and releasing, locking into the hand, the turns, the automatic hold when the turns left
/// fall below the cards still missing, the end of the play and its payout. The game manager
/// animates what these steps decide; tools/Rtp plays the same class.
/// </summary>
public sealed class MemoryRules
{
    public const int Turns = 12;
    public const int HandSize = 5;
    /// <summary><see cref="OpenCardNo"/> when no card is open.</summary>
    public const int NoCard = 99;

    static readonly string[] Codes = CardCodes.Build();

    readonly int[] talon;

    /// <summary>State of each card place.</summary>
    public MemoryCard[] States { get; }
    /// <summary>The places turned at least once: a player remembers what lies there.</summary>
    public bool[] Seen { get; }
    /// <summary>The cards locked so far, filled from index 4 down to 0 (null where not yet).</summary>
    public string?[] Hand { get; } = new string?[HandSize];
    /// <summary>Turns left.</summary>
    public int FlipCnt { get; private set; } = Turns;
    /// <summary>The place open and not yet locked, or <see cref="NoCard"/>.</summary>
    public int OpenCardNo { get; private set; } = NoCard;
    /// <summary>Cards still missing from the hand.</summary>
    public int HoldCnt { get; private set; } = HandSize;
    /// <summary>Five cards are locked: the play is over.</summary>
    public bool Over => HoldCnt == 0;
    /// <summary>Number of card places.</summary>
    public int Places => States.Length;
    /// <summary>Cards in the deck the places were dealt from.</summary>
    public int DeckSize => talon.Length;

    /// <summary>
    /// A play of <paramref name="places"/> face-down places dealt from a freshly shuffled deck of
    /// <paramref name="deckSize"/> cards (52 to 54, at least the places).
    /// </summary>
    public MemoryRules(int places, int deckSize, Rng rng) : this(places, SolitaireRules.Shuffle(deckSize, rng)) { }

    /// <summary>A play whose place i shows deck card <paramref name="talon"/>[i].</summary>
    public MemoryRules(int places, int[] talon)
    {
        if (places < HandSize || places > talon.Length)
            throw new ArgumentException($"{places} card places need at least five and at most {talon.Length}", nameof(places));
        this.talon = talon;
        States = new MemoryCard[places];
        Seen = new bool[places];
    }

    /// <summary>Card index shown at a place.</summary>
    public int CardAt(int place) => talon[place];
    /// <summary>Card code shown at a place.</summary>
    public string CodeAt(int place) => Codes[talon[place]];

    /// <summary>
    /// What a tap on a place does now: turn a face-down card, hold the open one, release the held
    /// one; nothing on a locked card or once the play is over.
    /// </summary>
    public bool CanTap(int place) => !Over && (uint)place < (uint)Places && States[place] != MemoryCard.Locked;

    /// <summary>
    /// Turns the face-down card at <paramref name="place"/>, costing one turn. The card open before
    /// is locked if it was held, else turned face down. When the turns left then fall below the
    /// cards still missing, the new card is held and locked at once; that can end the play.
    /// </summary>
    public MemoryTurn Turn(int place)
    {
        if (!CanTap(place) || States[place] != MemoryCard.Down)
            throw new InvalidOperationException($"place {place} is not a face-down card");
        int previous = OpenCardNo;
        bool previousLocked = false;
        if (previous != NoCard)
        {
            if (States[previous] == MemoryCard.Held) { Lock(); previousLocked = true; }
            else States[previous] = MemoryCard.Down;
        }
        States[place] = MemoryCard.Open;
        Seen[place] = true;
        OpenCardNo = place;
        FlipCnt--;
        bool auto = FlipCnt < HoldCnt;
        if (auto) Lock();
        return new MemoryTurn(previous, previousLocked, auto);
    }

    /// <summary>Holds the open card. Holding the fifth card locks it and ends the play at once.</summary>
    public void Hold(int place)
    {
        if (!CanTap(place) || States[place] != MemoryCard.Open)
            throw new InvalidOperationException($"place {place} is not the open card");
        States[place] = MemoryCard.Held;
        if (HoldCnt == 1) Lock();
    }

    /// <summary>Releases the held card: it stays open, and the next turn turns it face down.</summary>
    public void Release(int place)
    {
        if (!CanTap(place) || States[place] != MemoryCard.Held)
            throw new InvalidOperationException($"place {place} is not held");
        States[place] = MemoryCard.Open;
    }

    /// <summary>Hand number of the five locked cards (<see cref="HandNumbers.NoHand"/> before the end).</summary>
    public int HandNo() => Over ? HandMng.Number(Hand!) : HandNumbers.NoHand;

    /// <summary>round(ratio of the hand × bet), 0 without a pair.</summary>
    public long Pay(IReadOnlyList<float> handRatio, int bet)
    {
        int h = HandNo();
        return h == HandNumbers.NoHand ? 0 : Payout.Of(handRatio[h], bet);
    }

    /// <summary>
    /// What the play pays were it to end now: the hand's pay once five cards are locked; before that, the
    /// hand that the locked cards and a held card already make by their equal numbers (a pair, two pair,
    /// three or four of a kind). Any hand the play can still end with that keeps them is at least that.
    /// </summary>
    public long StandingPay(IReadOnlyList<float> handRatio, int bet)
    {
        if (Over) return Pay(handRatio, bet);
        var kept = new List<string>(HandSize);
        foreach (var c in Hand)
            if (c != null) kept.Add(c);
        for (int p = 0; p < Places; p++)
            if (States[p] == MemoryCard.Held) kept.Add(CodeAt(p));
        int h = kept.Count < 2 ? HandNumbers.NoHand : HandMng.SetsNumber(kept.ToArray());
        return h == HandNumbers.NoHand ? 0 : Payout.Of(handRatio[h], bet);
    }

    void Lock()
    {
        HoldCnt--;
        States[OpenCardNo] = MemoryCard.Locked;
        Hand[HoldCnt] = Codes[talon[OpenCardNo]];
        OpenCardNo = NoCard;
    }
}

/// <summary>A memory card place: face down, open, open and held, or locked into the hand.</summary>
public enum MemoryCard { Down, Open, Held, Locked }

/// <summary>
/// What one turn did: the place that was open before (<see cref="MemoryRules.NoCard"/> for none)
/// and whether it was locked (else it was turned face down), and whether the turned card was held
/// and locked automatically.
/// </summary>
public readonly record struct MemoryTurn(int Previous, bool PreviousLocked, bool AutoLocked);
