namespace Quorvale.Art.Text;

/// <summary>
/// A compact bidirectional resolver for one paragraph: strong letters, numbers, neutrals and marks,
/// paragraph direction from the first strong letter (or direction mark), numbers kept left-to-right inside right-to-left
/// text, neutrals taking the direction of their neighbours. No explicit embeddings.
/// </summary>
internal static class Bidi
{
    private enum Kind : byte { L, R, Num, Neutral, Mark }

    public static bool IsRtlChar(int cp) =>
        (cp >= 0x0590 && cp <= 0x08FF && !(cp >= 0x0660 && cp <= 0x0669) && !(cp >= 0x06F0 && cp <= 0x06F9))
        || (cp >= 0xFB1D && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFF);

    private static Kind Classify(string s, int i)
    {
        char c = s[i];
        if (char.IsLowSurrogate(c)) return Kind.Mark;
        int cp = char.IsHighSurrogate(c) && i + 1 < s.Length ? char.ConvertToUtf32(c, s[i + 1]) : c;
        // The invisible direction marks are strong letters of their direction: a text that must read right to
        // left from its start (a right-to-left page's paragraph that opens with a Latin name) begins with one.
        if (cp == 0x200F) return Kind.R;
        if (cp == 0x200E) return Kind.L;
        if (IsRtlChar(cp))
        {
            var cat0 = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
            if (cat0 == System.Globalization.UnicodeCategory.NonSpacingMark) return Kind.Mark;
            return Kind.R;
        }
        if ((cp >= '0' && cp <= '9') || (cp >= 0x0660 && cp <= 0x0669) || (cp >= 0x06F0 && cp <= 0x06F9)) return Kind.Num;
        var cat = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
        switch (cat)
        {
            case System.Globalization.UnicodeCategory.NonSpacingMark:
            case System.Globalization.UnicodeCategory.EnclosingMark:
            case System.Globalization.UnicodeCategory.Format:
                return Kind.Mark;
            case System.Globalization.UnicodeCategory.UppercaseLetter:
            case System.Globalization.UnicodeCategory.LowercaseLetter:
            case System.Globalization.UnicodeCategory.TitlecaseLetter:
            case System.Globalization.UnicodeCategory.ModifierLetter:
            case System.Globalization.UnicodeCategory.OtherLetter:
            case System.Globalization.UnicodeCategory.SpacingCombiningMark:
            case System.Globalization.UnicodeCategory.LetterNumber:
                return Kind.L;
            default:
                return Kind.Neutral;
        }
    }

    /// <summary>True when the first strong letter of the paragraph is right-to-left.</summary>
    public static bool ParagraphIsRtl(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            var k = Classify(s, i);
            if (k == Kind.R) return true;
            if (k == Kind.L) return false;
        }
        return false;
    }

    /// <summary>Embedding level of every UTF-16 unit: even is left-to-right, odd right-to-left.</summary>
    public static byte[] Levels(string s, bool rtlParagraph)
    {
        int n = s.Length;
        var kinds = new Kind[n];
        for (int i = 0; i < n; i++) kinds[i] = Classify(s, i);
        // marks take the kind of what they sit on
        for (int i = 0; i < n; i++)
            if (kinds[i] == Kind.Mark) kinds[i] = i > 0 ? kinds[i - 1] : Kind.Neutral;
        // one separator between two digits (1,250 · 1.1.0 · 12:34:56 · 1-3) and a percent sign next to
        // digits are part of the number, so the whole number reads left to right in one piece
        for (int i = 1; i + 1 < n; i++)
            if (kinds[i] == Kind.Neutral && kinds[i - 1] == Kind.Num && kinds[i + 1] == Kind.Num && s[i] is ',' or '.' or ':' or '/' or '-' or '+' or '\u00a0' or '\u202f' or '\u066b' or '\u066c')
                kinds[i] = Kind.Num;
        for (int i = 0; i < n; i++)
            if (kinds[i] == Kind.Neutral && s[i] is '%' or '\u066a' or '\u2030' && ((i > 0 && kinds[i - 1] == Kind.Num) || (i + 1 < n && kinds[i + 1] == Kind.Num)))
                kinds[i] = Kind.Num;

        // numbers: left-to-right inside, but they count as right-to-left for their neighbours
        // unless the last strong letter before them is left-to-right
        var dir = new sbyte[n]; // +1 L, -1 R, 0 unresolved neutral
        sbyte lastStrong = rtlParagraph ? (sbyte)-1 : (sbyte)1;
        for (int i = 0; i < n; i++)
        {
            switch (kinds[i])
            {
                case Kind.L: dir[i] = 1; lastStrong = 1; break;
                case Kind.R: dir[i] = -1; lastStrong = -1; break;
                case Kind.Num: dir[i] = lastStrong == 1 ? (sbyte)1 : (sbyte)-1; break;
                default: dir[i] = 0; break;
            }
        }
        sbyte para = rtlParagraph ? (sbyte)-1 : (sbyte)1;
        for (int i = 0; i < n;)
        {
            if (dir[i] != 0) { i++; continue; }
            int j = i;
            while (j < n && dir[j] == 0) j++;
            sbyte before = i > 0 ? dir[i - 1] : para;
            sbyte after = j < n ? dir[j] : para;
            sbyte d = before == after ? before : para;
            for (int k = i; k < j; k++) dir[k] = d;
            i = j;
        }

        var levels = new byte[n];
        byte baseLevel = rtlParagraph ? (byte)1 : (byte)0;
        for (int i = 0; i < n; i++)
        {
            bool num = kinds[i] == Kind.Num;
            if (!rtlParagraph)
                levels[i] = dir[i] == 1 ? (byte)0 : num ? (byte)2 : (byte)1;
            else
                levels[i] = dir[i] == -1 && !num ? (byte)1 : (byte)2;
        }
        // trailing whitespace goes back to the paragraph level
        for (int i = n - 1; i >= 0 && char.IsWhiteSpace(s[i]); i--) levels[i] = baseLevel;
        return levels;
    }

    /// <summary>Visual order of runs, given each run's level (rule L2: reverse from the highest level down).</summary>
    public static int[] VisualOrder(IReadOnlyList<byte> runLevels)
    {
        int n = runLevels.Count;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return order;
        int max = 0, minOdd = int.MaxValue;
        foreach (var l in runLevels) { max = Math.Max(max, l); if ((l & 1) == 1) minOdd = Math.Min(minOdd, l); }
        if (minOdd == int.MaxValue) minOdd = max + 1;
        for (int level = max; level >= minOdd; level--)
        {
            for (int i = 0; i < n;)
            {
                if (runLevels[order[i]] < level) { i++; continue; }
                int j = i;
                while (j < n && runLevels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        return order;
    }
}
