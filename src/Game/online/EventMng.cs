using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The event alert's side of the event-rank query: the cloud store tells it whether the device took part in the
/// event and at which rank.
/// </summary>
public sealed class EventMng : Behaviour
{
    public static EventMng mng = null!;
    internal static void ResetStatics() => mng = null!;

    /// <summary>The device's rank on the event board (1 is the best).</summary>
    public int MyRank;
    /// <summary>The answer: null while waiting, then whether the device is on the board; or a failure.</summary>
    public bool? joined;
    public bool failed;

    public override void OnEnable() => mng = this;

    public void DataSet(bool flag)
    {
        joined = flag;
        Debug.Log("Event rank: " + (flag ? "on the board at " + MyRank : "not on the board"));
    }

    public void DataFailed()
    {
        failed = true;
        Debug.Log("Event rank: the board could not be read");
    }
}
