/*
 * Writes the operator's properties and notices into a running backend, boots the game and checks
 * which of the four alerts shows. The cases share one backend, so each rewrites both files before
 * its boot and inherits nothing from the case before.
 */
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Online;

/// <summary>The operator edits the backend's files while it runs; the next launch shows the alert they ask for.</summary>
public class OperatorAlertTests : IClassFixture<BackendFixture>
{
    readonly BackendFixture fx;
    public OperatorAlertTests(BackendFixture fx) => this.fx = fx;

    /// <summary>
    /// Maintenance can be asked for by the "All" entry or by the game's own, and either is enough.
    /// A store version of 1.0.0 raises no update alert, while 1.2.0 does.
    /// </summary>
    static string Props(string ver, string maintenance, string all) => $$"""
        [{"Bundle":"All","Maintenance":"{{all}}"},
         {"Bundle":"com.quorvale.poker","AndroidID":"com.quorvale.poker","AndroidVer":"{{ver}}","ReviewVer":"0.0.0",
          "AndroidAdMob":"True","AndroidAdMobVideo":"False","Maintenance":"{{maintenance}}"}]
        """;

    [Theory]
    [InlineData("1.0.0", "False", "False", "[]", null)]
    [InlineData("1.0.0", "False", "False", """[{"DiscriptJP":"お知らせ","DiscriptEN":"Cup on Sunday","LinkURL":"https://example.com"}]""", "AlertNews")]
    [InlineData("1.0.0", "False", "True", "[]", "AlertMaintenance")]
    [InlineData("1.0.0", "True", "False", "[]", "AlertMaintenance")]
    [InlineData("1.2.0", "False", "False", "[]", "AlertUpdate")]
    public void Each_alert_shows_when_the_operator_files_ask_for_it(string storeVer, string maintenance, string all, string notices, string? alert)
    {
        File.WriteAllText(fx.OperatorFile("properties.json"), Props(storeVer, maintenance, all));
        File.WriteAllText(fx.OperatorFile("notices.json"), notices);
        ShellPlatform.UseFakes();
        var (h, web) = OnlineHarness.Boot(fx.Url());
        // With no alert only the lifted cover ends the wait.
        h.RunOnline(web, () => Norvik.mng.AlertObj.activeSelf || CmnMng.initFlag, 30, "the check to decide");

        var n = Norvik.mng;
        var shown = new[] { n.AlertNetwork, n.AlertUpdate, n.AlertMaintenance, n.AlertNews }.Where(a => a.activeInHierarchy).Select(a => a.name);
        // Compares the whole list, so a second alert showing alongside the expected one fails too.
        Assert.Equal(alert == null ? [] : [alert], shown);
        Assert.True(Norvik.AdMobFlag);
        if (alert == "AlertNews")
        {
            // The close button appears later than the notice, and the launch goes on only after it
            // is tapped.
            h.RunOnline(web, () => n.NewsCloseObj.activeSelf, 2, "the close button");
            Assert.Equal("Cup on Sunday", n.NewsDiscript.text);
            h.Tap("NewsCloseObj");
            h.RunOnline(web, OnlineHarness.Launched, 30, "the start-up after the notice");
        }
    }
}
