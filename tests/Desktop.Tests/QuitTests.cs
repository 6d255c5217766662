using Quorvale.Desktop.Host;
using Quorvale.Desktop.Scripting;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Desktop.Tests;

/// <summary>The game's statics are one per process: runs that boot the game take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameRuns
{
    public const string Name = "game runs";
}

/// <summary>
/// Quitting the program in the middle of a round, by each of its quit paths, and launching it again on the
/// same data folder: the balance and the record lists after the relaunch. The runs are the program's own
/// sessions on real files, against one companion backend.
/// </summary>
[Collection(GameRuns.Name)]
public sealed class QuitTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("quorvale-quit-").FullName;
    readonly (string Url, IAsyncDisposable? Stop, string? Problem) backend;

    public QuitTests() => backend = BackendLauncher.Start(null, dir);

    public void Dispose()
    {
        backend.Stop?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    public enum Moment { Result, MidCounter, DoubleUpPickLost, DoubleUpPickWon, DoubleUpWin, DoubleUpLoss, MidDraw }
    public enum Quit { WindowClosed, Signal, ScriptQuit }

    static GmMngCmn Table => UiMng.mng.GamePanels[0]!.GetComponent<GmMngCmn>()!;
    static GmMngDouble DoubleUp => Table.DoubleUpObj.GetComponent<GmMngDouble>()!;
    static int C(int suit, int number) => (suit - 1) * 13 + number - 1;

    Session Launch(string script)
    {
        var o = Options.Parse(["--headless", "--script", "(given below)", "--seed", "3", "--game", "0", "--server", backend.Url,
            "--data-dir", Path.Combine(dir, "data")], _ => null, out string? error);
        Assert.True(o != null, error);
        var device = new DesktopDevice(o.ScreenWidth, o.ScreenHeight, "English");
        return new Session(o, ScriptParser.Parse(script), device, new NullAudio(), new MemoryLog(), TextWriter.Null, dir, headless: true);
    }

    /// <summary>Frames of the program's headless loop until <paramref name="done"/> (or the session ends).</summary>
    static void RunUntil(Session s, Func<bool> done, string what, int frames = 20_000)
    {
        for (int i = 0; i < frames && !s.Finished && !done(); i++) Frame(s);
        Assert.True(done(), "waited in vain for " + what + (s.World.Find("AlertNetwork") != null ? " (the no-network alert is up)" : ""));
    }

    static void Tap(Session s, string name)
    {
        var go = s.World.Find(name) ?? throw new Xunit.Sdk.XunitException("no active " + name);
        var p = World.ScreenPointOf(go);
        s.World.Input.PointerDown(p);
        Frame(s);
        s.World.Input.PointerUp(p);
        Frame(s);
    }

    static void Frame(Session s)
    {
        // Simulated frames outrun the loopback server: while a request is out, frames keep to a real-time
        // pace so that its time-out (in game seconds) means what it means in a window.
        if (s.World.Web.Pending > 0) Thread.Sleep(5);
        s.BeforeFrame();
        if (!s.Finished) s.World.Step();
    }

    static bool Idle() => !CmnMng.processFlag && !DataMng.gmChipCntFlag;

    static void TapWhenIdle(Session s, string name)
    {
        RunUntil(s, Idle, "the table to take taps before " + name);
        Tap(s, name);
    }

    /// <summary>Bets 20, deals, and draws four aces (200 chips), up to the result buttons.</summary>
    static void WinOnTheTable(Session s)
    {
        RunUntil(s, () => UiMng.mng?.GamePanels[0] is { activeInHierarchy: true } && Table.DealObj != null
            && s.World.Find("DiscriptText0") != null && Idle(), "the table to wait for a bet");
        TapWhenIdle(s, "Chip10");
        TapWhenIdle(s, "Chip10");
        TapWhenIdle(s, "DealBtn");
        RunUntil(s, () => DataMng.gmStartFlag && !CmnMng.processFlag, "the deal");
        int[] aces = [C(1, 1), C(2, 1), C(3, 1), C(4, 1), C(1, 13)];
        for (int i = 0; i < 5; i++) Table.Talon[5 + i] = aces[i];
        for (int i = 0; i < 5; i++) Tap(s, "Cards" + i);
        Tap(s, "DrawBtn");
        RunUntil(s, () => DataMng.gmOverFlag && Idle(), "the result");
        // The first result of a run shows an interstitial; the player closes it.
        RunUntil(s, () => s.World.Find("AdCloseBtn") != null, "the interstitial's close button");
        Tap(s, "AdCloseBtn");
        Assert.Equal(200, DataMng.gmGetChip);
        Assert.Equal(280, DataMng.Chips);
    }

    static bool Picking() => DataMng.gmDoubleFlag && DoubleUp.DiscriptionText.activeSelf && !CmnMng.processFlag;

    static void DoubleUpTo(Session s, int dealer)
    {
        Tap(s, "DoubleBtn");
        RunUntil(s, Picking, "the double-up pick");
        DoubleUp.dealNo = dealer;
        DoubleUp.playerNo = C(3, 13); // a king: beats a two, not an ace
        Tap(s, "DoubleCards1");
        RunUntil(s, () => !CmnMng.processFlag, "the card to rise");
        Tap(s, "DoubleCards1");
        RunUntil(s, () => !CmnMng.processFlag && (DoubleUp.ResultBtns[0].activeSelf || DoubleUp.ResultBtns[1].activeSelf), "the showdown");
    }

    [Theory]
    [InlineData(Moment.Result, Quit.WindowClosed, 280 + 200)]
    [InlineData(Moment.Result, Quit.Signal, 280 + 200)]
    [InlineData(Moment.MidCounter, Quit.ScriptQuit, 280 + 200)]
    [InlineData(Moment.DoubleUpPickLost, Quit.Signal, 280)]       // the cards were drawn at the stake: the dealer's ace stands
    [InlineData(Moment.DoubleUpPickWon, Quit.WindowClosed, 280 + 400)]
    [InlineData(Moment.MidDraw, Quit.Signal, 280 + 180 + 200)]    // a retry's round left mid-draw pays the hand the draw brings
    [InlineData(Moment.DoubleUpWin, Quit.ScriptQuit, 280 + 400)]
    [InlineData(Moment.DoubleUpLoss, Quit.WindowClosed, 280)]
    public void Quitting_settles_the_round_and_the_relaunch_has_it(Moment moment, Quit quit, int balance)
    {
        // A script keeps a headless session alive; its own quit comes when the test raises the flag below.
        bool quitNow = false;
        using (var s = Launch(quit == Quit.ScriptQuit ? "until QuitNow 3600\nquit" : "wait 3600"))
        {
            WinOnTheTable(s);
            switch (moment)
            {
                case Moment.MidCounter:
                    Tap(s, "BetBtn");
                    RunUntil(s, () => DataMng.Chips > 300, "the counter to be under way");
                    Assert.True(DataMng.gmChipCntFlag);
                    break;
                case Moment.DoubleUpPickLost:
                case Moment.DoubleUpPickWon:
                    Tap(s, "DoubleBtn");
                    RunUntil(s, Picking, "the double-up pick");
                    DoubleUp.dealNo = moment == Moment.DoubleUpPickWon ? C(1, 2) : C(2, 1);
                    DoubleUp.playerNo = C(3, 13); // a king: beats a two, not an ace
                    Frame(s);
                    break;
                case Moment.MidDraw:
                    Tap(s, "RetryBtn");
                    RunUntil(s, () => DataMng.gmStartFlag && Idle(), "the retry's deal");
                    int[] aces = [C(1, 1), C(2, 1), C(3, 1), C(4, 1), C(1, 13)];
                    for (int i = 0; i < 5; i++) Table.Talon[5 + i] = aces[i];
                    for (int i = 0; i < 5; i++) Tap(s, "Cards" + i);
                    Tap(s, "DrawBtn");
                    for (int i = 0; i < 20; i++) Frame(s);
                    Assert.False(DataMng.gmOverFlag);
                    break;
                case Moment.DoubleUpWin:
                    DoubleUpTo(s, C(1, 2));
                    Assert.Equal(400, DataMng.gmGetChip);
                    break;
                case Moment.DoubleUpLoss:
                    DoubleUpTo(s, C(2, 1)); // nothing beats an ace
                    Assert.Equal(0, DataMng.gmGetChip);
                    break;
            }
            switch (quit)
            {
                case Quit.WindowClosed: s.End(0); break;                 // what the window host does on its close button
                case Quit.Signal: s.Device.Quit(); break;                // what the SIGINT / SIGTERM / SIGHUP handler does
                case Quit.ScriptQuit: s.World.CreateObject("QuitNow"); quitNow = true; break;
            }
            RunUntil(s, () => s.Finished, "the session to end");
            Assert.Equal(0, s.ExitCode);
        }
        Assert.Equal(quit == Quit.ScriptQuit, quitNow);

        using var again = Launch("wait 3600");
        RunUntil(again, () => UiMng.mng?.GamePanels[0] is { activeInHierarchy: true }, "the relaunch");
        Assert.Equal(balance, DataMng.Chips);
        // The records tell the same story: 300 to start, less every bet, plus every payout.
        Assert.Equal(balance, 300 - DataMng.RecTotalData[2] + DataMng.RecTotalData[4]);
        Assert.Equal(moment == Moment.MidDraw ? 2 : 1, DataMng.RecTotalData[1]);
    }

    [Fact]
    public void A_quit_whose_save_cannot_be_written_is_told_on_screen_and_fails_the_run()
    {
        // A folder in place of the save's temp file refuses the write, as a full disk does (root included).
        Directory.CreateDirectory(Path.Combine(dir, "data", "prefs.txt.tmp"));
        using var s = Launch("wait 3600");
        RunUntil(s, () => UiMng.mng?.GamePanels[0] is { activeInHierarchy: true }, "the game");
        Assert.Contains(Path.Combine(dir, "data"), s.World.Find("SaveNoticeText")!.GetComponent<Text>()!.text);
        s.End(0);
        Assert.Equal(1, s.ExitCode);
    }
}
