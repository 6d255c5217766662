using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The rules of one poker-solitaire play, without timing or pictures: the deck, the five slots,
/// discards and refills, banking a hand (a hit), the end of the play and its payout. The game
/// manager animates what these steps decide; tools/Rtp plays the same class.
/// A new instance deals the first five cards at once.
/// </summary>
public sealed class SolitaireRules
{
    public const int Slots = 5;
    /// <summary>An empty slot: the card discarded last, when the deck had none left to refill it.</summary>
    public const int NoCard = -1;
    /// <summary>Index of the total in <see cref="HitCnts"/>; 0..9 count hits per hand number.</summary>
    public const int TotalHits = 10;

    static readonly string[] Codes = CardCodes.Build();

    readonly int[] talon;
    readonly string[] hand = new string[Slots];

    /// <summary>Card index per slot, or <see cref="NoCard"/>.</summary>
    public int[] Cards { get; } = new int[Slots];
    /// <summary>Hits per hand number (0 One Pair … 9 Five of a kind) and [10] the total of the play.</summary>
    public int[] HitCnts { get; } = new int[11];
    /// <summary>The deck in dealing order (card indexes); the first <see cref="TalonCnt"/> are out.</summary>
    public ReadOnlySpan<int> Talon => talon;
    /// <summary>The next deck position to draw; also the number of cards that have come out.</summary>
    public int TalonCnt { get; private set; }
    /// <summary>Cards not yet drawn.</summary>
    public int RemainCnt => talon.Length - TalonCnt;
    /// <summary>Hand number of the five slot cards (<see cref="HandNumbers.NoHand"/> for no pair).</summary>
    public int HandNo { get; private set; } = HandNumbers.NoHand;
    /// <summary>The play has ended: nothing more can be discarded or banked.</summary>
    public bool Over { get; private set; }

    /// <summary>Hit is offered: the five cards make One Pair or better.</summary>
    public bool CanHit => !Over && HandNo != HandNumbers.NoHand;

    /// <summary>The most hits a deck of <paramref name="deckSize"/> cards allows: every hit takes five.</summary>
    public static int MaxHits(int deckSize) => deckSize / Slots;

    /// <summary>The most a play over a deck of <paramref name="deckSize"/> cards can pay at <paramref name="bet"/>:
    /// every hit the deck allows at the best hand ratio, and the largest bonus.</summary>
    public static long MaxPay(IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio, int deckSize, long bet) =>
        ChipLimit.MostPaid(MaxHits(Math.Clamp(deckSize, 52, CardCodes.DeckSize)), handRatio, bonusRatio, bet);

    /// <summary>A play over a freshly shuffled deck of <paramref name="deckSize"/> cards (52 to 54).</summary>
    public SolitaireRules(int deckSize, Rng rng) : this(Shuffle(deckSize, rng)) { }

    /// <summary>A play over a deck in this dealing order (at least five cards).</summary>
    public SolitaireRules(int[] talon)
    {
        if (talon.Length < Slots) throw new ArgumentException("a solitaire deck needs at least five cards", nameof(talon));
        this.talon = talon;
        DealFive();
    }

    /// <summary>
    /// Makes this play the same as <paramref name="play"/> so far (slots, hits, the cards out and
    /// their order) with the cards not yet drawn in the order of <paramref name="rest"/>, which
    /// holds those same cards: a what-if of the rest of a play. Both decks have the same size.
    /// </summary>
    public void ContinueFrom(SolitaireRules play, ReadOnlySpan<int> rest)
    {
        if (play.talon.Length != talon.Length || rest.Length != play.RemainCnt)
            throw new ArgumentException("the copy needs a deck of the same size and every card not yet drawn");
        play.talon.AsSpan(0, play.TalonCnt).CopyTo(talon);
        rest.CopyTo(talon.AsSpan(play.TalonCnt));
        TalonCnt = play.TalonCnt;
        play.Cards.CopyTo(Cards, 0);
        play.HitCnts.CopyTo(HitCnts, 0);
        HandNo = play.HandNo;
        Over = play.Over;
    }

    /// <summary>Deck indexes 0 … size − 1, each ordered by a fresh random 128-bit key.</summary>
    public static int[] Shuffle(int deckSize, Rng rng)
    {
        var deck = new int[Math.Clamp(deckSize, 52, CardCodes.DeckSize)];
        for (int i = 0; i < deck.Length; i++) deck[i] = i;
        return VideoDeck.SortByKeys(deck, rng);
    }

    /// <summary>The card code in a slot (null when empty).</summary>
    public string? Code(int slot) => Cards[slot] == NoCard ? null : Codes[Cards[slot]];

    /// <summary>A slot holds a card that may be discarded now.</summary>
    public bool CanDiscard(int slot) => !Over && (uint)slot < Slots && Cards[slot] != NoCard;

    /// <summary>
    /// Discards the card in <paramref name="slot"/> and refills the slot from the deck. Returns
    /// the card drawn, or <see cref="NoCard"/> when the deck was empty: then the play ends with
    /// the hits banked so far. A refill that leaves no pair with the deck empty also ends it.
    /// </summary>
    public int Discard(int slot)
    {
        if (!CanDiscard(slot)) throw new InvalidOperationException($"slot {slot} cannot be discarded now");
        if (RemainCnt == 0)
        {
            Cards[slot] = NoCard;
            Over = true;
            return NoCard;
        }
        Cards[slot] = talon[TalonCnt++];
        Evaluate();
        return Cards[slot];
    }

    /// <summary>
    /// Banks the hand: counts it by hand number and deals five fresh cards. Returns false when
    /// fewer than five cards were left, which ends the play (those cards are never dealt). A fresh
    /// deal without a pair from the last five cards ends the play too (<see cref="Over"/>).
    /// </summary>
    public bool Hit()
    {
        if (!CanHit) throw new InvalidOperationException("no hand to bank");
        HitCnts[HandNo]++;
        HitCnts[TotalHits]++;
        if (RemainCnt < Slots)
        {
            HandNo = HandNumbers.NoHand;
            Over = true;
            return false;
        }
        DealFive();
        return true;
    }

    /// <summary>
    /// The payout of the hits counted: per hand number, hits × round(ratio × bet), plus
    /// round(bonus ratio of the total hits × bet). <paramref name="bonusRatio"/> has an entry for
    /// every hit count from 0 to <see cref="MaxHits"/> of the deck.
    /// </summary>
    public static long Pay(ReadOnlySpan<int> hitCnts, IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio, int bet)
    {
        long won = 0;
        for (int h = 0; h < TotalHits; h++)
            if (hitCnts[h] != 0) won += (long)hitCnts[h] * Payout.Of(handRatio[h], bet);
        return won + Payout.Of(bonusRatio[hitCnts[TotalHits]], bet);
    }

    void DealFive()
    {
        for (int i = 0; i < Slots; i++) Cards[i] = talon[TalonCnt++];
        Evaluate();
    }

    void Evaluate()
    {
        for (int i = 0; i < Slots; i++) hand[i] = Codes[Cards[i]];
        HandNo = HandMng.Number(hand);
        if (HandNo == HandNumbers.NoHand && RemainCnt == 0) Over = true;
    }
}
