namespace Quorvale.Game;

/// <summary>What the table frame and the input handlers expect of the game on the same panel.</summary>
public interface ITableGame
{
    /// <summary>The start of a round: a fresh deck and the deal. The table has counted the round already,
    /// where its bet left the balance.</summary>
    void GmStartControll();
    /// <summary>A tap on card slot <paramref name="no"/>; <paramref name="cnt"/> is its mark before the tap.</summary>
    void HandCardCtr(int no, int cnt);
    /// <summary>The settlement of a result, by the pressed button ("BetBtn", "RetryBtn", "DoubleBtn").</summary>
    void RetryControl(string btnName);
    /// <summary>The game's draw, hit or exchange step ("DrawBtn", "HitBtn"); a game without one ignores it.</summary>
    void DrawCtr();
    /// <summary>The most one play at <paramref name="bet"/> can pay under this table's values and the game's
    /// rules: every hit a play can make, each at the best ratio, and the largest bonus.</summary>
    long MaxPay(long bet);
}
