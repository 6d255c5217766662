namespace Quorvale.Game;

/// <summary>The double up's timings (GmMngDouble), in seconds at Normal speed, read through <see cref="TableClock"/>.</summary>
public static class DoubleUpTimings
{
    public const float DealGap = 0.2f;         // its five cards leave one this long after another
    public const float CardFlight = 0.4f;      // a card flies onto the stack in this time
    public const float OpeningWait = 0.5f;     // the stack lies this long before the dealer's card comes
    public const float Spread = 0.3f;          // the dealer's card and the five spread in this time
    public const float SpreadWait = 0.4f;      // the dealer's card turns this long after the spread began
    public const float TurnHalf = 0.2f;        // a card narrows to nothing in this time, and widens again in this time
    public const float TurnFace = 0.3f;        // it lies edge-on this long between the two
    public const float Raise = 14;             // a picked card rises (and the last one sinks back) at this speed, units a second
    public const float Showdown = 0.3f;        // the dealer's card and the pick meet in the middle in this time
    public const float ResultWait = 0.5f;      // the result bar enters this long after the pick is shown
    public const float Gather = 0.3f;          // the other cards gather on the stack in this time
    public const float ButtonsWait = 1.5f;     // the result's buttons come this long after the bar
    public const float ClearFlight = 0.3f;     // on settlement the cards leave the table in this time
    public const float ClearWait = 0.2f;       // and the settlement goes on this long after they have gone
}
