using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The keys a desktop player expects on a game table, as the objects they stand for: the host taps
/// the object a key names through the ordinary input routing, so a key does exactly what a tap
/// does (the table reads the keys itself while its panel is open). 1 to 5: the card slots (the double up's cards while it is open; in memory
/// the card in that column of the row the arrows point at); Enter or Space: the main button (Deal, Draw, Hit, or Bet on a result; in memory's
/// play the card the arrows point at); R: Retry; D: Double; Backspace or Esc: Back; H: the help of the game; T: Hint. Bingo: the
/// arrows move a cursor over the cells (its manager reads them), Enter then presses the cell under it, C: Change.
/// While betting, 1 to 5 are the chips from the smallest. A key taps only what a tap would reach (nothing
/// covers it), and Enter or Space press the button the focus ring is on, when it shows, instead (<see cref="KeyMng"/>).
/// </summary>
public static class TableKeys
{
    /// <summary>Every key the table answers.</summary>
    public static readonly Key[] Keys =
        [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.Enter, Key.Space, Key.R, Key.D, Key.C, Key.Backspace, Key.Escape, Key.H, Key.T];

    /// <summary>The table's help button, which H taps.</summary>
    public const string HelpButton = "TableHelpBtn";

    /// <summary>
    /// Whether <paramref name="key"/>, pressed while a sequence holds the table before its object is there,
    /// waits for it: the card keys, R, D, C, H and T name one object whatever the table's step. Enter and Space
    /// (Deal, then Draw, then Bet) and Back do not: kept, they would press what the next step shows.
    /// </summary>
    public static bool Waits(Key key) => key is >= Key.D1 and <= Key.D5 or Key.R or Key.D or Key.C or Key.H or Key.T;

    /// <summary>The active object that <paramref name="key"/> taps on the open game panel, or null (also while
    /// the help is over the table, sliding in or out: its keys are the help's, Esc closes it).</summary>
    public static GameObject? Target(World world, Key key)
    {
        if (!AnyTableOpen(world) || GmMngCmn.Open?.helpMng is { gameObject.activeSelf: true }) return null;
        if ((key == Key.Enter || key == Key.Space) && world.Input.Ring.Valid) return null;
        return key switch
        {
            >= Key.D1 and <= Key.D5 => GmMngMemory.KeyCard(world, key - Key.D1) ?? Chip(world, key - Key.D1) ?? Card(world, key - Key.D1),
            Key.Enter when world.FindObjectOfType<GmMngBingo>()?.CursorCell is { } cell => cell,
            Key.Enter or Key.Space => First(world, "DealBtn", "DrawBtn", "HitBtn", "BetBtn") ?? GmMngMemory.KeyCard(world, -1),
            Key.C => First(world, "ChangeBtn"),
            Key.R => First(world, "RetryBtn"),
            Key.T => First(world, "HintBtn"),
            Key.D => First(world, "DoubleBtn"),
            Key.Backspace or Key.Escape => First(world, "BackBtn"),
            Key.H => First(world, HelpButton),
            _ => null,
        };
    }

    /// <summary>The chip names by slot, as the chips' input reads them.</summary>
    public static readonly string[] ChipNames = ["Chip1", "Chip5", "Chip10", "Chip50", "Chip100"];

    /// <summary>Whether the open table's game moves its own pointer with the arrows now (memory in play, bingo
    /// choosing a cell to change); the focus ring leaves the arrows to it.</summary>
    public static bool ArrowsTaken(World world) =>
        AnyTableOpen(world) && DataMng.gmStartFlag && !DataMng.gmOverFlag && !DataMng.gmDoubleFlag
        && (DataMng.GameMode == GameModes.Memory || (DataMng.GameMode == GameModes.Bingo && GmMngBingo.changeFlag));

    // A chip while the table takes bets (no play, no result, no double up under way).
    static GameObject? Chip(World world, int slot) =>
        DataMng.gmStartFlag || DataMng.gmDoubleFlag || slot >= ChipNames.Length ? null : First(world, ChipNames[slot]);

    static bool AnyTableOpen(World world) =>
        world.FindObjectOfType<GmMngCmn>() is { } t && t.gameObject.activeInHierarchy;

    static GameObject? Card(World world, int no) =>
        DataMng.gmDoubleFlag ? world.Find("DoubleCards" + no) : world.Find("Cards" + no);

    static GameObject? First(World world, params string[] names)
    {
        foreach (var n in names)
            foreach (var go in world.FindAll(n))
                if (go.activeInHierarchy && GmMngCmn.IsPressable(go) && OnScreen(go) && world.Input.Ring.Uncovered(go)) return go;
        return null;
    }

    /// <summary>The object's place is on the screen: the betting panel stays switched on while it waits below it.</summary>
    internal static bool OnScreen(GameObject go)
    {
        var p = World.ScreenPointOf(go);
        return p.x >= 0 && p.y >= 0 && p.x <= Screen.width && p.y <= Screen.height;
    }
}
