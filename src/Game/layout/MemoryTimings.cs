namespace Quorvale.Game;

/// <summary>Memory's timings (GmMngMemory), in seconds at Normal speed, read through <see cref="TableClock"/>.</summary>
public static class MemoryTimings
{
    public const float DealLeadIn = 0.3f;      // the deal begins this long after Deal
    public const float DealSpeed = 30;         // a dealt card flies to its place at this speed, units a second
    public const float DealGap = 0.08f;        // the cards leave one this long after another
    public const float DealSettle = 0.1f;      // play opens this long after the last card has landed
    public const float TurnDelay = 0.1f;       // a tapped card begins to turn this long after the tap
    public const float TurnHold = 0.6f;        // a turn holds the table this long
    public const float TurnHalf = 0.2f;        // a card narrows to nothing in this time, and widens again in this time
    public const float ResultLeadIn = 0.2f;    // the result begins this long after the last card
    public const float ResultFreeze = 0.3f;    // the table lies frozen this long before the menu closes
    public const float ClearLeadIn = 0.4f;     // on settlement the frozen cards begin to fall this long after the button
    public const float ClearWait = 0.22f;      // the settlement goes on this long after that
    public const float FallGap = 0.02f;        // the cards fall one this long after another
    public const float FallAll = 2.4f;         // shared out among the cards: each falls in its share of this time
}
