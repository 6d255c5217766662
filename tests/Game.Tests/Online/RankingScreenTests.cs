using System.Text.Json.Nodes;
using Quorvale.Backend;
using Quorvale.Engine;
using Quorvale.Platform;
using Quorvale.Platform.Auth;
using Quorvale.Platform.Database;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Online;

/// <summary>The ranking panel against the real backend: rows, own rank, the five-minute cache, reload and stale answers.</summary>
public sealed class RankingScreenTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "quorvale-ranking-" + Guid.NewGuid().ToString("N"));
    /// <summary>The paths of the requests that reached the backend.</summary>
    readonly System.Collections.Concurrent.ConcurrentQueue<string> served = new();
    string url = "";
    IAsyncDisposable? stop;

    public async Task InitializeAsync() =>
        (url, stop) = await BackendHost.StartAsync(new BackendOptions { DataDir = dir, OnRequest = (_, path) => served.Enqueue(path) });

    public async Task DisposeAsync()
    {
        if (stop != null) await stop.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    (GameHarness H, SettlingTransport Web) OpenPanel()
    {
        ShellPlatform.UseFakes();
        var (h, web) = OnlineHarness.Boot(url);
        h.RunOnline(web, () => StartMng.mng.InitFlag && !CmnMng.processFlag, 60, "the start screen");
        h.Tap("OpenBtn");
        h.RunUntil(() => DataMng.StartMenuOpenFlag && !CmnMng.processFlag, 2);
        h.Tap("LeaderBoardBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 2, "the ranking panel");
        return (h, web);
    }

    static RankingMng Screen => RankingMng.mng;

    static void OpenBoard(GameHarness h, SettlingTransport web, string button)
    {
        h.Tap(button);
        h.RunOnline(web, () => !Screen.LoadingFlag, 30, "the board's rows");
    }

    /// <summary>Reads of a board that reached the backend (the answers the game is waiting for are in first).</summary>
    int BoardReads(SettlingTransport web, string board)
    {
        web.WaitIdle();
        return served.Count(p => p == "/db/Ranking/" + board + ".json");
    }

    [Fact]
    public void Names_are_shown_as_typed_and_a_board_is_read_once_in_five_minutes_unless_reloaded()
    {
        var (h, web) = OpenPanel();
        var other = new AnonymousAuth(url, new SecretBox("markup"), h.Clock);
        h.Await(web, other.SignInAnonymously());
        h.Await(web, new CloudDatabase(url + "/db", other).Child("Ranking/Max").UpdateChildren(new Dictionary<string, JsonNode?>
        {
            ["/" + CmnMng.UUID[..8] + "markup00"] = new JsonObject { ["FacebookID"] = "", ["Name"] = "<size=90>big</size>", ["Score"] = -2_000_000_000 },
        }));

        int before = BoardReads(web, "Max");
        OpenBoard(h, web, "RankMaxBtn");
        Assert.Equal("TOTAL  -  MAXIMUM GET", h.TextOf("RankingNameText"));
        var first = Screen.rankObjs[2][0].GetComponent<RankObjMng>()!;
        Assert.Equal(("1", "2,000,000,000", "<size=90>big</size>"), (first.Rank.text, first.Num.text, first.Name.text));
        Assert.False(first.Name.richText);
        Assert.NotEqual("-", h.TextOf("YourRankText2"));
        Assert.Equal(2, BoardReads(web, "Max") - before); // the top 50 and the own-rank count

        // Back and open again within five minutes: the rows stay, the database is not asked.
        h.Tap("RankBackBtn");
        OpenBoard(h, web, "RankMaxBtn");
        Assert.Equal(2, BoardReads(web, "Max") - before);
        Assert.Null(h.Find("RankReloadBtn"));

        // After 30 s the reload button shows and forces a read.
        h.Advance(31);
        h.Tap("RankReloadBtn");
        h.RunOnline(web, () => !Screen.LoadingFlag, 30, "the reload");
        Assert.Equal(4, BoardReads(web, "Max") - before);
        int rows = Screen.rankObjs[2].Count;

        // Five minutes of the engine's clock (the device clock moved back changes nothing): a new read.
        h.Clock.UtcNow = h.Clock.UtcNow.AddHours(-3);
        h.Tap("RankBackBtn");
        ((ManualFrameClock)h.Options.FrameClock).Delta = 10;
        h.Frames(31);
        ((ManualFrameClock)h.Options.FrameClock).Delta = GameHarness.FrameSeconds;
        OpenBoard(h, web, "RankMaxBtn");
        Assert.Equal(6, BoardReads(web, "Max") - before);
        Assert.Equal(rows, Screen.rankObjs[2].Count);
    }

    [Fact]
    public void A_second_load_of_a_board_drops_the_first_ones_answers_and_weekly_boards_keep_their_own_slots()
    {
        var (h, web) = OpenPanel();
        OpenBoard(h, web, "RankWeekTotalBtn");
        Assert.Equal("WEEKLY  -  GET CHIPS", h.TextOf("RankingNameText"));
        int rows = Screen.rankObjs[4].Count;
        Assert.True(rows > 0);

        // Two loads of the board in one frame: only the latest one's rows are kept.
        Screen.LoadTime[4] = double.NegativeInfinity;
        Screen.RankingChange(1, 0);
        Screen.LoadTime[4] = double.NegativeInfinity;
        Screen.RankingChange(1, 0);
        h.RunOnline(web, () => !Screen.LoadingFlag, 30, "the second load");
        for (int i = 0; i < 10; i++) { web.WaitIdle(); h.Step(); }
        Assert.Equal(rows, Screen.rankObjs[4].Count);
        Assert.Equal(rows, Screen.ContentObj[4].transform.childCount);
        Assert.True(h.Logged("came after a newer load; dropped"));

        h.Tap("RankBackBtn");
        OpenBoard(h, web, "RankWeekMaxBtn");
        Assert.Equal("WEEKLY  -  MAXIMUM GET", h.TextOf("RankingNameText"));
        Assert.True(Screen.ContentScrollView[5].activeSelf);
        Assert.False(Screen.ContentScrollView[4].activeSelf);
        Assert.Equal(rows, Screen.rankObjs[4].Count);
    }
}
