namespace Quorvale.Game;

/// <summary>Bingo's timings (GmMngBingo), in seconds at Normal speed, read through <see cref="TableClock"/>.</summary>
public static class BingoTimings
{
    public const float CardDelay = 0.2f;       // the bingo card slides in this long after Deal
    public const float CardSlide = 1;          // in this time
    public const float ExchangeFade = 0.3f;    // an exchanged cell's old card shrinks away in this time, and the exchange holds the table as long
    public const float RowFlight = 0.2f;       // a card of the called row flies in (and later spreads) in this time
    public const float RowGap = 0.05f;         // the row's cards leave one this long after another
    public const float RowSettle = 0.5f;       // the stacked row spreads this long after the last card
    public const float RowSpread = 0.3f;       // and play opens this long after that
    public const float CallDelay = 0.2f;       // a called card moves this long after Hit, in its flight time
    public const float CallAfter = 0.2f;       // the call holds the table this long after its lines
    public const float BannerShown = 1.2f;     // a line's banner shows this long
    public const float BannerLeaves = 0.4f;    // and takes this long to go
    public const float ResultLeadIn = 0.5f;    // the result begins this long after the last call
    public const float PagePeriod = 2;         // the result and pay pages swap this often (a reading pace: not scaled)
    public const float ClearCard = 0.8f;       // on settlement the bingo card slides off in this time
    public const float ClearRow = 0.3f;        // the called row leaves in this time
    public const float ClearWait = 0.4f;       // the settlement goes on this long after the clearing began
}
