namespace Quorvale.Game;

/// <summary>
/// Card indices and card codes. An index 0..53 names one physical card: 0..51 are suit
/// i / 13 + 1 and number i % 13 + 1 (1 ace, 11 jack, 12 queen, 13 king); 52 and 53 are the jokers.
/// The code is the suit digit followed by the number without a leading zero ("11".."413");
/// both jokers are "00".
/// </summary>
public static class CardCodes
{
    public const int DeckSize = 54;
    public const int Joker1 = 52;
    public const int Joker2 = 53;
    public const string JokerCode = "00";

    /// <summary>The 54 codes indexed by card index (the table behind <c>DataMng.CardsKind</c>).</summary>
    public static string[] Build()
    {
        var codes = new string[DeckSize];
        for (int i = 0; i < 52; i++)
            codes[i] = $"{i / 13 + 1}{i % 13 + 1}";
        codes[Joker1] = JokerCode;
        codes[Joker2] = JokerCode;
        return codes;
    }

    public static bool IsJoker(int index) => index >= 52;

    /// <summary>The suit digit of a code (0 for a joker).</summary>
    public static int Suit(string code) => code[0] - '0';

    /// <summary>The number of a code (0 for a joker).</summary>
    public static int Number(string code) =>
        code.Length == 2 ? code[1] - '0' : (code[1] - '0') * 10 + (code[2] - '0');

    /// <summary>
    /// Reads a code into suit and number; false for anything that is not a code of the table:
    /// suits 1..4 with numbers 1..13, or the joker "00".
    /// </summary>
    public static bool TryParse(string? code, out int suit, out int number)
    {
        suit = number = 0;
        if (code is null || code.Length < 2 || code.Length > 3) return false;
        int s = code[0] - '0', d1 = code[1] - '0';
        if ((uint)s > 4 || (uint)d1 > 9) return false;
        int n = d1;
        if (code.Length == 3)
        {
            int d2 = code[2] - '0';
            if (d1 == 0 || (uint)d2 > 9) return false;
            n = d1 * 10 + d2;
        }
        if (s == 0 ? (n != 0 || code.Length != 2) : (n < 1 || n > 13)) return false;
        suit = s;
        number = n;
        return true;
    }
}
