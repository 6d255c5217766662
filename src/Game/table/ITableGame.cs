namespace Quorvale.Game;

/// <summary>What the table frame and the input handlers expect of the game on the same panel.</summary>
public interface ITableGame
{
    /// <summary>The start of a round: a fresh deck and the deal. The table has counted the round already,
    /// where its bet left the balance.</summary>
    void GmStartControll();
    /// <summary>The next round's deal decided now, as its bet leaves the balance, so the save that takes the
    /// bet also holds what the dealt hand stands to pay (<see cref="StandingWin"/>) and the deal needs no save
    /// of its own; <see cref="GmStartControll"/> then deals it. A game whose deal pays nothing by itself does nothing.</summary>
    void PrepareDeal() { }
    /// <summary>A tap on card slot <paramref name="no"/>; <paramref name="cnt"/> is its mark before the tap.</summary>
    void HandCardCtr(int no, int cnt);
    /// <summary>The settlement of a result, by the pressed button ("BetBtn", "RetryBtn", "DoubleBtn").</summary>
    void RetryControl(string btnName);
    /// <summary>The game's draw, hit or exchange step ("DrawBtn", "HitBtn"); a game without one ignores it.</summary>
    void DrawCtr();
    /// <summary>
    /// What the play on the table has earned so far, were it to end now, while its payout is not yet the
    /// table's win (<c>gmGetChip</c>); 0 when no play is on the table. Never more than playing on from
    /// here can pay: what is earned stays earned whatever the player does next.
    /// </summary>
    long StandingWin();
    /// <summary>A quit has paid the play's <see cref="StandingWin"/>: the play has nothing more to pay.</summary>
    void DropStanding();
    /// <summary>The most one play at <paramref name="bet"/> can pay under this table's values and the game's
    /// rules: every hit a play can make, each at the best ratio, and the largest bonus.</summary>
    long MaxPay(long bet);
}
