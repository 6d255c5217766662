namespace Quorvale.Game;

/// <summary>The game modes (<c>DataMng.GameMode</c>): also the index of a game's card on the start
/// screen and of its panel. The double up has no mode; it runs on top of the current game.</summary>
public static class GameModes
{
    public const int Video = 0, Solitaire = 1, Ruze104 = 2, Bingo = 3, Memory = 4;
}

/// <summary>Indices into the language table <c>DataMng.lang</c> and the wording tables that follow it.</summary>
public static class Languages
{
    /// <summary>English: the language of a system language the tables do not have.</summary>
    public const int English = 7;
}

/// <summary>The pictures of the table's info bars (<c>GmMngCmn.InfoBarTexts</c>): 0 to 9 the bar of
/// each hand number, then these.</summary>
public static class BarPictures
{
    public const int NoHand = HandNumbers.NoHand, Result = 11, Bet = 12, Stage = 13;
}

/// <summary>The entries of <c>DataMng.RecTotalData</c>; the hand counts start at <c>DataMng.RecLeftLine</c>.</summary>
public static class RecTotal
{
    /// <summary>The chip balance as saved.</summary>
    public const int Chips = 0;
    public const int Rounds = 1, Bet = 2, MaxBet = 3, Paid = 4, MaxPaid = 5, DoubleUps = 6, DoubleUpWins = 7;
    /// <summary>The player's score in the running event.</summary>
    public const int EventScore = 9;
}

/// <summary>The entries of every game's record list (<c>Records.GameList</c>).</summary>
public static class RecGame
{
    public const int Rounds = 0, Bet = 1, MaxBet = 2, Paid = 3, MaxPaid = 4;
    /// <summary>Video poker and memory: rounds that made a hand; the other games: the sum of their round counts.</summary>
    public const int Won = 5;
    /// <summary>Solitaire, Ruze104 and bingo: the largest round count of one play.</summary>
    public const int Most = 6;
    public const int DoubleUps = 7, DoubleUpWins = 8;
}

/// <summary>The entries of <c>DataMng.RecTotalWeekData</c>.</summary>
public static class RecWeek
{
    public const int Paid = 0, MaxPaid = 1;
}
