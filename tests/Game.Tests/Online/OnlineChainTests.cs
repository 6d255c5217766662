/*
 * Launches the game against a backend in the same process and checks what reaches the database:
 * player numbers, records, boards, ranks and the operator's settings. A launch goes through
 * OnlineHarness, and reads then go through the CloudReads helpers, which step the game while they
 * wait. The tests of a class share one fixture and its data, so they use fresh device ids and
 * board names to stay apart. The game's own state is static, so after a relaunch the same names
 * read the newer launch. The last test starts with no server at all and brings it up later.
 */
using System.Text.Json.Nodes;
using Quorvale.Backend;
using Quorvale.Engine;
using Quorvale.Platform;
using Quorvale.Platform.Auth;
using Quorvale.Platform.Database;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Online;

/// <summary>
/// Extension helpers that let a test use the database while the game keeps running; the event tests
/// use them too.
/// </summary>
static class CloudReads
{
    /// <summary>Runs a service call inside the game's world until it ends.</summary>
    public static ServiceTask<T> Await<T>(this GameHarness h, SettlingTransport web, ServiceTask<T> task)
    {
        Norvik.mng.StartCoroutine(task);
        h.RunOnline(web, () => task.IsCompleted, 30, "the database call");
        // A failed call fails the test here with its own error, so callers can use the result
        // without checking.
        Assert.True(task.IsSucceeded, task.Error);
        return task;
    }

    /// <summary>Reads a node once the writes the game has started are through.</summary>
    public static DataSnapshot Read(this GameHarness h, SettlingTransport web, string path)
    {
        // Waiting and stepping alternate because a step that takes in an answer may send the next
        // request, which a single wait would miss.
        for (int i = 0; i < 3; i++)
        {
            web.WaitIdle();
            h.Step();
        }
        return h.Await(web, CloudDatabase.DefaultInstance.Child(path).GetValue()).Result!;
    }

    /// <summary>
    /// Returns the score as the board holds it, so 300 chips come back as -300. A missing entry
    /// fails with the board's name.
    /// </summary>
    public static long Score(this GameHarness h, SettlingTransport web, string board)
    {
        Assert.True(h.Read(web, "Ranking/" + board + "/" + CmnMng.UUID).Child("Score").TryGetLong(out var s), board);
        return s;
    }
}

/// <summary>Launches against the in-process backend: the whole chain, the writes, the queries.</summary>
public class OnlineChainTests : IClassFixture<BackendFixture>
{
    readonly BackendFixture fx;

    public OnlineChainTests(BackendFixture fx)
    {
        // The constructor runs before each test, so the fakes are in place before anything boots.
        this.fx = fx;
        ShellPlatform.UseFakes();
    }

    /// <summary>Each launch its own seed, so its own device id: the backend keeps a device's nodes to its first account.</summary>
    static int nextSeed = 100;

    (GameHarness H, SettlingTransport Web) Launch(string store, IPrefsStore? prefs = null, Action<AppOptions>? configure = null)
    {
        // The increment is atomic and returns the new value, so no two launches from here share a
        // seed, even side by side.
        var (h, web) = OnlineHarness.Boot(fx.Url(store), prefs, configure, seed: Interlocked.Increment(ref nextSeed));
        h.RunOnline(web, OnlineHarness.Launched, 30, "the launch chain");
        return (h, web);
    }

    [Theory]
    [InlineData(BackendFixture.Sqlite), Postgres]
    public void A_first_launch_numbers_and_names_the_player_writes_the_record_and_five_boards_and_a_relaunch_keeps_the_account(string store)
    {
        // The store starts with a social id left over in it. The launch must drop it, as the empty
        // FacebookID in the record shows below.
        var prefs = new MemoryPrefsStore();
        prefs.Save(new Dictionary<string, PrefValue> { ["setFacebookId"] = PrefValue.Of("fb-from-an-old-version") });
        var (h, web) = Launch(store, prefs);

        Assert.True(AuthMng.loginFlag);
        int n = PlayerPrefs.GetInt("setUserId", -1);
        Assert.True(n >= 1, "a number from the counter");
        Assert.Equal("Player " + n, PlayerPrefs.GetString("setUserName", ""));
        Assert.True(h.Logged("UserID: " + n));
        // The counter holds the next number to hand out. It is checked as greater than n, not as n
        // + 1, since other launches on this store may also take numbers.
        Assert.True(h.Read(web, DbMng.UserCntKey).TryGetLong(out var next) && next > n);

        var record = h.Read(web, "UserData/" + CmnMng.UUID);
        Assert.Equal(n.ToString(), record.Child("ID").Text);
        Assert.Equal("Player " + n, record.Child("Name").Text);
        Assert.Equal("", record.Child("FacebookID").Text);
        Assert.StartsWith("300,", record.Child("RecTotal").Text);
        Assert.Equal("false", record.Child("NoAdsFlag").Text, ignoreCase: true);
        foreach (var board in new[] { "Hold", "Total", "Max", "WeekTotal-" + DataMng.LastMonday, "WeekMax-" + DataMng.LastMonday })
            Assert.True(h.Read(web, "Ranking/" + board + "/" + CmnMng.UUID).Exists, board);
        Assert.Equal(-300, h.Score(web, "Hold"));
        Assert.False(h.Read(web, "Ranking/DebugEvent/" + CmnMng.UUID).Exists);

        // Every save rewrites the record and the scores.
        DataMng.Chips = 500;
        // Element 4 feeds the Total board, so 900 is expected there as -900.
        DataMng.RecTotalData[4] = 900;
        DataMng.DataSaveControl();
        Assert.Equal((-500L, -900L), (h.Score(web, "Hold"), h.Score(web, "Total")));

        // The next launch signs in to the same account (a new one could not write this device's nodes).
        var uuid = CmnMng.UUID;
        var again = h.Relaunch(o => o.ServerUrl = fx.Url(store));
        again.RunOnline(web, OnlineHarness.Launched, 30, "the second launch");
        Assert.Equal(uuid, CmnMng.UUID);
        Assert.Equal(n, PlayerPrefs.GetInt("setUserId", -1));
        Assert.True(again.Logged("Start ChangeUserData: False"));
        // The transport has served both launches, so a single sign-up means the second one used
        // the stored sign-in.
        Assert.Single(web.To("accounts:signUp"));
        Assert.DoesNotContain(again.Log, l => l.Contains("failed:"));
        Assert.Equal(-500, again.Score(web, "Hold"));
        Assert.DoesNotContain(h.Log.Concat(again.Log), l => l.Contains("auth="));
    }

    [Theory]
    [InlineData(BackendFixture.Sqlite, 400), InlineData(BackendFixture.Sqlite, 1000), Postgres(400), Postgres(1000)]
    public void A_crowd_of_first_launches_at_the_same_moment_all_get_different_numbers(string store, int count)
    {
        var (h, web) = Launch(store);
        int own = PlayerPrefs.GetInt("setUserId", -1);
        // These are bare accounts without a game around them, which makes hundreds of them cheap
        // enough to run in one world.
        var clients = Enumerable.Range(0, count).Select(_ => new AnonymousAuth(fx.Url(store), new SecretBox("other devices"), h.Clock)).ToList();
        foreach (var c in clients) Norvik.mng.StartCoroutine(c.SignInAnonymously());
        h.RunOnline(web, () => clients.All(c => c.CurrentUser != null), 120, "the sign-ins");

        // Every client asks at once, as many devices started for the first time at one moment would.
        var takes = clients.Select(c => DbMng.TakeNumber(new CloudDatabase(fx.Url(store) + "/db", c).Child(DbMng.UserCntKey))).ToList();
        // All requests are started before the next step, so they compete for the same counter
        // value and the losers have to try again.
        foreach (var t in takes) Norvik.mng.StartCoroutine(t);
        h.RunOnline(web, () => takes.All(t => t.IsCompleted), 120, "the numbers");

        Assert.All(takes, t => Assert.True(t.IsSucceeded, t.Error));
        var numbers = takes.Select(t => t.Result).ToList();
        Assert.Equal(count, numbers.Distinct().Count());
        Assert.DoesNotContain(own, numbers);
        Assert.True(h.Read(web, DbMng.UserCntKey).TryGetLong(out var counter));
        // Numbers must be unique and also without gaps. If the lowest were 2, 400 clients would
        // hold 2 to 401 and the counter would read 402. This needs nothing else to take a number
        // from this store meanwhile.
        Assert.Equal(numbers.Max() + 1, counter);
        Assert.Equal(Enumerable.Range(numbers.Min(), count), numbers.Order());
    }

    [Theory]
    [InlineData(BackendFixture.Sqlite), Postgres]
    public void Boards_list_the_best_first_and_the_own_rank_counts_everyone_at_or_above_with_ties_sharing(string store)
    {
        var (h, web) = Launch(store);
        var week = "WeekTotal-" + DataMng.LastMonday;
        var other = new AnonymousAuth(fx.Url(store), new SecretBox("other"), h.Clock);
        h.Await(web, other.SignInAnonymously());
        var otherDb = new CloudDatabase(fx.Url(store) + "/db", other);
        // The ids begin with ten characters of this device's id, which keeps the rivals' rows
        // apart from those of other tests on the shared board.
        var prefix = CmnMng.UUID[..10];
        foreach (var (id, score) in new[] { ("aaaaaa", -1234567), ("bbbbbb", -500), ("cccccc", -500) })
            h.Await(web, otherDb.Child("Ranking/" + week).UpdateChildren(new Dictionary<string, JsonNode?>
            {
                ["/" + prefix + id] = new JsonObject { ["FacebookID"] = "", ["Name"] = "N" + id, ["Score"] = score },
            }));

        var screen = RankingScreen(h);
        // The own rank is worked out from this local 500, although the device's row on the board
        // holds 0. The scores 1,234,567, 500 and 500 are at or above it, which gives 3.
        screen.Scores[4] = 500;
        DbMng.mng.rankMng = screen;
        DbMng.mng.rankNo = 4;
        // The tag is raised and sent along, so the answer matches the slot's current request.
        DbMng.mng.GetRankingData(1, 0, ++screen.LoadTag[4]);
        // A logged failure ends the wait too, so a broken read shows at once instead of running
        // into the limit.
        h.RunOnline(web, () => Loaded(screen, 4) || Failed(h), 30, "the weekly board");

        Assert.False(Failed(h));
        var rows = screen.rankObjs[4].Select(r => r.GetComponent<RankObjMng>()!).ToList();
        Assert.Equal(["1,234,567", "500", "500"], rows.Take(3).Select(r => r.Num.text));
        Assert.All(rows.Skip(3), r => Assert.Equal("0", r.Num.text)); // this player and the other launches of the week
        // Rows are numbered by position even when scores are equal: the two 500s show 2 and 3,
        // while the own rank treats ties as shared.
        Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => i.ToString()), rows.Select(r => r.Rank.text));
        Assert.Equal(["Naaaaaa", "Nbbbbbb", "Ncccccc"], rows.Take(3).Select(r => r.Name.text));
        Assert.Equal("3", screen.YourRank[4].text); // both players on 500 count
        Assert.Equal(rows.Count, screen.fbid[4].Count);

        // An empty board: no rows, no own rank, and the screen still hears that the slot is in.
        screen.YourRank[3].text = "-";
        // A board name that contains this device's id has no entries from anyone.
        DataMng.rankType[3] = "NoEventYet" + CmnMng.UUID;
        DbMng.mng.rankNo = 3;
        DbMng.mng.GetRankingData(0, 3, ++screen.LoadTag[3]);
        h.RunOnline(web, () => Loaded(screen, 3) || Failed(h), 30, "the event board");
        Assert.Empty(screen.rankObjs[3]);
        Assert.Equal("-", screen.YourRank[3].text);
    }

    [Theory]
    [InlineData(BackendFixture.Sqlite), Postgres]
    public void The_event_rank_is_counted_from_the_posted_score_whatever_the_local_one(string store)
    {
        var (h, web) = Launch(store);
        var alert = h.World.FindAll("EventAlert")[0].GetComponent<EventMng>()!; // closed: the answers reach it all the same
        // A board of its own (the operator's event board takes scores only inside its window).
        DataMng.rankType[3] = "RankTest" + CmnMng.UUID;
        var board = "Ranking/" + DataMng.rankType[3];

        DbMng.mng.SearchEventRank(alert);
        // joined is null until an answer arrives, then false when the device has no entry and true
        // when it has a rank.
        h.RunOnline(web, () => alert.joined != null || alert.failed, 30, "the event search");
        Assert.False(alert.joined); // not on the board

        h.Await(web, CloudDatabase.DefaultInstance.Child(board).UpdateChildren(new Dictionary<string, JsonNode?>
        {
            ["/" + CmnMng.UUID] = new JsonObject { ["FacebookID"] = "", ["Name"] = "me", ["Score"] = -300 },
        }));
        var other = new AnonymousAuth(fx.Url(store), new SecretBox("other"), h.Clock);
        h.Await(web, other.SignInAnonymously());
        h.Await(web, new CloudDatabase(fx.Url(store) + "/db", other).Child(board).UpdateChildren(new Dictionary<string, JsonNode?>
        {
            ["/" + CmnMng.UUID[..10] + "zzzzzz"] = new JsonObject { ["FacebookID"] = "", ["Name"] = "rival", ["Score"] = -1000 },
        }));
        // Posted 300 behind the rival's 1000: a local score that a failed post left ahead or behind changes nothing.
        foreach (var (local, rank) in new[] { (300, 2), (100, 2), (5000, 2) })
        {
            // Element 9 is the local event score. Ranked by it, 5000 would come first; the posted
            // 300 keeps the device second behind 1000 each time.
            DataMng.RecTotalData[9] = local;
            // Reset so that the wait below does not end on the previous round's answer.
            alert.joined = null;
            DbMng.mng.SearchEventRank(alert);
            h.RunOnline(web, () => alert.joined != null || alert.failed, 30, "the event rank");
            Assert.True(alert.joined);
            Assert.Equal(rank, alert.MyRank);
        }
    }

    [Theory]
    [InlineData(BackendFixture.Sqlite), Postgres]
    public void Clearing_the_social_id_while_online_rewrites_the_record_at_once(string store)
    {
        var (h, web) = Launch(store);
        // Counted before the logout, because the launch has already written the record and only a
        // further write may end the wait.
        int writes = web.To("/db/UserData").Count();
        PlayerPrefs.SetString("setFacebookId", "linked");
        AuthMng.mng.FacebookLogoutContorl();
        h.RunOnline(web, () => web.To("/db/UserData").Count() > writes, 5, "the rewrite");
        Assert.Equal("", h.Read(web, "UserData/" + CmnMng.UUID).Child("FacebookID").Text);
        Assert.Equal("", h.Read(web, "Ranking/Hold/" + CmnMng.UUID).Child("FacebookID").Text);
    }

    /// <summary>The scene's ranking screen (its panel stays closed: the answers land in its slots all the same).</summary>
    internal static RankingMng RankingScreen(GameHarness h) => h.World.FindAll("RankingPanel")[0].GetComponent<RankingMng>()!;

    /// <summary>
    /// A slot's load time stays at negative infinity until its answer is in.
    /// </summary>
    static bool Loaded(RankingMng screen, int slot) => !double.IsNegativeInfinity(screen.LoadTime[slot]);
    /// <summary>
    /// Depends on the wording of the log line: if that changes, a failed read shows only as a wait
    /// that runs out.
    /// </summary>
    static bool Failed(GameHarness h) => h.Logged("a board could not be read");
}

/// <summary>The operator's configuration values, from the backend's file, reach the game.</summary>
public class RemoteConfigChainTests : IClassFixture<BackendFixture>
{
    /// <summary>
    /// xUnit makes a fixture for each test class, so the configuration written here does not reach
    /// the tests above.
    /// </summary>
    readonly BackendFixture fx;
    public RemoteConfigChainTests(BackendFixture fx) => this.fx = fx;

    [Theory]
    [InlineData(BackendFixture.Sqlite), Postgres]
    public void An_operator_event_is_read_into_the_player_data_and_takes_scores_while_it_runs(string store)
    {
        // Must be written before the boot, as the launch reads it. One wait is a number and the
        // other a string, and both must arrive as numbers. The window runs to 2099 so that the
        // real clock falls inside it.
        File.WriteAllText(fx.OperatorFile("config.json", store), """
            {"EventName":"Spring Cup","EventStartTime":"2024/04/01 00:00:00","EventEndTime":"2099/04/07 23:59:59",
             "InstWaitCnt":4,"WatchVideoWait":"15","EventType":"Get Hands"}
            """);
        ShellPlatform.UseFakes();
        var (h, web) = OnlineHarness.Boot(fx.Url(store)); // the build's own version, which posts event scores
        h.RunOnline(web, OnlineHarness.Launched, 30, "the launch chain");

        Assert.Equal(("SpringCup", "Spring Cup", "Get Hands"), (DataMng.rankType[3], DataMng.EventName, DataMng.EventType));
        // The file's times carry no zone and are read as UTC.
        Assert.Equal(new DateTime(2024, 4, 1, 0, 0, 0, DateTimeKind.Utc), DataMng.EventStart);
        Assert.Equal(DateTimeKind.Utc, DataMng.EventEnd.Kind);
        // The file sets the first two values only; 60 is what the third holds without a setting.
        Assert.Equal((4, 15, 60), (CmnMng.InstWaitCnt, DataMng.VideoWaitTime, DataMng.TimeWaitTime));
        // Nothing earned yet: no entry; the first hand puts the device on the board.
        Assert.False(h.Read(web, "Ranking/SpringCup/" + CmnMng.UUID).Exists);
        DataMng.RecTotalData[RecTotal.EventScore] = 1;
        DataMng.DataSaveControl();
        Assert.Equal(-1, h.Score(web, "SpringCup"));
    }
}

/// <summary>A server named on the command line that is not there yet.</summary>
public class ServerDownTests
{
    [Fact]
    public async Task The_no_network_alert_shows_and_its_Retry_goes_through_once_the_server_is_up()
    {
        ShellPlatform.UseFakes();
        // The port is chosen first, so the game can be given an address where nothing listens yet.
        int port = BackendFixture.FreePort();
        var url = "http://127.0.0.1:" + port;
        var (h, web) = OnlineHarness.Boot(url);
        h.RunOnline(web, () => Norvik.mng.AlertNetwork.activeInHierarchy, 30, "the no-network alert");
        // The launch is held at the alert and has not gone on without the server.
        Assert.False(CmnMng.initFlag);

        var dir = Path.Combine(Path.GetTempPath(), "quorvale-down-" + Guid.NewGuid().ToString("N"));
        // Started on the very address the game was given, so Retry needs no new setting.
        var (_, stop) = await BackendHost.StartAsync(new BackendOptions { DataDir = dir, Urls = url });
        try
        {
            h.Tap("NetworkLinkBtn");
            h.RunOnline(web, OnlineHarness.Launched, 30, "the launch after Retry");
            Assert.False(Norvik.mng.canvas.gameObject.activeSelf);
            Assert.True(AuthMng.loginFlag);
        }
        finally
        {
            // Stopped before the folder is deleted, since the backend may still hold files in it.
            await stop.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }
}
