using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>What a played card leads to.</summary>
public enum Ruze104Next
{
    /// <summary>The card was not playable (held, empty slot, or no play running): nothing changed.</summary>
    Refused,
    /// <summary>The slot takes the next card of the deck: call <see cref="Ruze104Rules.Refill"/>.</summary>
    Refill,
    /// <summary>The deck is out and other cards can still be played; the slot stays empty.</summary>
    Continue,
    /// <summary>All 52 cards of the first stage are played: the stage is cleared.</summary>
    StageClear,
    /// <summary>The play is over: the chain reached 104, or no card left can be played.</summary>
    End,
}

/// <summary>
/// The rules of one Ruze104 play, with no pictures and no timing: the deck, the five hand slots,
/// the pile, the chain and its bonus level, the hits and the payout. The game's manager animates
/// what these calls decide; tools/Rtp plays the same calls. Randomness comes only from the
/// <see cref="Rng"/> given; hands are named by the game's evaluator.
/// </summary>
public sealed class Ruze104Rules
{
    public const int Slots = 5;
    /// <summary>Cards of one stage: the 52 cards without jokers (the table's deck size).</summary>
    public const int StageCards = 52;
    public const int MaxChain = 2 * StageCards;
    /// <summary>The chain from which a bonus is paid (level 0).</summary>
    public const int BonusFrom = 10;
    /// <summary>Bonus levels, 0 at chain 10 to the level of chain 104 (75 with the shipped raising chains).</summary>
    public static int Levels { get; } = BonusLevel(MaxChain) + 1;
    /// <summary>The most hits a play can score: each stage scores its opening hand and the hand after every
    /// refill, one a card dealt after the first five.</summary>
    public const int MaxHits = 2 * (StageCards - Slots + 1);
    /// <summary>The row of <see cref="HitCnts"/> that holds the chain.</summary>
    public const int ChainRow = 10;

    static readonly string[] Codes = CardCodes.Build();

    readonly Rng rng;

    public Ruze104Rules(Rng rng) => this.rng = rng;

    /// <summary>The deck of the current stage, card indices 0..51 in dealing order.</summary>
    public int[] Talon { get; } = new int[StageCards];
    /// <summary>Cards of the current stage dealt so far; the next card is <c>Talon[TalonCnt]</c>.</summary>
    public int TalonCnt { get; private set; }
    /// <summary>The card the next deal or refill brings (its face shows while it flies in).</summary>
    public int NextCard => Talon[TalonCnt];
    /// <summary>Cards of the current stage not yet dealt.</summary>
    public int Remain => StageCards - TalonCnt;
    /// <summary>1 or 2.</summary>
    public int Stage { get; private set; }
    /// <summary>[0..9] hits per hand number, [10] the chain.</summary>
    public int[] HitCnts { get; } = new int[11];
    public int Chain => HitCnts[ChainRow];
    /// <summary>The bonus level reached, or -1 below chain 10.</summary>
    public int BonusCnt => BonusLevel(Chain);
    /// <summary>The card code in each slot; null for a slot emptied after the deck ran out (or not dealt yet).</summary>
    public string?[] Hand { get; } = new string?[Slots];
    /// <summary>The card index in each slot, -1 where <see cref="Hand"/> is null.</summary>
    public int[] HandCards { get; } = new int[Slots];
    /// <summary>True where the slot's card cannot be played (it shows the hold mark); never true for an empty slot.</summary>
    public bool[] HoldCheck { get; } = new bool[Slots];
    /// <summary>Slots emptied in this stage after the deck ran out.</summary>
    public List<int> DelNoBox { get; } = new(Slots);
    /// <summary>The code of the pile card (the last card played), null for an empty pile.</summary>
    public string? Pile { get; private set; }
    /// <summary>True from the first stage's clear until <see cref="StartStage2"/>.</summary>
    public bool StageCleared { get; private set; }
    public bool IsOver { get; private set; }
    /// <summary>True while a card may be played.</summary>
    public bool Playing => Stage > 0 && !IsOver && !StageCleared;

    /// <summary>The stage name the result shows: "1st" up to chain 52, "2nd" from 53.</summary>
    public string StageName => Chain < StageCards + 1 ? "1st" : "2nd";

    /// <summary>
    /// A new play: stage 1, chain 0, a freshly shuffled deck, nothing dealt yet. A scripted play
    /// may give the deck's order (the 52 card indices in dealing order) instead.
    /// </summary>
    public void Start(IReadOnlyList<int>? order = null)
    {
        Array.Clear(HitCnts);
        IsOver = false;
        Stage = 1;
        NewStage(order);
    }

    /// <summary>The second stage: the same 52 cards shuffled again (or in the order given) onto an empty pile; the chain goes on.</summary>
    public void StartStage2(IReadOnlyList<int>? order = null)
    {
        if (!StageCleared) throw new InvalidOperationException("the first stage is not cleared");
        Stage = 2;
        NewStage(order);
    }

    // A stage starts with an empty pile, no slot held and none emptied. The emptied slots of the
    // first stage do not carry over: every slot of the new hand may be played again.
    void NewStage(IReadOnlyList<int>? order)
    {
        StageCleared = false;
        TalonCnt = 0;
        Pile = null;
        DelNoBox.Clear();
        Array.Clear(HoldCheck);
        Array.Fill(Hand, null);
        Array.Fill(HandCards, -1);
        if (order is null)
        {
            for (int i = 0; i < StageCards; i++) Talon[i] = i;
            VideoDeck.SortByKeys(Talon, rng);
            return;
        }
        if (order.Count != StageCards || order.Distinct().Count() != StageCards || order.Any(c => (uint)c >= StageCards))
            throw new ArgumentException("a Ruze104 deck is the 52 cards 0..51, each once", nameof(order));
        for (int i = 0; i < StageCards; i++) Talon[i] = order[i];
    }

    /// <summary>
    /// Deals the opening hand of a stage into the five slots. Every card is playable on the empty
    /// pile. Answers the hand number of the hit the hand scores (Flush or better), or -1.
    /// </summary>
    public int DealOpening()
    {
        for (int slot = 0; slot < Slots; slot++) Put(slot);
        return ScoreHand();
    }

    /// <summary>True when the card in <paramref name="slot"/> may be played now.</summary>
    public bool CanPlay(int slot) =>
        Playing && (uint)slot < Slots && Hand[slot] != null && !HoldCheck[slot];

    /// <summary>True when <paramref name="card"/> may go onto <paramref name="pile"/>: same suit or same number, or any card on an empty pile.</summary>
    public static bool Matches(string card, string? pile) =>
        pile is null || card[0] == pile[0] || card.AsSpan(1).SequenceEqual(pile.AsSpan(1));

    /// <summary>
    /// Plays the card in <paramref name="slot"/> onto the pile: the chain grows by one. Answers what
    /// follows: a refill of the slot, the next play on an emptied slot, the stage clear or the end.
    /// </summary>
    public Ruze104Next Play(int slot)
    {
        if (!CanPlay(slot)) return Ruze104Next.Refused;
        Pile = Hand[slot];
        Hand[slot] = null;
        HandCards[slot] = -1;
        HitCnts[ChainRow]++;
        if (Remain > 0) return Ruze104Next.Refill;
        if (Chain == StageCards)
        {
            StageCleared = true;
            Array.Clear(HoldCheck);
            return Ruze104Next.StageClear;
        }
        if (Chain == MaxChain)
        {
            IsOver = true;
            return Ruze104Next.End;
        }
        DelNoBox.Add(slot);
        if (!CheckPlayable())
        {
            IsOver = true;
            return Ruze104Next.End;
        }
        return Ruze104Next.Continue;
    }

    /// <summary>
    /// Deals the next card into the slot just played, then sets every slot's hold mark against the
    /// pile; when no card can be played the play is over (<see cref="IsOver"/>), and a hit the new
    /// hand made still counts. Answers the hand number of that hit, or -1.
    /// </summary>
    public int Refill(int slot)
    {
        if (Remain == 0 || Hand[slot] != null) throw new InvalidOperationException($"slot {slot} takes no card now");
        Put(slot);
        if (!CheckPlayable()) IsOver = true;
        return ScoreHand();
    }

    void Put(int slot)
    {
        int card = Talon[TalonCnt++];
        HandCards[slot] = card;
        Hand[slot] = Codes[card];
        HoldCheck[slot] = false;
    }

    // The hold marks against the pile; true when some card can be played.
    bool CheckPlayable()
    {
        bool any = false;
        for (int j = 0; j < Slots; j++)
        {
            string? card = Hand[j];
            HoldCheck[j] = card != null && !Matches(card, Pile);
            any |= card != null && !HoldCheck[j];
        }
        return any;
    }

    int ScoreHand()
    {
        int h = HandNumbers.Of(HandMng.Name(Hand!));
        if (!IsHit(h)) return -1;
        HitCnts[h]++;
        return h;
    }

    /// <summary>A hand scores in Ruze104 when it is a Flush or better (hand numbers 4 to 8).</summary>
    public static bool IsHit(int handNo) => handNo >= 4 && handNo <= 8;

    /// <summary>The entry of the Ruze104 record list that counts hits of hand number 4..8: entries 10..14.</summary>
    public static int RecordIndex(int handNo) => 6 + handNo;

    /// <summary>True when reaching <paramref name="chain"/> raises the bonus level.</summary>
    public static bool RaisesLevel(int chain) =>
        chain is 14 or 17 or 20 or 23 or 26 or 29 or 31 or 33 or 35 or 37 or 39 or 41 || chain >= 43;

    /// <summary>The bonus level of a chain: -1 below 10, 0 from 10, then one up at every raising chain, 74 at 104.</summary>
    public static int BonusLevel(int chain) => BonusLevel(chain, RaisesLevel);

    /// <summary>The bonus level of <paramref name="chain"/> when the chains of <paramref name="raises"/> raise it.</summary>
    public static int BonusLevel(int chain, Func<int, bool> raises)
    {
        if (chain < BonusFrom) return -1;
        int level = 0;
        for (int c = BonusFrom + 1; c <= chain && c <= MaxChain; c++)
            if (raises(c)) level++;
        return level;
    }

    /// <summary>The chain at which <paramref name="level"/> is reached (10 for level 0, 104 for level 74).</summary>
    public static int ChainOfLevel(int level) => ChainOfLevel(level, RaisesLevel);

    /// <summary>
    /// The chain at which <paramref name="level"/> is reached when the chains of <paramref name="raises"/>
    /// raise it: 10 for level 0 (and below), -1 for a level no chain up to 104 reaches.
    /// </summary>
    public static int ChainOfLevel(int level, Func<int, bool> raises)
    {
        if (level <= 0) return BonusFrom;
        int reached = 0;
        for (int c = BonusFrom + 1; c <= MaxChain; c++)
            if (raises(c) && ++reached == level) return c;
        return -1;
    }

    /// <summary>
    /// The five bonus rows of the table during play: the first level they show and the row painted
    /// yellow for the level reached (levels 0-2 keep rows 0-4; 3-72 keep the level in the middle row;
    /// 73 and 74 keep rows 70-74). Below chain 10 (level -1) the rows show levels 0-4 and none is yellow.
    /// </summary>
    public static (int First, int Yellow) BonusRows(int level)
    {
        if (level <= 2 || Levels <= 5) return (0, Math.Max(level, -1));
        if (level <= Levels - 3) return (level - 2, 2);
        return (Levels - 5, level - (Levels - 5));
    }

    /// <summary>
    /// The chips the play pays at <paramref name="bet"/>: every hit its hand's round(ratio × bet),
    /// and from chain 10 round(bonus ratio of the level × bet).
    /// </summary>
    public long Payout(IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio, int bet)
    {
        long won = 0;
        for (int k = 0; k < 10; k++)
            if (HitCnts[k] != 0) won += (long)HitCnts[k] * Quorvale.Game.Payout.Of(handRatio[k], bet);
        int level = BonusCnt;
        if (level >= 0) won += Quorvale.Game.Payout.Of(bonusRatio[level], bet);
        return won;
    }

    /// <summary>The most a play can pay at <paramref name="bet"/>: <see cref="MaxHits"/> hits at the best hand
    /// ratio, and the largest chain bonus.</summary>
    public static long MaxPay(IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio, long bet) =>
        ChipLimit.MostPaid(MaxHits, handRatio, bonusRatio, bet);
}
