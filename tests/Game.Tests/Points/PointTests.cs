/*
 * Drives the reward points end to end: the app runs against a real backend, and a check compares
 * what the app shows or stores with what the service recorded. Most tests launch a PointRun, sign
 * in through the web pages, then relaunch to enter a game or to test what survives a restart.
 * Time, network answers and the save store are controlled through run.Clock, run.Gate and the
 * launch options. The app's state sits in statics such as DataMng, TesseraSDK and CmnMng, so
 * values to compare with later are read before the step that may change them.
 */
using System.Text.Json.Nodes;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Game.Tests.Ads;
using Quorvale.Game.Tests.Bingo;
using Quorvale.Game.Tests.CardGames;
using Quorvale.Game.Tests.Online;
using Quorvale.Game.Tests.Ruze104;
using Quorvale.Game.Tests.VideoPoker;
using Quorvale.Platform.Ads;
using Quorvale.Platform.Shell;
using Quorvale.Platform.Texts;

namespace Quorvale.Game.Tests.Points;

/// <summary>The reward points against the backend's own portal, through the pages, the games and the point panel.</summary>
public class PointTests
{
    /// <summary>
    /// Constructing the backend gives a data directory to read points.json from. The app's
    /// constants and the service's file are kept separately, so a key changed on one side alone
    /// fails here.
    /// </summary>
    [Fact]
    public void The_apps_keys_are_those_of_the_backends_shipped_points_file()
    {
        using var b = new AdBackend();
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(b.DataDir, "operator", "points.json")))!;
        Assert.Equal(TesseraSettings.AppSecret, (string)file["appKey"]!);
        // Compared as sequences, so the order counts too: the tests address a mission by its index
        // in MissionSecrets.
        Assert.Equal(TesseraSettings.MissionSecrets, file["missions"]!.AsArray().Select(m => (string)m!["key"]!));
        Assert.Equal(TesseraSettings.ProviderHost, (string)file["providerHost"]!);
        Assert.Equal(new Uri(TesseraSettings.ServiceRoot()).Host, (string)file["serviceHost"]!);
    }

    /// <summary>
    /// The first launch shows the point button in place of the Facebook one and no popup. The
    /// second launch shows the popup, whose cover over the start buttons must go away when it
    /// closes. The third proves that the toggle was saved.
    /// </summary>
    [Fact]
    public void Area_JP_shows_the_point_button_and_the_popup_comes_from_the_second_chance_on()
    {
        using var run = PointRun.Launch();
        Assert.Equal("JP", DataMng.Area);
        OpenMenu(run);
        Assert.NotNull(run.H.Find("TesseraBtn"));
        Assert.Null(run.H.Find("FacebookBtn"));
        Assert.Null(run.H.Find("FacebookBtnText")); // its caption goes with it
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

    /// <summary>
    /// Opens the start menu and returns once it can take taps.
    /// </summary>
    static void OpenMenu(PointRun run)
    {
        run.H.Tap("OpenBtn");
        // The open flag alone is not enough: the wait also needs processFlag to be down, so a
        // caller's next tap does not land while the app is still busy.
        run.H.RunOnline(run.Web, () => DataMng.StartMenuOpenFlag && !CmnMng.processFlag, 2, "the menu to open");
    }

    /// <summary>
    /// Signs in, reads the stored user and token back by decrypting the preferences directly, then
    /// relaunches to prove that the stored values alone are enough for the service.
    /// </summary>
    [Fact]
    public void Sign_in_through_the_pages_keeps_the_user_in_the_point_store_and_no_log_line_holds_the_token()
    {
        using var run = PointRun.Launch();
        run.SignIn();
        // The point store's own scheme: key name and value under its password and salt, not the player data's.
        var aes = CustomPlayerPrefs.Enc.MakeCipher(TesseraSettings.DataPassword, TesseraSettings.DataSalt, out var iv);
        // Key names are stored encrypted as well, so the lookup encrypts the name first. That
        // finds the entry because the same cipher and iv give the same text each time.
        string Stored(string key) => CustomPlayerPrefs.Enc.Decrypt(aes, iv, PlayerPrefs.GetString(CustomPlayerPrefs.Enc.Encrypt(aes, iv, key), ""));
        string user = Stored("UserID"), token = Stored("Token");
        Assert.StartsWith("P", user);
        Assert.True(token.Length >= 32);
        // The same key name read through the player data's store finds nothing, so the two stores
        // stay apart.
        Assert.Equal("", CustomPlayerPrefs.LoadString("UserID", ""));
        // The first number is the points still waiting to be collected, the second the balance.
        Assert.Equal((0, PointRun.StartPoints), run.Account());
        // The sign-in survives a restart: the missions and points are asked with the stored sign-in, which the
        // portal takes for its own (a data request with another token is refused).
        run.Relaunch();
        Assert.True(TesseraSDK.Logined);
        Assert.All(TesseraSettings.MissionSecrets, k => Assert.False(TesseraSDK.CompleteFlag[k]));
        Assert.Equal(0, TesseraSDK.yetPoint);
        Assert.DoesNotContain(run.H.Log, l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(run.H.Log, l => l.StartsWith("Warning: TesseraSDK", StringComparison.Ordinal));
    }

    /// <summary>
    /// The header and the page text can differ: German is asked for first in the header, but the
    /// portal answers in English, the header's second choice.
    /// </summary>
    [Theory]
    [InlineData("Japanese", "ja, en;q=0.5", "ポイントサービス", "ログイン完了")]
    [InlineData("English", "en", "Reward points", "Signed in")]
    [InlineData("German", "de, en;q=0.5", "Reward points", "Signed in")]
    public void The_portal_in_the_game_asks_its_pages_in_the_games_language(string language, string header, string portal, string signedIn)
    {
        // The language is set on the device before the app starts, so the first page request
        // already carries it.
        using var run = PointRun.Launch(o => ((FakeDevice)o.Device).SystemLanguage = language);
        run.Open();
        Assert.Equal(portal, PointRun.View.Page!.Title);
        run.Tap("/ap/signin");
        run.Tap("/ap/authorize");
        Assert.Equal(signedIn, PointRun.View.Page!.Title);
        // This link is how the provider's last page hands the sign-in to the app; before it is
        // tapped only the pages know of it.
        run.Tap("webview://userdata");
        Assert.True(TesseraSDK.Logined);
        TesseraSDK.mng!.Menu("top");
        run.Run(0.5f);
        Assert.Equal(portal, PointRun.View.Page!.Title);
        // Every page the web view asked for, the portal's and the provider's, went with the game's language.
        var pages = run.Web.Requests.Where(r => r.Method == "GET" && (r.Uri.AbsolutePath.StartsWith("/points/") || r.Uri.AbsolutePath.StartsWith("/ap/"))).ToList();
        // Assert.All passes on an empty list, so the number of pages is checked first, with their
        // paths as the failure message.
        Assert.True(pages.Count >= 4, string.Join(" ", pages.Select(r => r.Uri.AbsolutePath)));
        Assert.All(pages, r => Assert.Equal(header, r.Headers.GetValueOrDefault("Accept-Language")));
    }

    /// <summary>Plays one game of <paramref name="mode"/> to its result, through the taps.</summary>
    static void PlayOne(PointRun run, int mode)
    {
        var h = run.H;
        switch (mode)
        {
            case GameModes.Video:
                h.RunOnline(run.Web, VideoFixture.Betting, 30, "the table");
                VideoFixture.Deal(h, "Chip10");
                // A hand that wins nothing leads straight to the result. A winning one would bring
                // the double up offer, as in the test of mission 2.
                VideoFixture.DrawInto(h, VideoFixture.Nothing);
                break;
            case GameModes.Solitaire:
                h.RunOnline(run.Web, () => CardGameFixture.Betting(mode), 30, "the table");
                CardGameFixture.Deal(h, "Chip50");
                CardGameFixture.PlayGreedy(h);
                break;
            case GameModes.Ruze104:
                h.RunOnline(run.Web, Ruze104Fixture.Betting, 30, "the table");
                // Playing the heart nine brings a spade seven, which cannot follow it: the play ends.
                int[] head = [Ruze104Fixture.C(1, 2), Ruze104Fixture.C(1, 3), Ruze104Fixture.C(1, 4), Ruze104Fixture.C(1, 5), Ruze104Fixture.C(2, 9), Ruze104Fixture.C(1, 7)];
                // The first five cards are the opening hand and the sixth is the next one drawn.
                // The other cards follow with the head taken out, so the deck still holds each of
                // the 52 once. It has to be set before the deal, which asks for it.
                Ruze104Fixture.Mng.NextDeck = () => head.Concat(Enumerable.Range(0, 52).Except(head)).ToArray();
                Ruze104Fixture.Deal(h, "Chip10");
                // Slots count from zero, so 4 is the heart nine, fifth in the head.
                Ruze104Fixture.Play(h, 4);
                break;
            case GameModes.Bingo:
                h.RunOnline(run.Web, BingoFixture.Betting, 30, "the table");
                BingoFixture.Deal(h, "Chip10");
                while (!DataMng.gmOverFlag) BingoFixture.Call(h);
                break;
            default:
                h.RunOnline(run.Web, () => CardGameFixture.Betting(mode), 30, "the table");
                CardGameFixture.Deal(h, "Chip10");
                // Slots 0 to 4 are tapped twice each, ten taps in all, before the common wait for
                // the result.
                for (int i = 0; i < 5; i++)
                {
                    CardGameFixture.TapCard(h, i);
                    CardGameFixture.TapCard(h, i);
                }
                break;
        }
        // Waits for the game to be over, for the running process to end and for the chip count to
        // finish, so callers find a settled result.
        h.RunOnline(run.Web, () => DataMng.gmOverFlag && !CmnMng.processFlag && !DataMng.gmChipCntFlag, 20, "the result");
    }

    /// <summary>
    /// Plays the five modes on five successive days under one sign-in. Mode 0 is also played a
    /// second time on its day, to show that a done mission is not posted again.
    /// </summary>
    [Fact]
    public void A_finished_game_of_every_kind_posts_mission_0_once_a_day()
    {
        using var run = PointRun.Launch();
        run.SignIn();
        for (int mode = 0; mode < 5; mode++)
        {
            // The day moves on before the relaunch, so the app starts on the new date and finds
            // the mission open again. Mode 0 uses the launch day.
            if (mode > 0) run.Clock.Advance(TimeSpan.FromDays(1));
            run.Relaunch(o => o.Game = mode);
            // Posts add up over the whole run, so each mode is measured against the count just
            // before its game.
            int before = run.Posts(0);
            PlayOne(run, mode);
            // The report may take a few answers' round trips on a busy machine; then nothing more comes.
            run.H.RunOnline(run.Web, () => run.Posts(0) > before && TesseraSDK.CompleteFlag[TesseraSettings.MissionSecrets[0]], 5, $"game {mode}'s report");
            // The wait above ends at the first post; this extra time lets a wrong second one
            // arrive before the exact count is checked.
            run.Run(0.5f);
            Assert.True(before + 1 == run.Posts(0), $"game {mode} posted {run.Posts(0) - before} times");
            Assert.True(TesseraSDK.CompleteFlag[TesseraSettings.MissionSecrets[0]]);
            // Progress is the current day's: it is 1 on the fifth day too, not 5.
            Assert.Equal(1, run.Progress(0));
            Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("recRewardPlayTime", ""), out var at) && at.Date == run.Clock.Now.Date);
            if (mode > 0) continue;
            // A second game the same day posts nothing: the service said the mission is done.
            run.Relaunch(o => o.Game = mode);
            PlayOne(run, mode);
            run.Run(0.5f);
            Assert.Equal(before + 1, run.Posts(0));
        }
        Assert.Equal((5 * 10, PointRun.StartPoints), run.Account()); // each day's mission waits to be collected
    }

    /// <summary>
    /// False both when the object is not found and when it, or a parent of it, is inactive.
    /// </summary>
    static bool PanelShows(PointRun run, string name) => run.H.Find(name) is { activeInHierarchy: true };

    /// <summary>
    /// Starts from the start screen with the menu closed and no popup in the way, and ends with the
    /// point panel shown and given a moment to fill its texts.
    /// </summary>
    static void OpenPointPanel(PointRun run)
    {
        OpenMenu(run);
        run.H.Tap("TesseraBtn");
        run.H.RunOnline(run.Web, () => SubContMng.subContentsShow && !CmnMng.processFlag, 3, "the point panel");
        run.Run(0.2f);
    }

    /// <summary>
    /// Walks the panel through its states in order: signed out, no game played today, video ready,
    /// video watched, and the next day back to asking for a game. Each relaunch makes the panel
    /// build its state afresh.
    /// </summary>
    [Fact]
    public void The_point_panel_guides_the_day_and_its_video_completes_mission_1_until_tomorrow()
    {
        using var run = PointRun.Launch();
        run.Relaunch(); // past the popup's first chance, which shows nothing
        run.H.Tap("InfoCloseBtn");
        OpenPointPanel(run);
        Assert.Equal(Catalog.T(TesseraMng.SignIn), run.H.TextOf("CautionText"));
        Assert.False(PanelShows(run, "TesseraVideoBtn"));

        run.SignIn();
        run.Relaunch();
        OpenPointPanel(run);
        Assert.Equal(Catalog.T(TesseraMng.PlayOne), run.H.TextOf("CautionText"));
        Assert.False(PanelShows(run, "CountText"));

        run.Relaunch(o => o.Game = GameModes.Video);
        PlayOne(run, GameModes.Video);
        // Clearing Game brings the app back to the start screen, where the panel's button is.
        run.Relaunch(o => o.Game = null);
        OpenPointPanel(run);
        Assert.True(CmnMng.VideoReady);
        Assert.True(PanelShows(run, "TesseraVideoBtn"));
        Assert.Equal(Catalog.T(TesseraMng.Watch), run.H.TextOf("CountText"));
        Assert.False(PanelShows(run, "CautionText"));

        run.H.Tap("TesseraVideoBtn");
        run.Run(0.5f);
        Assert.True(AdFullScreen.Showing);
        // Runs two seconds past the video's length, which leaves time for the mission's post and
        // its answer.
        run.Run(AdFullScreen.VideoSeconds + 2);
        Assert.Equal(1, run.Posts(1));
        Assert.Equal(1, run.Progress(1));
        Assert.True(PanelShows(run, "ClearText"));
        Assert.Equal(Catalog.T(TesseraMng.Tomorrow), run.H.TextOf("CountText"));
        Assert.False(PanelShows(run, "TesseraVideoBtn"));
        // Mission 0 from the game and mission 1 from the video bring 10 points each.
        Assert.Equal(20, TesseraSDK.yetPoint); // the two missions' points wait to be collected

        // Later the same day the service still says done, whatever videos are loaded.
        run.Relaunch();
        OpenPointPanel(run);
        Assert.True(CmnMng.VideoReady);
        Assert.False(PanelShows(run, "TesseraVideoBtn"));
        Assert.Equal(Catalog.T(TesseraMng.Tomorrow), run.H.TextOf("CountText"));
        // The next day: play one game again.
        run.Clock.Advance(TimeSpan.FromDays(1));
        run.Relaunch();
        OpenPointPanel(run);
        Assert.Equal(Catalog.T(TesseraMng.PlayOne), run.H.TextOf("CautionText"));
    }

    [Fact]
    public void A_double_up_win_posts_mission_2()
    {
        using var run = PointRun.Launch();
        run.SignIn();
        run.Relaunch(o => o.Game = GameModes.Video);
        run.H.RunOnline(run.Web, VideoFixture.Betting, 30, "the table");
        VideoFixture.Deal(run.H, "Chip10");
        VideoFixture.DrawInto(run.H, VideoFixture.FullHouse);
        run.H.Tap("DoubleBtn");
        run.H.RunOnline(run.Web, VideoFixture.Picking, 10, "the double up to wait for a pick");
        // Neither the full house nor entering the double up counts; the post comes only after the
        // winning pick below.
        Assert.Equal(0, run.Posts(2));
        VideoFixture.Pick(run.H, 1, VideoFixture.C(1, 2));
        run.Run(0.5f);
        Assert.Equal(1, run.Posts(2));
        Assert.Equal(1, run.Progress(2));
        Assert.True(TesseraSDK.CompleteFlag[TesseraSettings.MissionSecrets[2]]);
    }

    /// <summary>
    /// Buys the 300 chips on the item page and returns the exchange's ID. The exchange is left
    /// open, with its Receive link on the page, so the caller decides when and how it is received.
    /// </summary>
    static string ExchangeChips(PointRun run)
    {
        TesseraSDK.mng!.Menu("item");
        run.Run(0.5f);
        run.Tap("Item=chip300");
        return WebViewObject.ParseMessage(new Uri(ReceiveLink()), ReceiveLink()).Args["ID"];
    }

    /// <summary>
    /// Finds the one Receive link on the current page. Two such links make SingleOrDefault throw;
    /// none gives an error that quotes the page's address, last error and texts.
    /// </summary>
    static string ReceiveLink() => PointRun.View.LinkTargets.Select(l => l.Href).SingleOrDefault(h => h.StartsWith("webview://changeItem", StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException($"no Receive link on {PointRun.View.Url} ({PointRun.View.LastError}): {string.Join(" / ", PointRun.View.Page?.Blocks.Select(b => b.Text) ?? [])}");

    /// <summary>
    /// One exchange is received properly and then replayed in several ways. Chips, ledger and
    /// points must all stay at the values of a single grant.
    /// </summary>
    [Fact]
    public void An_exchange_of_300_chips_grants_once_whatever_comes_again()
    {
        using var run = PointRun.Launch();
        run.SignIn();
        int chips = DataMng.Chips;
        string id = ExchangeChips(run), receive = ReceiveLink();
        // The service lists an exchange as its ID and state: open once bought, done once the app
        // has confirmed the grant.
        Assert.Equal([id + ":open"], run.Exchanges());
        run.Tap("webview://changeItem");
        Assert.Equal(chips + 300, DataMng.Chips);
        Assert.Equal([id + ":done"], run.Exchanges());
        // After the confirmation the ID stays in the granted list, which is what stops a repeat,
        // and leaves the unconfirmed one.
        Assert.Contains(id, CustomPlayerPrefs.LoadString(TesseraSDK.GrantedKey, ""));
        Assert.Equal("", CustomPlayerPrefs.LoadString(TesseraSDK.UnconfirmedKey, ""));

        // The confirmation reloaded, the exchange page's Receive link again, the message again, a bigger count
        // forged into it, an id the service never gave: nothing more.
        TesseraSDK.mng!.Reload();
        run.Run(0.5f);
        // Back on the exchange's page, it shows the exchange received and spends nothing again.
        PointRun.View.GoBack();
        run.Run(0.5f);
        Assert.Contains("exchange.php", PointRun.View.Url);
        Assert.DoesNotContain(PointRun.View.LinkTargets, l => l.Href.StartsWith("webview://changeItem", StringComparison.Ordinal));
        // The page no longer offers the link, so the one saved before the grant is followed
        // instead.
        PointRun.View.FollowLink(receive);
        CmnMng.mng.TesseraExchangeItem(id + ",Currency,300");
        CmnMng.mng.TesseraExchangeItem(id + ",Currency,99999");
        CmnMng.mng.TesseraExchangeItem("1234567890123456,Currency,300");
        CmnMng.mng.TesseraExchangeItem("x,Currency,many");
        run.Run(0.5f);
        Assert.Equal(chips + 300, DataMng.Chips);
        Assert.Equal(300, run.Ledger());
        // The 300 chips cost 30 points, taken once.
        Assert.Equal((0, PointRun.StartPoints - 30), run.Account());

        // The history lists it as received, without a Receive link.
        TesseraSDK.mng.Menu("history");
        run.Run(0.5f);
        Assert.DoesNotContain(PointRun.View.LinkTargets, l => l.Href.StartsWith("webview://changeItem", StringComparison.Ordinal));

        // An exchange link on a page of another host is dropped before the service is asked.
        var open = ExchangeChips(run);
        int asked = run.Web.To("/points/data.php").Count(r => r.Form.GetValueOrDefault("mode") == "Exchange");
        // The provider's sign-in page is loaded under the name localhost at the backend's own
        // port, so it is a page that works but whose host is not the service's.
        PointRun.View.LoadURL("http://localhost:" + new Uri(run.Backend.Url).Port + "/ap/signin");
        run.Run(0.5f);
        PointRun.View.FollowLink("webview://changeItem?ID=" + open + "&Kind=Currency&Nums=300");
        run.Run(0.5f);
        // An equal count shows that the message was dropped in the app, not refused by the
        // service.
        Assert.Equal(asked, run.Web.To("/points/data.php").Count(r => r.Form.GetValueOrDefault("mode") == "Exchange"));
        Assert.Equal(chips + 300, DataMng.Chips);
        Assert.Contains(open + ":open", run.Exchanges());
        Assert.True(run.H.Logged("an exchange from a page outside the service is dropped"));
    }

    /// <summary>
    /// Keeps the save in a real file so that a relaunch with a new store sees only what had been
    /// written. The confirmation is cut off twice: first the boot alone must settle it, then the
    /// history page must not offer the exchange again.
    /// </summary>
    [Fact]
    public void A_kill_between_the_grant_and_the_confirmation_grants_once_in_all()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-points-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string prefs = Path.Combine(dir, "prefs.txt");
        try
        {
            using var run = PointRun.Launch(prefs: new FilePrefsStore(prefs));
            run.SignIn();
            int chips = DataMng.Chips;
            string id = ExchangeChips(run);
            // The confirmation never reaches the service: the app is killed after the grant's save.
            run.Gate.Instead = PortalGate.Unreachable("/user_app_complete.php");
            run.Tap("webview://changeItem");
            // The app has granted and saved while the service still holds the exchange open, which
            // is the state a kill would leave.
            Assert.Equal(chips + 300, DataMng.Chips);
            Assert.Equal([id + ":open"], run.Exchanges());

            // A second boot on the same save file: the grant is there, and the service is told of it once.
            run.Gate.Instead = null;
            run.Relaunch(o => o.Prefs = new FilePrefsStore(prefs));
            // Gives the boot time to send the unconfirmed ID again.
            run.Run(1);
            Assert.Equal([id + ":done"], run.Exchanges());
            Assert.Equal(chips + 300, DataMng.Chips);
            // The service's ledger and the chips gained must agree; a second grant would break
            // this even with the exchange marked done.
            Assert.Equal(DataMng.Chips - chips, run.Ledger());
            Assert.Equal("", CustomPlayerPrefs.LoadString(TesseraSDK.UnconfirmedKey, ""));

            // The history's Receive link of an exchange left open before the kill, tapped after it: once too.
            run.Open();
            id = ExchangeChips(run);
            run.Gate.Instead = PortalGate.Unreachable("/user_app_complete.php");
            run.Tap("webview://changeItem");
            run.Gate.Instead = null;
            run.Relaunch(o => o.Prefs = new FilePrefsStore(prefs));
            run.Open();
            TesseraSDK.mng!.Menu("history");
            run.Run(0.5f);
            Assert.DoesNotContain(PointRun.View.LinkTargets, l => l.Href.Contains(id, StringComparison.Ordinal));
            // Two exchanges of 300, each granted once.
            Assert.Equal(chips + 600, DataMng.Chips);
            Assert.Equal(600, run.Ledger());
        }
        finally
        {
            // The run is disposed at the end of the try block, before this delete. A directory
            // that still cannot be removed does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Three kinds of link leave the pages differently: a foreign address goes to the browser while
    /// the view stays put, caution clears the sign-in but keeps the portal up, and logout clears it
    /// and takes the web view down.
    /// </summary>
    [Fact]
    public void Foreign_links_open_in_the_browser_caution_signs_out_and_stays_logout_signs_out_and_closes()
    {
        using var run = PointRun.Launch();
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
        Assert.Equal("", PointRun.User);
        Assert.True(TesseraSDK.mng.showFlag);

        // Signed in again, the settings page's sign-out closes the portal too.
        run.Relaunch();
        run.SignIn();
        TesseraSDK.mng.Menu("setting");
        run.Run(0.5f);
        run.Tap("webview://logout");
        run.Run(1);
        Assert.False(TesseraSDK.Logined);
        Assert.Equal("", PointRun.User);
        Assert.False(TesseraSDK.mng.showFlag);
        Assert.Null(TesseraSDK.mng.webView);
    }

    /// <summary>
    /// First no request gets through, then the answers arrive but are malformed. Both times the
    /// points, chips and mission flags must keep their earlier values.
    /// </summary>
    [Fact]
    public void With_the_portal_down_or_out_of_form_requests_are_logged_and_nothing_else_happens()
    {
        using var run = PointRun.Launch();
        run.SignIn();
        // Leaves an open exchange on the page, so there is a Receive link to tap once the service
        // is gone.
        string id = ExchangeChips(run);
        int chips = DataMng.Chips, points = TesseraSDK.yetPoint;
        run.Gate.Instead = PortalGate.Unreachable();
        TesseraSDK.mng!.postActionData(TesseraSettings.MissionSecrets[2], 1);
        TesseraSDK.mng.getYetPoint();
        run.Tap("webview://changeItem");
        TesseraSDK.mng.Menu("top");
        run.Run(1);
        Assert.True(run.H.Logged("TesseraSDK: Action"));
        Assert.True(run.H.Logged("TesseraSDK: Yet"));
        Assert.True(run.H.Logged("TesseraSDK: Exchange " + id));
        Assert.Equal(points, TesseraSDK.yetPoint);
        Assert.Equal(chips, DataMng.Chips);
        Assert.False(TesseraSDK.CompleteFlag[TesseraSettings.MissionSecrets[2]]);
        Assert.True(TesseraSDK.mng.CloseButton.interactable); // a page that did not load leaves the close button usable

        // Answers out of form: a count that is not one, an exchange whose count is not a number, an error text
        // under a status of 200 that happens to be a word the answers use.
        run.Gate.Instead = r => r.Form.GetValueOrDefault("mode") switch
        {
            "Yet" => WebResponse.Text(200, "12 points"),
            "Action" => WebResponse.Text(200, "Error: complete"),
            "Exchange" => WebResponse.Text(200, "open,Currency,lots"),
            _ => null,
        };
        // The same three requests again, now answered with status 200, so only the check of the
        // text can reject them.
        TesseraSDK.mng.getYetPoint();
        TesseraSDK.mng.postActionData(TesseraSettings.MissionSecrets[2], 1);
        CmnMng.mng.TesseraExchangeItem(id + ",Currency,300");
        run.Run(1);
        Assert.Equal(points, TesseraSDK.yetPoint);
        // The answer contains the word complete, but only within an error text, so the mission
        // stays open.
        Assert.False(TesseraSDK.CompleteFlag[TesseraSettings.MissionSecrets[2]]);
        Assert.Equal(chips, DataMng.Chips);
        // The exchange was not used up by the bad answer and can still be received.
        Assert.Equal([id + ":open"], run.Exchanges());
        Assert.Equal(0, run.Progress(2));

        TesseraSDK.mng.Hide();
        run.Run(1);
        Assert.False(TesseraSDK.mng.showFlag);
    }
}
