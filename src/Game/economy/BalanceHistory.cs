using System.Globalization;
using System.Text;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The balance at the last save of each of the last <see cref="Days"/> days (the device's local days),
/// saved with the player data as "yyyyMMdd:chips" entries joined by ",", oldest first. A saved value is
/// read entry by entry: one that does not read (not a date, not a balance, a day given twice) is left
/// out with a warning, and the others are kept.
/// </summary>
public static class BalanceHistory
{
    public const string Key = "setBalanceDays";
    public const int Days = 30;
    const string DayFormat = "yyyyMMdd";

    // Day → balance, oldest first; never more than Days entries.
    static readonly SortedList<DateTime, long> days = new();

    /// <summary>The days kept, oldest first.</summary>
    public static IReadOnlyList<KeyValuePair<DateTime, long>> Entries => [.. days];

    internal static void ResetStatics() => days.Clear();

    /// <summary>Reads the saved value (see the class); the days it held before are replaced.</summary>
    public static void Load(string text)
    {
        days.Clear();
        var bad = new List<string>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (TryEntry(part, out var day, out long chips) && !days.ContainsKey(day)) days.Add(day, chips);
            else bad.Add(part.Length > 24 ? part[..24] + "…" : part);
        }
        Trim();
        if (bad.Count == 0) return;
        Debug.LogWarning($"BalanceHistory: {bad.Count} entries of \"{Key}\" cannot be read and are left out (\"{string.Join(",", bad.Take(3))}\")");
        // What reads is written back, so the next launch is quiet.
        PlayerPrefs.SetString(Key, Text());
    }

    static bool TryEntry(string part, out DateTime day, out long chips)
    {
        chips = 0;
        day = default;
        int colon = part.IndexOf(':');
        return colon > 0
            && DateTime.TryParseExact(part[..colon], DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day)
            && long.TryParse(part[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out chips)
            && chips <= ChipLimit.MaxChips;
    }

    /// <summary>
    /// The balance of <paramref name="now"/>'s day is <paramref name="chips"/>; the days outside the window
    /// that ends today are dropped (older ones, and later ones a clock set back left behind).
    /// </summary>
    public static void Note(DateTime now, long chips)
    {
        var today = now.Date;
        days[today] = Math.Clamp(chips, 0, ChipLimit.MaxChips);
        var first = today.AddDays(1 - Days);
        while (days.Keys[0] < first) days.RemoveAt(0);
        while (days.Keys[^1] > today) days.RemoveAt(days.Count - 1);
    }

    /// <summary>The saved form (see the class).</summary>
    public static string Text()
    {
        var sb = new StringBuilder();
        foreach (var (day, chips) in days)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(day.ToString(DayFormat, CultureInfo.InvariantCulture)).Append(':').Append(chips.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The balance of each of the <see cref="Days"/> days up to <paramref name="today"/>, oldest first: null
    /// for a day with no save; today's is <paramref name="current"/>.
    /// </summary>
    public static long?[] Window(DateTime today, long current)
    {
        var window = new long?[Days];
        var first = today.Date.AddDays(1 - Days);
        foreach (var (day, chips) in days)
            if (day >= first && day <= today.Date) window[(day - first).Days] = chips;
        window[Days - 1] = current;
        return window;
    }

    // A save of more days than the window holds keeps the newest.
    static void Trim()
    {
        while (days.Count > Days) days.RemoveAt(0);
    }
}
