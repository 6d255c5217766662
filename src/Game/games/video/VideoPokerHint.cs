namespace Quorvale.Game;

/// <summary>
/// The exact value of every hold of a dealt video-poker hand, by counting every draw. A round is dealt
/// from the plain 52-card deck eight times in ten and from the table's own deck (53 or 54 cards: one or
/// both jokers) otherwise, and the player sees only the five cards: a dealt joker means the own deck,
/// else each deck counts as likely as it is to have dealt these five (0.8 / C(52, 5) against
/// 0.2 / C(size, 5)). Each hold's draws are counted once over the cards the own deck leaves; a draw
/// without a joker is a draw of the plain deck too. The hold of all five discards draws 1.9 M hands,
/// every hold together 2.1 M: a few tens of milliseconds with <see cref="HandMng.Number(int, int, int, int, int)"/>.
/// </summary>
public sealed class VideoPokerHint
{
    public const int Holds = 32;
    /// <summary>Values closer than this are the same: a hold that gives up less is as good as the best.</summary>
    public const double Tie = 1e-9;
    const double PlainShare = 0.8;

    /// <summary>Per hold mask (bit i: slot i kept), the chance of each final hand number (0..9, 10 none).</summary>
    public readonly double[][] Chance = new double[Holds][];

    /// <summary>The dealt cards (card indices) in slot order.</summary>
    public readonly int[] Dealt;

    VideoPokerHint(int[] dealt)
    {
        Dealt = dealt;
        for (int h = 0; h < Holds; h++) Chance[h] = new double[VideoPokerPayTable.Classes];
    }

    /// <summary>Counts every draw of every hold of <paramref name="dealt"/> (five distinct card indices)
    /// for a table whose own deck has <paramref name="ownSize"/> cards (52..54).</summary>
    public static VideoPokerHint Count(ReadOnlySpan<int> dealt, int ownSize)
    {
        if (dealt.Length != 5) throw new ArgumentException("a hand has five cards", nameof(dealt));
        ownSize = Math.Clamp(ownSize, 52, 54);
        for (int i = 0; i < 5; i++)
        {
            if ((uint)dealt[i] >= (uint)ownSize) throw new ArgumentException($"card {dealt[i]} is not in a deck of {ownSize}", nameof(dealt));
            for (int j = 0; j < i; j++)
                if (dealt[j] == dealt[i]) throw new ArgumentException($"card {dealt[i]} is dealt twice", nameof(dealt));
        }
        var hint = new VideoPokerHint(dealt.ToArray());
        bool jokerDealt = false;
        foreach (int c in dealt) jokerDealt |= c >= 52;

        // The cards left in the own deck, naturals first, so a draw's jokers are its last cards.
        var rest = new List<int>(ownSize);
        for (int c = 0; c < ownSize; c++) if (dealt.IndexOf(c) < 0) rest.Add(c);
        int[] left = rest.ToArray();
        int naturals = left.Count(c => c < 52);

        // How likely each deck is to be the round's, given these five cards.
        double wPlain = jokerDealt || ownSize == 52 ? 0 : PlainShare / VideoPokerPayTable.Choose(52, 5);
        double wOwn = ownSize == 52 ? 0 : (1 - PlainShare) / VideoPokerPayTable.Choose(ownSize, 5);
        if (ownSize == 52) wPlain = 1;
        double total = wPlain + wOwn;
        wPlain /= total;
        wOwn /= total;

        Span<long> all = stackalloc long[VideoPokerPayTable.Classes];
        Span<long> plain = stackalloc long[VideoPokerPayTable.Classes];
        Span<int> hand = stackalloc int[5];
        for (int hold = 0; hold < Holds; hold++)
        {
            int held = 0;
            for (int i = 0; i < 5; i++) if ((hold & (1 << i)) != 0) hand[held++] = dealt[i];
            all.Clear();
            plain.Clear();
            Draws(hand, held, left, naturals, all, plain);
            int k = 5 - held;
            var chance = hint.Chance[hold];
            double nOwn = VideoPokerPayTable.Choose(left.Length, k), nPlain = VideoPokerPayTable.Choose(naturals, k);
            for (int c = 0; c < chance.Length; c++)
                chance[c] = (wOwn > 0 ? wOwn * all[c] / nOwn : 0) + (wPlain > 0 ? wPlain * plain[c] / nPlain : 0);
        }
        return hint;
    }

    // Every draw of 5 - held cards from left: its hand number into all, and into plain when it holds no joker.
    static void Draws(Span<int> h, int held, int[] left, int naturals, Span<long> all, Span<long> plain)
    {
        int n = left.Length;
        switch (held)
        {
            case 5:
            {
                int x = HandMng.Number(h[0], h[1], h[2], h[3], h[4]);
                all[x]++;
                plain[x]++;
                break;
            }
            case 4:
                for (int a = 0; a < n; a++)
                {
                    int x = HandMng.Number(h[0], h[1], h[2], h[3], left[a]);
                    all[x]++;
                    if (a < naturals) plain[x]++;
                }
                break;
            case 3:
                for (int b = 1; b < n; b++)
                    for (int a = 0; a < b; a++)
                    {
                        int x = HandMng.Number(h[0], h[1], h[2], left[a], left[b]);
                        all[x]++;
                        if (b < naturals) plain[x]++;
                    }
                break;
            case 2:
                for (int c = 2; c < n; c++)
                    for (int b = 1; b < c; b++)
                        for (int a = 0; a < b; a++)
                        {
                            int x = HandMng.Number(h[0], h[1], left[a], left[b], left[c]);
                            all[x]++;
                            if (c < naturals) plain[x]++;
                        }
                break;
            case 1:
                for (int d = 3; d < n; d++)
                    for (int c = 2; c < d; c++)
                        for (int b = 1; b < c; b++)
                            for (int a = 0; a < b; a++)
                            {
                                int x = HandMng.Number(h[0], left[a], left[b], left[c], left[d]);
                                all[x]++;
                                if (d < naturals) plain[x]++;
                            }
                break;
            default:
                for (int e = 4; e < n; e++)
                {
                    bool natural = e < naturals;
                    int ce = left[e];
                    for (int d = 3; d < e; d++)
                    {
                        int cd = left[d];
                        for (int c = 2; c < d; c++)
                        {
                            int cc = left[c];
                            for (int b = 1; b < c; b++)
                            {
                                int cb = left[b];
                                for (int a = 0; a < b; a++)
                                {
                                    int x = HandMng.Number(left[a], cb, cc, cd, ce);
                                    all[x]++;
                                    if (natural) plain[x]++;
                                }
                            }
                        }
                    }
                }
                break;
        }
    }

    /// <summary>Expected return of <paramref name="hold"/> per chip bet, at the ratios as written.</summary>
    public double PerChip(int hold, IReadOnlyList<float> ratio)
    {
        double sum = 0;
        var chance = Chance[hold];
        for (int c = 0; c < 10; c++) sum += chance[c] * (double)Payout.Decimal(ratio[c]);
        return sum;
    }

    /// <summary>Expected chips <paramref name="hold"/> brings back at <paramref name="bet"/>: each hand paid round(ratio × bet).</summary>
    public double Chips(int hold, IReadOnlyList<float> ratio, long bet)
    {
        double sum = 0;
        var chance = Chance[hold];
        for (int c = 0; c < 10; c++) sum += chance[c] * Payout.Exact(ratio[c], bet);
        return sum;
    }

    /// <summary>Every hold, best first by <paramref name="value"/>; ties go to the hold that keeps more cards, then the lower mask.</summary>
    public int[] Ranked(Func<int, double> value)
    {
        var values = new double[Holds];
        for (int h = 0; h < Holds; h++) values[h] = value(h);
        var order = Enumerable.Range(0, Holds).ToArray();
        Array.Sort(order, (x, y) =>
        {
            double d = values[y] - values[x];
            if (Math.Abs(d) > Tie) return d > 0 ? 1 : -1;
            int kx = System.Numerics.BitOperations.PopCount((uint)x), ky = System.Numerics.BitOperations.PopCount((uint)y);
            return kx != ky ? ky - kx : x - y;
        });
        return order;
    }

    /// <summary>What <paramref name="hold"/> is worth at <paramref name="bet"/>: expected chips, or per chip at the ratios as written at bet 0.</summary>
    public double Value(int hold, IReadOnlyList<float> ratio, long bet) => bet > 0 ? Chips(hold, ratio, bet) : PerChip(hold, ratio);

    /// <summary>The hold with the most chips at <paramref name="bet"/> (per chip at the ratios as written when the bet is 0).</summary>
    public int Best(IReadOnlyList<float> ratio, long bet) =>
        Ranked(h => bet > 0 ? Chips(h, ratio, bet) : PerChip(h, ratio))[0];

    /// <summary>
    /// Reads five space-separated card codes ("11 110 111 112 113"; "00" is a joker, the first one card 52,
    /// a second 53) into card indices; false with a sentence saying why for anything else.
    /// </summary>
    public static bool TryParseHand(string? text, out int[] cards, out string error)
    {
        cards = [];
        var codes = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (codes.Length != 5)
        {
            error = $"a hand is five card codes, not {codes.Length}";
            return false;
        }
        var found = new int[5];
        int jokers = 0;
        for (int i = 0; i < 5; i++)
        {
            if (!CardCodes.TryParse(codes[i], out int suit, out int number))
            {
                error = $"\"{codes[i]}\" is not a card code (suit 1-4 and number 1-13, such as 11 or 413; 00 for a joker)";
                return false;
            }
            int index = suit == 0 ? CardCodes.Joker1 + jokers++ : (suit - 1) * 13 + number - 1;
            if (jokers > 2)
            {
                error = "the deck holds two jokers, not three";
                return false;
            }
            if (Array.IndexOf(found, index, 0, i) >= 0)
            {
                error = $"card {codes[i]} is given twice";
                return false;
            }
            found[i] = index;
        }
        cards = found;
        error = "";
        return true;
    }

    /// <summary>A hold as five characters in slot order: H kept, - discarded.</summary>
    public static string Pattern(int hold)
    {
        Span<char> s = stackalloc char[5];
        for (int i = 0; i < 5; i++) s[i] = (hold & (1 << i)) != 0 ? 'H' : '-';
        return new string(s);
    }
}
