namespace Quorvale.Game;

/// <summary>
/// The betting table's timings (GmMngCmn, TableKit), in seconds at Normal speed: each is read through
/// <see cref="TableClock"/>, so the speed setting scales them all. The menu slide is
/// <see cref="DataMng.MenuCtrTime"/>, read the same way.
/// </summary>
public static class TableTimings
{
    public const float DealPanelDelay = 1;     // the betting panel waits this long before it rises on a new bet
    public const float DealPanelRise = 0.8f;   // and rises in this time
    public const float InfoBarLater = 1;       // the "place your bet" bar enters this long after betting opens
    public const float BarEnter = 1;           // a bar grows in from the right edge in this time
    public const float BarLeave = 0.3f;        // and shrinks away in this time
    public const float ChipFlight = 0.3f;      // a bet chip flies to the pot and shrinks in this time
    public const float ChipFadeDelay = 0.1f;   // it begins to fade this long after it leaves
    public const float ChipFade = 0.2f;        // and is gone this long after that
    public const float ResultButtons = 1;      // the result's buttons come this long after the menu has opened on it
    public const float SettlePause = 0.3f;     // a settled result pauses this long before betting, the double up or the next play
    public const float FastCount = 1.5f;       // at Fast the chip counter moves any amount within this time
    public const float PagePeriod = 3;         // the pay pages swap this often while the menu is open (a reading pace: not scaled)
    public const float CoverWait = 0.5f;       // leaving waits this long on each half of the cover fade (the cover's own time: not scaled)
}
