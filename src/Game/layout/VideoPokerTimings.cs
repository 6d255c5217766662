namespace Quorvale.Game;

/// <summary>Video poker's timings (GmMngVideo), in seconds at Normal speed, read through <see cref="TableClock"/>.</summary>
public static class VideoPokerTimings
{
    public const float DealGap = 0.2f;         // the deal's cards leave one this long after another
    public const float CardFlight = 0.5f;      // a dealt or drawn card flies to its place in this time
    public const float OpeningTurn = 1;        // the five lie stacked this long before they turn and spread
    public const float Spread = 0.3f;          // and spread to their slots in this time
    public const float DrawWait = 0.1f;        // a drawn card leaves this long after its slot was cleared
    public const float Mark = 14;              // a marked card sinks (or rises again) at this speed, units a second
    public const float Sweep = 0.3f;           // the marked cards are swept off as one packet in this time
    public const float DrawGap = 0.6f;         // the drawn cards come one this long after another
    public const float ResultLeadIn = 0.5f;    // the result begins this long after the last draw
    public const float ResultButtons = 1;      // the result's buttons come this long after the menu has opened on it
    public const float ClearCards = 0.3f;      // on settlement the cards gather on the pile in this time
    public const float ClearWait = 0.4f;       // the settlement goes on this long after the clearing began
    public const float SettlePause = 0.3f;     // a settled result pauses this long before betting, the double up or the next play
}
