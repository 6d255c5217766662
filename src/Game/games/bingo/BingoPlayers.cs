using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// What a bingo player knows of a play, in a form fast enough to play thousands of imagined
/// endings per decision: the cells' cards, which are marked or exchanged, the cards called so far
/// and the cards ever dealt to the card. The hidden parts (the order of the calls still to come
/// and of the cell deck) are only ever drawn at random by <see cref="Imagine"/>, never read from
/// the play, so a player that decides on a board knows exactly what a person at the table knows.
/// Payouts are counted in bets, each hand and bonus already rounded at the bet being measured.
/// </summary>
public sealed class BingoBoard
{
    const int Cells = BingoRules.Cells, Centre = BingoRules.Centre, Calls = BingoRules.Calls, LineCount = BingoRules.LineCount;

    /// <summary>The lines through each cell.</summary>
    public static readonly int[][] LinesOf = Enumerable.Range(0, Cells).Select(c =>
        Enumerable.Range(0, LineCount).Where(a => Enumerable.Range(0, 5).Any(k => BingoRules.CelLines[a, k] == c)).ToArray()).ToArray();

    static readonly string[] Codes = CardCodes.Build();

    // Every five-card hand is named once, by the first board of the run, whichever thread makes it.
    static BingoBoard() => _ = FastHands.Names;

    public readonly int[] Card = new int[Cells];
    /// <summary>The cell holding each card (the centre aside), -1 for none.</summary>
    public readonly sbyte[] Where = new sbyte[CardCodes.DeckSize];
    public readonly int[] LineMarks = new int[LineCount];
    /// <summary>The hand number of each line's five cards as they stand.</summary>
    public readonly int[] LineHandNo = new int[LineCount];
    public uint Marked, Exchanged;
    public ulong CalledSet, DealtSet;
    public int Called, LinesDone, Lines;
    public bool ChangeAllowed;
    /// <summary>What the completed lines' hands pay, in bets.</summary>
    public double HandPay;

    // The imagined rest of the play: the calls to come and the cell deck, in order.
    readonly int[] ownFuture = new int[CardCodes.DeckSize], ownDeck = new int[CardCodes.DeckSize];
    int[] future, deck;
    int futurePos, deckPos, deckCount;

    readonly double[] pay;
    readonly double[] bonusPay;

    /// <param name="pay">What each hand number 0..9 pays, in bets.</param>
    /// <param name="bonusPay">What 0..12 completed lines pay as a bonus, in bets.</param>
    public BingoBoard(double[] pay, double[] bonusPay)
    {
        this.pay = pay;
        this.bonusPay = bonusPay;
        future = ownFuture;
        deck = ownDeck;
    }

    /// <summary>The payouts of a table at one bet, in bets: (hands 0..9, bonus by 0..12 lines).</summary>
    public static (double[] Pay, double[] Bonus) Rates(IReadOnlyList<float> hand, IReadOnlyList<float> bonus, int bet)
    {
        var p = new double[10];
        for (int h = 0; h < 10; h++) p[h] = Payout.Of(hand[h], bet) / (double)bet;
        var b = new double[LineCount + 1];
        for (int n = 1; n <= LineCount; n++) b[n] = Payout.Of(bonus[BingoRules.BonusIndex(n)], bet) / (double)bet;
        return (p, b);
    }

    public bool IsOver => Called == Calls;
    public int RemainingCalls => Calls - Called;
    public bool CanExchange(int cell) => ChangeAllowed && !IsOver && ((Marked | Exchanged) & (1u << cell)) == 0;
    public double Value => HandPay + bonusPay[Lines];
    public static int Number(int card) => card >= 52 ? 0 : card % 13 + 1;

    /// <summary>Reads what the player of <paramref name="rules"/> has seen.</summary>
    public void Load(BingoRules rules, int remainCnt = BingoTable.RemainCnt)
    {
        Array.Fill(Where, (sbyte)-1);
        Marked = Exchanged = 0;
        for (int c = 0; c < Cells; c++)
        {
            Card[c] = rules.Cell[c];
            if (c != Centre) Where[Card[c]] = (sbyte)c;
            if (rules.Marked[c]) Marked |= 1u << c;
            if (rules.Exchanged[c]) Exchanged |= 1u << c;
        }
        Called = rules.Called;
        CalledSet = 0;
        for (int k = 0; k < Called; k++) CalledSet |= 1UL << rules.CalledCard(k);
        DealtSet = 0;
        for (int i = 0; i < rules.TalonCnt; i++) DealtSet |= 1UL << rules.CelNumber[i];
        LinesDone = 0;
        for (int a = 0; a < LineCount; a++)
        {
            LineMarks[a] = 0;
            for (int k = 0; k < 5; k++) if ((Marked & (1u << BingoRules.CelLines[a, k])) != 0) LineMarks[a]++;
            if (rules.BingoFlags[a]) LinesDone |= 1 << a;
        }
        for (int a = 0; a < LineCount; a++) LineHandNo[a] = LineHand(a);
        Lines = rules.Lines;
        HandPay = 0;
        for (int h = 0; h < 10; h++) HandPay += rules.HitCnts[h] * pay[h];
        ChangeAllowed = rules.ChangeFlag;
        this.remainCnt = remainCnt;
        futurePos = deckPos = deckCount = 0;
    }

    int remainCnt = BingoTable.RemainCnt;

    /// <summary>
    /// Makes <paramref name="into"/> this board with one imagined rest of the play: the calls to come
    /// drawn at random from the cards not yet called, and the cell deck from the cards never dealt.
    /// </summary>
    public void Imagine(BingoBoard into, Rng rng)
    {
        into.CopyFrom(this);
        int[] f = into.future = into.ownFuture, d = into.deck = into.ownDeck;
        int n = 0;
        for (int card = 0; card < remainCnt; card++) if ((CalledSet & (1UL << card)) == 0) f[n++] = card;
        int need = Math.Min(n, RemainingCalls);
        for (int i = 0; i < need; i++) { int j = rng.Range(i, n); (f[i], f[j]) = (f[j], f[i]); }
        int m = 0;
        for (int card = 0; card < remainCnt; card++) if ((DealtSet & (1UL << card)) == 0) d[m++] = card;
        int draws = Math.Min(m, RemainingCalls);
        for (int i = 0; i < draws; i++) { int j = rng.Range(i, m); (d[i], d[j]) = (d[j], d[i]); }
        into.futurePos = into.deckPos = 0;
        into.deckCount = m;
    }

    /// <summary>
    /// Makes <paramref name="into"/> this board with the rest of the play as it will really come, read
    /// from the decks of <paramref name="rules"/>: only for checking the board against the rules; no
    /// player calls it.
    /// </summary>
    public void Follow(BingoBoard into, BingoRules rules)
    {
        into.CopyFrom(this);
        int[] f = into.future = into.ownFuture, d = into.deck = into.ownDeck;
        for (int i = 0; i < RemainingCalls; i++) f[i] = rules.CalledCard(Called + i);
        int m = 0;
        for (int i = rules.TalonCnt; i < remainCnt; i++) d[m++] = rules.CelNumber[i];
        into.futurePos = into.deckPos = 0;
        into.deckCount = m;
    }

    /// <summary>Copies the state, sharing the imagined rest (which a play only reads).</summary>
    public void CopyFrom(BingoBoard o)
    {
        Array.Copy(o.Card, Card, Cells);
        Array.Copy(o.Where, Where, Where.Length);
        Array.Copy(o.LineMarks, LineMarks, LineCount);
        Array.Copy(o.LineHandNo, LineHandNo, LineCount);
        Marked = o.Marked; Exchanged = o.Exchanged; CalledSet = o.CalledSet; DealtSet = o.DealtSet;
        Called = o.Called; LinesDone = o.LinesDone; Lines = o.Lines; ChangeAllowed = o.ChangeAllowed;
        HandPay = o.HandPay; remainCnt = o.remainCnt;
        future = o.future; deck = o.deck; futurePos = o.futurePos; deckPos = o.deckPos; deckCount = o.deckCount;
    }

    /// <summary>The next imagined call.</summary>
    public void Call()
    {
        int card = future[futurePos++];
        Called++;
        CalledSet |= 1UL << card;
        ChangeAllowed = true;
        int cell = Where[card];
        if (cell >= 0) Mark(cell);
    }

    /// <summary>Exchanges a cell for the next imagined card of the cell deck.</summary>
    public void Exchange(int cell)
    {
        ChangeAllowed = false;
        if (deckPos >= deckCount) return;
        int card = deck[deckPos++];
        Where[Card[cell]] = -1;
        Card[cell] = card;
        Where[card] = (sbyte)cell;
        DealtSet |= 1UL << card;
        Exchanged |= 1u << cell;
        foreach (int a in LinesOf[cell]) LineHandNo[a] = LineHand(a);
        if ((CalledSet & (1UL << card)) != 0) Mark(cell);
    }

    void Mark(int cell)
    {
        Marked |= 1u << cell;
        foreach (int a in LinesOf[cell])
        {
            if (++LineMarks[a] < 5 || (LinesDone & (1 << a)) != 0) continue;
            LinesDone |= 1 << a;
            Lines++;
            int h = LineHandNo[a];
            if (h < HandNumbers.NoHand) HandPay += pay[h];
        }
    }

    /// <summary>The hand number of a line's five cards.</summary>
    public int LineHand(int a)
    {
        int c0 = Card[BingoRules.CelLines[a, 0]], c1 = Card[BingoRules.CelLines[a, 1]], c2 = Card[BingoRules.CelLines[a, 2]],
            c3 = Card[BingoRules.CelLines[a, 3]], c4 = Card[BingoRules.CelLines[a, 4]];
        if (c0 != c1 && c0 != c2 && c0 != c3 && c0 != c4 && c1 != c2 && c1 != c3 && c1 != c4 && c2 != c3 && c2 != c4 && c3 != c4)
            return FastHands.Of(c0, c1, c2, c3, c4);
        // A cell deck with the jokers can hold the centre's card twice: name the codes instead.
        return HandNumbers.Of(HandMng.Name(new[] { Codes[c0], Codes[c1], Codes[c2], Codes[c3], Codes[c4] }));
    }

    /// <summary>Plays the imagined rest to the end with <paramref name="policy"/> choosing the exchanges; answers the payout in bets.</summary>
    public double Finish(BingoPolicy policy)
    {
        while (!IsOver)
        {
            Call();
            if (IsOver) break;
            int pick = policy.Pick(this);
            if (pick >= 0) Exchange(pick);
        }
        return Value;
    }
}

/// <summary>A way of choosing the exchange before a call on a <see cref="BingoBoard"/>: a cell, or -1.</summary>
public abstract class BingoPolicy
{
    public abstract int Pick(BingoBoard b);
}

/// <summary>
/// The exchange by the value of a cell's open lines: each open line through the cell is worth 8 to
/// the power of its marked cells, and a card that pairs with another of its lines counts twice (the
/// pair would pay). <c>spare</c> exchanges the cell of least value before every call, the first
/// too; <c>audit</c> is the same but never before the first call, when a fresh card cannot be
/// marked and the cell's one exchange would be spent for nothing.
/// </summary>
public sealed class BingoSpareHeuristic(bool skipFirst) : BingoPolicy
{
    public override int Pick(BingoBoard b)
    {
        if (!b.ChangeAllowed || b.IsOver || (skipFirst && b.Called == 0)) return -1;
        int best = -1;
        double bestScore = 0;
        for (int c = 0; c < BingoRules.Cells; c++)
        {
            if (!b.CanExchange(c)) continue;
            double v = CellValue(b, c, out bool pairs);
            v = -(pairs ? v * 2 : v);
            if (best < 0 || v > bestScore) { bestScore = v; best = c; }
        }
        return best;
    }

    internal static double CellValue(BingoBoard b, int c, out bool pairs)
    {
        double score = 0;
        pairs = false;
        int number = BingoBoard.Number(b.Card[c]);
        foreach (int a in BingoBoard.LinesOf[c])
        {
            score += 1 << (3 * b.LineMarks[a]);
            for (int k = 0; k < 5; k++)
            {
                int cell = BingoRules.CelLines[a, k];
                if (cell != c && BingoBoard.Number(b.Card[cell]) == number) pairs = true;
            }
        }
        return score;
    }
}

/// <summary>
/// The strongest bingo player found: before every call it weighs each choice the rules allow (no
/// exchange, or the exchange of any cell that may be exchanged) by playing the rest of the play
/// <paramref name="playouts"/> times over. Each play-out draws the calls to come and the cell deck at random from
/// what the player cannot see and plays on with <paramref name="rollout"/> choosing the later exchanges;
/// every choice is judged on the same imagined endings, so their differences are measured, not
/// their noisy payouts. It leaves the rollout policy's own choice only for one whose mean gain
/// over it passes <paramref name="z"/> standard errors: with twenty choices and a few dozen play-outs the
/// best-looking one is often just lucky, and following luck plays worse than the policy itself.
/// </summary>
public sealed class BingoRollout(BingoPolicy rollout, int playouts, double z, double[] pay, double[] bonus)
{
    sealed class Scratch(double[] pay, double[] bonus)
    {
        public readonly BingoBoard Now = new(pay, bonus), Imagined = new(pay, bonus), Work = new(pay, bonus);
        public readonly int[] Choices = new int[BingoRules.Cells + 1];
        public readonly double[] Gain = new double[BingoRules.Cells + 1], GainSq = new double[BingoRules.Cells + 1];
    }

    readonly ThreadLocal<Scratch> scratch = new(() => new Scratch(pay, bonus));

    /// <summary>The exchange to make now (-1 for none), drawing the imagined endings from <paramref name="rng"/>.</summary>
    public int Pick(BingoRules rules, Rng rng)
    {
        var s = scratch.Value!;
        s.Now.Load(rules);
        return Pick(s, rng);
    }

    int Pick(Scratch s, Rng rng)
    {
        var now = s.Now;
        if (!now.ChangeAllowed || now.IsOver) return -1;
        int own = rollout.Pick(now);
        int n = 0;
        s.Choices[n++] = own;
        if (own != -1) s.Choices[n++] = -1;
        for (int c = 0; c < BingoRules.Cells; c++)
            if (c != own && now.CanExchange(c)) s.Choices[n++] = c;
        if (n == 1) return own;
        Array.Clear(s.Gain, 0, n);
        Array.Clear(s.GainSq, 0, n);
        var w = s.Work;
        for (int r = 0; r < playouts; r++)
        {
            now.Imagine(s.Imagined, rng);
            double baseline = 0;
            for (int i = 0; i < n; i++)
            {
                w.CopyFrom(s.Imagined);
                if (s.Choices[i] >= 0) w.Exchange(s.Choices[i]);
                double v = w.Finish(rollout);
                if (i == 0) { baseline = v; continue; }
                s.Gain[i] += v - baseline;
                s.GainSq[i] += (v - baseline) * (v - baseline);
            }
        }
        int best = 0;
        double bestGain = 0;
        for (int i = 1; i < n; i++)
        {
            double mean = s.Gain[i] / playouts;
            double se = Math.Sqrt(Math.Max(0, s.GainSq[i] / playouts - mean * mean) / playouts);
            if (mean > bestGain && mean > z * se) { best = i; bestGain = mean; }
        }
        return s.Choices[best];
    }
}

/// <summary>
/// An exchange is worth most late: a fresh card is marked at once when it was already called, and
/// more cards have been called with every call, while marking a cell sooner or later pays the
/// same. So this player keeps its exchanges for the end: it exchanges only while the cells it may
/// still exchange are at least as many as the calls to come, less <paramref name="slack"/>, and then the cell
/// of least value among those the remaining intervals can reach, keeping the most valuable for the
/// last calls. A cell's value is what marking it adds to its open lines: each line counts its
/// hand's pay as the cards stand (a line through the centre pairs with the joker), plus
/// <paramref name="lineWorth"/> for the line bonus, times <paramref name="q"/> for every other cell of the line
/// still to be marked.
/// </summary>
public sealed class BingoTimedHeuristic(int slack, double q, double lineWorth, double[] pay) : BingoPolicy
{
    readonly ThreadLocal<double[]> values = new(() => new double[BingoRules.Cells]);
    readonly double[] power = Enumerable.Range(0, 5).Select(k => Math.Pow(q, k)).ToArray();
    readonly ThreadLocal<int[]> cells = new(() => new int[BingoRules.Cells]);

    public override int Pick(BingoBoard b)
    {
        if (!b.ChangeAllowed || b.IsOver || b.Called == 0) return -1;
        var open = cells.Value!;
        int count = 0;
        for (int c = 0; c < BingoRules.Cells; c++) if (b.CanExchange(c)) open[count++] = c;
        int left = b.RemainingCalls;
        if (count == 0 || count < left - slack) return -1;
        var v = values.Value!;
        for (int i = 0; i < count; i++) v[i] = CellValue(b, open[i]);
        // The (count − left)-th smallest when there are more cells than intervals, else the smallest.
        int rank = Math.Max(0, count - left);
        Array.Sort(v, open, 0, count);
        return open[rank];
    }

    public double CellValue(BingoBoard b, int c)
    {
        double value = 0;
        foreach (int a in BingoBoard.LinesOf[c])
        {
            if ((b.LinesDone & (1 << a)) != 0) continue;
            int h = b.LineHandNo[a];
            double worth = (h < HandNumbers.NoHand ? pay[h] : 0) + lineWorth;
            value += worth * power[4 - b.LineMarks[a]];
        }
        return value;
    }
}
