using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Game.Tests.Ads;
using Quorvale.Game.Tests.Online;
using Quorvale.Game.Tests.VideoPoker;
using Quorvale.Platform;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Points;

/// <summary>A run in area "JP" against the backend, with the point portal in front of it.</summary>
sealed class PointRun
{
    public GameHarness H = null!;
    public SettlingTransport Web = null!;
    public FakePortal Portal = null!;

    public static PointRun Launch(BackendFixture backend, Action<AppOptions>? configure = null)
    {
        var clock = new ManualClock();
        var run = new PointRun { Portal = new FakePortal(() => clock.Now) };
        run.Web = new SettlingTransport(new PortalTransport(new HttpWebTransport(), run.Portal));
        run.H = GameHarness.Boot(1, null, o =>
        {
            o.ServerUrl = backend.Url();
            o.Web = run.Web;
            o.WallClock = clock;
            configure?.Invoke(o);
        });
        run.Idle();
        return run;
    }

    public PointRun Relaunch(Action<AppOptions>? configure = null)
    {
        H = H.Relaunch(configure);
        Idle();
        return this;
    }

    void Idle() => H.RunOnline(Web, () => CmnMng.initFlag && StartMng.mng.InitFlag && !CmnMng.processFlag
                                          && (H.Options.Game == null || DataMng.gmOverFlag || UiMng.mng.GamePanels[0]!.activeInHierarchy), 40, "the launch");

    public void Run(float seconds) => H.Pass(Web, seconds);

    public static WebViewObject View => TesseraSDK.mng!.webView ?? throw new Xunit.Sdk.XunitException("the portal is not open");

    public void Open()
    {
        TesseraSDK.mng!.Show();
        Run(1);
        Assert.True(TesseraSDK.mng.showFlag);
    }

    /// <summary>Taps the shown page's link whose address contains <paramref name="part"/>, through the real input.</summary>
    public void Tap(string part)
    {
        var (target, _) = View.LinkTargets.FirstOrDefault(l => l.Href.Contains(part, StringComparison.Ordinal));
        Assert.True(target != null, $"no link with \"{part}\" on {View.Url}: {string.Join(" ", View.LinkTargets.Select(l => l.Href))}");
        var p = World.ScreenPointOf(target!);
        H.World.Input.PointerDown(p);
        H.Step();
        H.World.Input.PointerUp(p);
        H.Step();
        Run(0.5f);
    }

    public void SignIn()
    {
        Open();
        Tap("/ap/signin");
        Tap("/ap/authorize");
        Tap("webview://userdata");
        Assert.True(TesseraSDK.Logined);
    }

    public FakePortal.User User => Portal.Users.Last();
}

public class PointTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void Area_JP_shows_the_point_button_and_the_popup_comes_from_the_second_chance_on()
    {
        var run = PointRun.Launch(backend);
        StartFixtureOpenMenu(run);
        Assert.NotNull(run.H.Find("TesseraBtn"));
        Assert.Null(run.H.Find("FacebookBtn"));
        Assert.Null(run.H.Find("InfomationObj"));

        run.Relaunch();
        Assert.NotNull(run.H.Find("InfomationObj"));
        Assert.True(StartMng.mng.BtnCover.activeSelf);
        run.H.Tap("InfoToggle");
        run.H.Tap("InfoCloseBtn");
        Assert.Null(run.H.Find("InfomationObj"));
        Assert.False(StartMng.mng.BtnCover.activeSelf);
        run.Relaunch();
        Assert.Null(run.H.Find("InfomationObj")); // the toggle said not again
    }

    static void StartFixtureOpenMenu(PointRun run)
    {
        run.H.Tap("OpenBtn");
        run.H.RunOnline(run.Web, () => DataMng.StartMenuOpenFlag && !CmnMng.processFlag, 2, "the menu to open");
    }

    [Fact]
    public void Sign_in_through_the_pages_keeps_the_user_in_the_point_store_and_no_log_line_holds_the_token()
    {
        var run = PointRun.Launch(backend);
        run.SignIn();
        var user = run.User;
        Assert.True(user.Token.Length >= 32);
        // The point store's own scheme: key name and value under its password and salt, not the player data's.
        var aes = CustomPlayerPrefs.Enc.MakeCipher(TesseraSettings.DataPassword, TesseraSettings.DataSalt, out var iv);
        string stored = PlayerPrefs.GetString(CustomPlayerPrefs.Enc.Encrypt(aes, iv, "UserID"), "");
        Assert.Equal(user.Id, CustomPlayerPrefs.Enc.Decrypt(aes, iv, stored));
        Assert.Equal(user.Token, CustomPlayerPrefs.Enc.Decrypt(aes, iv, PlayerPrefs.GetString(CustomPlayerPrefs.Enc.Encrypt(aes, iv, "Token"), "")));
        Assert.Equal("", CustomPlayerPrefs.LoadString("UserID", ""));
        // The sign-in survives a restart: the missions and points are asked with the stored sign-in.
        run.Relaunch();
        Assert.True(TesseraSDK.Logined);
        Assert.Equal(user.Points, TesseraSDK.yetPoint);
        Assert.DoesNotContain(run.H.Log, l => l.Contains(user.Token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_finished_game_posts_mission_0_once_a_day_and_a_double_up_win_posts_mission_2()
    {
        var run = PointRun.Launch(backend);
        run.SignIn();
        run.Relaunch(o => o.Game = 0);
        run.H.RunOnline(run.Web, VideoFixture.Betting, 30, "the table");
        string play = TesseraSettings.MissionSecrets[0];
        for (int round = 0; round < 1; round++)
        {
            VideoFixture.Deal(run.H, "Chip10");
            VideoFixture.DrawInto(run.H, VideoFixture.Nothing);
            run.Run(1);
            if (round == 0) TableKit.EndPlay(run.H.World); // a second finished game the same day (any kind ends through here)
        }
        Assert.Equal(1, run.Portal.Posts.Count(p => p.Mode == "Action" && p.Mission == play));
        Assert.True(TesseraSDK.CompleteFlag[play]);
        Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("recRewardPlayTime", ""), out var at) && at.Date == run.H.Clock.Now.Date);

        // The next day the mission is asked again and posted again.
        run.H.Clock.Advance(TimeSpan.FromDays(1));
        TesseraSDK.PlayFinished(run.H.Clock.Now);
        run.Run(0.5f);
        Assert.Equal(2, run.Portal.Posts.Count(p => p.Mode == "Action" && p.Mission == play));

        TesseraSDK.DoubleWon();
        run.Run(0.5f);
        Assert.Equal(1, run.Portal.Posts.Count(p => p.Mode == "Action" && p.Mission == TesseraSettings.MissionSecrets[2]));
    }

    [Fact]
    public void An_exchange_of_300_chips_grants_once_whatever_comes_again()
    {
        var run = PointRun.Launch(backend);
        run.SignIn();
        int chips = DataMng.Chips;
        run.Tap("webview://userdata"); // a replayed sign-in page changes nothing
        TesseraSDK.mng!.Menu("item");
        run.Run(0.5f);
        run.Tap("Item=chips300");
        run.Tap("webview://changeItem");
        Assert.Equal(chips + 300, DataMng.Chips);
        var ex = run.Portal.Exchanges.Single();
        Assert.Equal("done", ex.State);
        Assert.Contains(ex.Id, CustomPlayerPrefs.LoadString(TesseraSDK.GrantedKey, ""));

        // The confirmation page reloaded, the history's Receive link of the same id, the message again: nothing more.
        TesseraSDK.mng.Reload();
        run.Run(0.5f);
        run.Portal.Exchanges.Single().State = "open"; // as if the confirmation had been lost: history lists it again
        TesseraSDK.mng.Menu("history");
        run.Run(0.5f);
        run.Tap("webview://changeItem");
        CmnMng.mng.TesseraExchangeItem(ex.Id + ",Currency,300");
        run.Run(0.5f);
        // A forged link with a bigger count is judged by what the service recorded.
        CmnMng.mng.TesseraExchangeItem(ex.Id + ",Currency,99999");
        CmnMng.mng.TesseraExchangeItem("7,Currency,300");
        CmnMng.mng.TesseraExchangeItem("x,Currency,many");
        run.Run(0.5f);
        Assert.Equal(chips + 300, DataMng.Chips);
        Assert.Equal(300, run.Portal.Ledger(run.User.Id));

        // An exchange link on a page of another host is dropped before anything is asked.
        int asked = run.Portal.Posts.Count(p => p.Mode == "Exchange");
        var forged = WebViewObject.ParseMessage(new Uri("webview://changeItem?ID=" + ex.Id + "&Kind=Currency&Nums=300"), "webview://changeItem?ID=" + ex.Id + "&Kind=Currency&Nums=300");
        PointRun.View.LoadURL("http://localhost:" + new Uri(backend.Url()).Port + "/ap/signin");
        run.Run(0.5f);
        typeof(TesseraSDK).GetMethod("OnMessage", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(TesseraSDK.mng, [forged]);
        run.Run(0.5f);
        Assert.Equal(asked, run.Portal.Posts.Count(p => p.Mode == "Exchange"));
        Assert.Equal(chips + 300, DataMng.Chips);
    }

    [Fact]
    public void A_kill_between_the_grant_and_the_confirmation_grants_once_in_all()
    {
        var run = PointRun.Launch(backend);
        run.SignIn();
        int chips = DataMng.Chips;
        TesseraSDK.mng!.Menu("item");
        run.Run(0.5f);
        run.Tap("Item=chips300");
        // The confirmation never reaches the service: the app is killed after the grant's save.
        run.Portal.DropConfirmations = true;
        run.Tap("webview://changeItem");
        Assert.Equal(chips + 300, DataMng.Chips);
        Assert.Equal("open", run.Portal.Exchanges.Single().State);

        run.Portal.DropConfirmations = false;
        run.Relaunch();
        run.Run(1);
        Assert.Equal("done", run.Portal.Exchanges.Single().State);
        Assert.Equal(chips + 300, DataMng.Chips);
        Assert.Equal(DataMng.Chips - chips, run.Portal.Ledger(run.User.Id));
        Assert.Equal("", CustomPlayerPrefs.LoadString(TesseraSDK.UnconfirmedKey, ""));
    }

    [Fact]
    public void Foreign_links_open_in_the_browser_logout_closes_and_caution_stays()
    {
        var run = PointRun.Launch(backend);
        run.SignIn();
        string before = PointRun.View.Url;
        PointRun.View.FollowLink("https://example.com/elsewhere");
        run.Run(0.5f);
        Assert.Contains("https://example.com/elsewhere", ShellPlatform.Recorded!.BrowserUrls);
        Assert.Equal(before, PointRun.View.Url);

        TesseraSDK.mng!.Menu("setting");
        run.Run(0.5f);
        run.Tap("caution.php");
        run.Tap("webview://caution");
        Assert.False(TesseraSDK.Logined);
        Assert.True(TesseraSDK.mng.showFlag);

        // The closing portal shows an interstitial; a new run signs in again to log out.
        run = PointRun.Launch(backend);
        run.SignIn();
        TesseraSDK.mng.Menu("setting");
        run.Run(0.5f);
        run.Tap("webview://logout");
        run.Run(1);
        Assert.False(TesseraSDK.Logined);
        Assert.False(TesseraSDK.mng.showFlag);
        Assert.Null(TesseraSDK.mng.webView);
    }

    [Fact]
    public void With_the_portal_down_requests_are_logged_and_nothing_else_happens()
    {
        var run = PointRun.Launch(backend);
        run.SignIn();
        int chips = DataMng.Chips, points = TesseraSDK.yetPoint;
        run.Portal.Down = true;
        TesseraSDK.mng!.postActionData(TesseraSettings.MissionSecrets[2], 1);
        TesseraSDK.mng.getYetPoint();
        TesseraSDK.mng.Menu("top");
        run.Run(1);
        Assert.Contains(run.H.Log, l => l.Contains("TesseraSDK: Action"));
        Assert.Equal(points, TesseraSDK.yetPoint);
        Assert.Equal(chips, DataMng.Chips);
        Assert.True(TesseraSDK.mng.CloseButton.interactable); // a page that did not load leaves the close button usable
        TesseraSDK.mng.Hide();
        run.Run(1);
        Assert.False(TesseraSDK.mng.showFlag);
    }
}
