namespace Quorvale.Game;

/// <summary>Poker solitaire's timings (GmMngSolitaire), in seconds at Normal speed, read through <see cref="TableClock"/>.</summary>
public static class SolitaireTimings
{
    public const float DealGap = 0.2f;         // the opening deal's cards leave one this long after another
    public const float CardFlight = 0.5f;      // a dealt card flies to its place in this time
    public const float OpeningTurn = 1;        // the opening five lie stacked this long before they turn and spread
    public const float Spread = 0.3f;          // and spread to their slots in this time
    public const float RefillWait = 0.3f;      // a discarded slot is refilled this long after the discard
    public const float Raise = 14;             // a tapped card rises (and the last one sinks back) at this speed, units a second
    public const float Discard = 0.3f;         // a discard flies onto the pile in this time
    public const float PacketSweep = 0.3f;     // a banked hand is swept off as one packet in this time
    public const float BankShown = 1;          // the banked hand's bar shows this long
    public const float BankBarLeaves = 0.5f;   // and leaves this long after the next deal began (or before the result)
    public const float ResultLeadIn = 0.5f;    // the result begins this long after the last step
    public const float ClearHolder = 1;        // on settlement the discards fall off the table in this time
    public const float ClearCards = 0.3f;      // and the slot cards gather on the pile in this time
    public const float ClearWait = 0.4f;       // the settlement goes on this long after the clearing began
}
