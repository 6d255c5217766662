using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The rules of one bingo play, with no pictures and no timing: the 5 × 5 card with the joker in
/// the centre, the cell deck and the called deck, the calls, the one exchange allowed before each
/// call, the lines, the hits and the payout. The game's manager animates what these calls decide;
/// tools/Rtp plays the same calls. Randomness comes only from the <see cref="Rng"/> given; line
/// hands are named by the game's evaluator.
///
/// A call marks the cell holding the called card by its card index, never by its code: both jokers
/// share the code "00" with the centre, and a match by code would send a called joker to the
/// centre cell. The shipped table deals both decks from the 52 cards without jokers.
/// </summary>
public sealed class BingoRules
{
    public const int Cells = 25;
    public const int Centre = 12;
    public const int Calls = 24;
    public const int LineCount = 12;
    /// <summary>The row of <see cref="HitCnts"/> that counts completed lines.</summary>
    public const int LineRow = 10;
    /// <summary>The card in the centre: a joker, marked from the start.</summary>
    public const int CentreCard = CardCodes.Joker2;

    /// <summary>The cells of each line: rows 0-4, columns 5-9, the diagonals 10 and 11.</summary>
    public static readonly int[,] CelLines = BuildLines();

    static readonly string[] Codes = CardCodes.Build();

    readonly Rng rng;
    readonly int remainCnt;
    readonly string[] lineHand = new string[5];

    /// <param name="remainCnt">Deck size of both decks, 48 to 54 (24 cells and up to 24 exchanges).</param>
    public BingoRules(Rng rng, int remainCnt = BingoTable.RemainCnt)
    {
        if (remainCnt < Cells - 1 + Calls || remainCnt > CardCodes.DeckSize)
            throw new ArgumentOutOfRangeException(nameof(remainCnt), remainCnt, "a bingo deck holds 48 to 54 cards");
        this.rng = rng;
        this.remainCnt = remainCnt;
        Talon = new int[remainCnt];
        CelNumber = new int[remainCnt];
    }

    /// <summary>The called deck; the calls are <c>Talon[23]</c>, <c>Talon[22]</c>, …, <c>Talon[0]</c>.</summary>
    public int[] Talon { get; }
    /// <summary>The cell deck, shuffled apart from the called deck.</summary>
    public int[] CelNumber { get; }
    /// <summary>Cell-deck cards used so far (24 to fill the card, one more per exchange).</summary>
    public int TalonCnt { get; private set; }
    /// <summary>Calls not yet made: 24 down to 0.</summary>
    public int DealCnt { get; private set; }
    /// <summary>Calls made so far.</summary>
    public int Called => Calls - DealCnt;
    /// <summary>The card index of each cell, row by row.</summary>
    public int[] Cell { get; } = new int[Cells];
    /// <summary>The card code of each cell (the frame's hand of 25).</summary>
    public string[] Hand { get; } = new string[Cells];
    public bool[] Marked { get; } = new bool[Cells];
    /// <summary>True where the cell was exchanged; such a cell cannot be exchanged again.</summary>
    public bool[] Exchanged { get; } = new bool[Cells];
    public bool[] BingoFlags { get; } = new bool[LineCount];
    /// <summary>The hand number each completed line scored (10 for none).</summary>
    public int[] LineHand { get; } = new int[LineCount];
    /// <summary>[0..9] hits per hand number, [10] completed lines.</summary>
    public int[] HitCnts { get; } = new int[11];
    public int Lines => HitCnts[LineRow];
    /// <summary>True while one exchange is allowed: before the first call and after each call.</summary>
    public bool ChangeFlag { get; private set; }
    public bool IsOver => DealCnt == 0;

    /// <summary>
    /// A new play: both decks shuffled apart, the 24 cells filled in order, the centre marked. A
    /// scripted play may give the decks' orders instead (each a permutation of 0 … deck size − 1).
    /// </summary>
    public void Start(IReadOnlyList<int>? talon = null, IReadOnlyList<int>? celNumber = null)
    {
        Fill(Talon, talon);
        Fill(CelNumber, celNumber);
        TalonCnt = 0;
        DealCnt = Calls;
        ChangeFlag = true;
        Array.Clear(Marked);
        Array.Clear(Exchanged);
        Array.Clear(BingoFlags);
        Array.Fill(LineHand, HandNumbers.NoHand);
        Array.Clear(HitCnts);
        for (int cell = 0; cell < Cells; cell++)
        {
            if (cell == Centre) Set(cell, CentreCard);
            else Set(cell, CelNumber[TalonCnt++]);
        }
        Marked[Centre] = true;
    }

    void Fill(int[] deck, IReadOnlyList<int>? order)
    {
        if (order is null)
        {
            for (int i = 0; i < remainCnt; i++) deck[i] = i;
            VideoDeck.SortByKeys(deck, rng);
            return;
        }
        if (order.Count != remainCnt || order.Distinct().Count() != remainCnt || order.Any(c => (uint)c >= remainCnt))
            throw new ArgumentException($"a bingo deck is the cards 0..{remainCnt - 1}, each once", nameof(order));
        for (int i = 0; i < remainCnt; i++) deck[i] = order[i];
    }

    void Set(int cell, int card)
    {
        Cell[cell] = card;
        Hand[cell] = Codes[card];
    }

    /// <summary>The card the next call turns up.</summary>
    public int NextCall => Talon[DealCnt - 1];

    /// <summary>The k-th called card (0 for the first call).</summary>
    public int CalledCard(int k) => Talon[Calls - 1 - k];

    /// <summary>True when <paramref name="cell"/> may be exchanged now: an exchange is allowed and the cell is neither marked nor exchanged.</summary>
    public bool CanExchange(int cell) =>
        ChangeFlag && !IsOver && (uint)cell < Cells && !Marked[cell] && !Exchanged[cell];

    /// <summary>True when <paramref name="card"/> has been called.</summary>
    public bool WasCalled(int card)
    {
        for (int i = DealCnt; i < Calls; i++)
            if (Talon[i] == card) return true;
        return false;
    }

    /// <summary>
    /// Calls the next card: the cell that holds it is marked, and one exchange is allowed again.
    /// Answers the marked cell (-1 when no cell holds the card) and, as a bit mask, the lines it
    /// completed (their hands are in <see cref="LineHand"/>).
    /// </summary>
    public (int Cell, int NewLines) Call()
    {
        if (IsOver) throw new InvalidOperationException("all 24 cards are called");
        DealCnt--;
        ChangeFlag = true;
        int card = Talon[DealCnt];
        int marked = -1;
        for (int cell = 0; cell < Cells; cell++)
            if (cell != Centre && Cell[cell] == card) { marked = cell; Marked[cell] = true; break; }
        return (marked, marked < 0 ? 0 : CheckLines());
    }

    /// <summary>
    /// Exchanges <paramref name="cell"/> for the next card of the cell deck; no other exchange until
    /// the next call. A card already called is marked at once and may complete lines. Answers
    /// whether the new card was marked and the lines it completed (a bit mask); (false, 0) and no
    /// change when the cell cannot be exchanged now.
    /// </summary>
    public (bool Marked, int NewLines) Exchange(int cell)
    {
        if (!CanExchange(cell) || TalonCnt >= remainCnt) return (false, 0);
        ChangeFlag = false;
        Exchanged[cell] = true;
        Set(cell, CelNumber[TalonCnt++]);
        if (!WasCalled(Cell[cell])) return (false, 0);
        Marked[cell] = true;
        return (true, CheckLines());
    }

    // Lines newly complete, in order: each is named as a poker hand and counted.
    int CheckLines()
    {
        int found = 0;
        var hand = lineHand;
        for (int a = 0; a < LineCount; a++)
        {
            if (BingoFlags[a]) continue;
            bool full = true;
            for (int k = 0; k < 5 && full; k++) full = Marked[CelLines[a, k]];
            if (!full) continue;
            for (int k = 0; k < 5; k++) hand[k] = Hand[CelLines[a, k]];
            int h = HandNumbers.Of(HandMng.Name(hand));
            LineHand[a] = h;
            if (h < HandNumbers.NoHand) HitCnts[h]++;
            HitCnts[LineRow]++;
            BingoFlags[a] = true;
            found |= 1 << a;
        }
        return found;
    }

    /// <summary>The entry of the bonus table paid for <paramref name="lines"/> completed lines: -1 for none, 0 for 1-2, 1 for 3-4, lines − 2 from 5 (12 lines use entry 10).</summary>
    public static int BonusIndex(int lines) => lines switch
    {
        <= 0 => -1,
        <= 2 => 0,
        <= 4 => 1,
        _ => lines - 2,
    };

    /// <summary>
    /// The chips the play pays at <paramref name="bet"/>: every hit its hand's round(ratio × bet),
    /// and round(bonus ratio × bet) by the number of lines.
    /// </summary>
    public long Payout(IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio, int bet)
    {
        long won = 0;
        for (int k = 0; k < 10; k++)
            if (HitCnts[k] != 0) won += (long)HitCnts[k] * Quorvale.Game.Payout.Of(handRatio[k], bet);
        int j = BonusIndex(Lines);
        if (j >= 0) won += Quorvale.Game.Payout.Of(bonusRatio[j], bet);
        return won;
    }

    /// <summary>The most a play can pay at <paramref name="bet"/>: all <see cref="LineCount"/> lines at the best
    /// hand ratio, and the largest line bonus.</summary>
    public static long MaxPay(IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio, long bet) =>
        ChipLimit.MostPaid(LineCount, handRatio, bonusRatio, bet);

    static int[,] BuildLines()
    {
        var lines = new int[LineCount, 5];
        for (int i = 0; i < 5; i++)
            for (int k = 0; k < 5; k++)
            {
                lines[i, k] = i * 5 + k;      // row i
                lines[5 + i, k] = k * 5 + i;  // column i
            }
        for (int k = 0; k < 5; k++)
        {
            lines[10, k] = k * 6;             // 0 6 12 18 24
            lines[11, k] = 4 + k * 4;         // 4 8 12 16 20
        }
        return lines;
    }
}
