namespace Quorvale.Game;

/// <summary>Ruze104's timings (GmMngRuze104), in seconds at Normal speed, read through <see cref="TableClock"/>.</summary>
public static class Ruze104Timings
{
    public const float DealGap = 0.2f;         // a stage's opening cards leave one this long after another
    public const float CardFlight = 0.5f;      // a dealt or refilled card flies to its place in this time
    public const float OpeningTurn = 1;        // the opening five lie stacked this long before they turn and spread
    public const float Spread = 0.3f;          // and spread to their slots in this time
    public const float RefillWait = 0.1f;      // a played slot is refilled this long after the play
    public const float HitShown = 1.5f;        // a hit's banner shows this long
    public const float HitBarLeaves = 0.5f;    // and takes this long to go
    public const float Raise = 14;             // a tapped card rises (and the last one sinks back) at this speed, units a second
    public const float PlayFlight = 0.3f;      // a played card flies onto the pile in this time
    public const float StageBanner = 0.5f;     // the stage-clear banner shows this long before the table clears
    public const float StageClear = 0.3f;      // the tracker clears, then the pile leaves this long after
    public const float StageButton = 0.3f;     // the stage button goes this long after it is pressed (the rest of the menu time follows)
    public const float ResultLeadIn = 0.5f;    // the result begins this long after the last step
    public const float ClearCards = 0.3f;      // on settlement the slot cards gather on the pile in this time
    public const float ClearWait = 0.4f;       // the settlement goes on this long after the clearing began
}
