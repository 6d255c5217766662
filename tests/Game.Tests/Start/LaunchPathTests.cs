using Quorvale.Engine;
using Quorvale.Game.Tests.Online;

namespace Quorvale.Game.Tests.Start;

/// <summary>The whole way with the in-process backend: launch, opening, menu, a game chosen with two taps, and back.</summary>
public class LaunchPathTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void A_new_player_gets_from_the_launch_through_the_opening_into_video_poker_and_back()
    {
        var (h, web) = OnlineHarness.Boot(backend.Url(), seed: 11); // a device of its own: the other tests here claim seed 1's
        var start = StartMng.mng;

        // The chain lifts the cover; the lock stays up through the opening.
        h.RunOnline(web, () => CmnMng.initFlag, 30, "the launch chain to lift the cover");
        Assert.True(CmnMng.processFlag);
        Assert.False(start.InitFlag);
        h.RunOnline(web, () => start.InitFlag, 10, "the opening to end");
        Assert.False(CmnMng.processFlag);
        Assert.False(CmnMng.coverObj!.activeSelf);
        Assert.True(start.OpenBtnArrow.gameObject.activeSelf);
        Assert.Equal("Ver " + Application.buildVersion, start.VerText.text);

        // The menu opens and closes.
        h.Tap("OpenBtn");
        h.RunOnline(web, () => !CmnMng.processFlag, 2);
        Assert.True(DataMng.StartMenuOpenFlag);
        h.Tap("OpenBtn");
        h.RunOnline(web, () => !CmnMng.processFlag, 2);
        Assert.False(DataMng.StartMenuOpenFlag);

        // Two taps on the video poker card.
        var table = UiMng.mng.GamePanels[0]!;
        h.Tap("SelectCard0");
        h.RunOnline(web, () => !CmnMng.processFlag, 2);
        h.Tap("SelectCard0");
        h.RunOnline(web, () => table.activeSelf && !start.gameObject.activeSelf, 5, "the video poker table");
        Assert.Equal(0, DataMng.GameMode);
        h.RunOnline(web, () => !CmnMng.processFlag, 10, "the table to let the player bet");

        // Back: the table switches the start screen on, the cover fades, and the event check lets the player in.
        h.Tap("BackBtn");
        h.RunOnline(web, () => start.gameObject.activeSelf && !table.activeSelf && !CmnMng.processFlag, 10, "the way back");
        Assert.True(start.InitFlag);
        Assert.Equal(1, h.Audio.Played.Count(s => s == "start")); // no second opening
        Assert.Equal(start.SelectCardPosition[0].y, start.SelectCards[0].transform.position.y, 3);

        // A new name in the settings goes out with the cloud user record.
        h.Tap("OpenBtn");
        h.RunOnline(web, () => !CmnMng.processFlag, 2);
        h.Tap("SettingBtn");
        h.RunOnline(web, () => SubContMng.subContentsShow && !CmnMng.processFlag, 2);
        h.Tap("NameInput");
        for (int i = 0; i < 12; i++) h.World.Input.KeyDown(Key.Backspace);
        h.World.Input.TypeText("Ace");
        h.World.Input.KeyDown(Key.Enter);
        h.RunOnline(web, () => web.To("/db/UserData").Any(r => r.Method != "GET" && r.BodyText.Contains("\"Name\":\"Ace\"")), 5,
                    "the user record with the new name");
    }

    [Theory]
    [InlineData(GameModes.Video)]
    [InlineData(GameModes.Memory)]
    public void The_game_option_enters_a_game_by_the_start_screens_own_two_taps(int game)
    {
        var (h, web) = OnlineHarness.Boot(backend.Url(), configure: o => o.Game = game);
        var table = UiMng.mng.GamePanels[game]!;
        h.RunOnline(web, () => StartMng.mng.InitFlag && table.activeSelf, 40, "the game");
        h.RunOnline(web, () => !CmnMng.processFlag, 10);
        Assert.True(table.activeSelf);
        Assert.False(StartMng.mng.gameObject.activeSelf);
        Assert.Equal(1, h.Audio.Played.Count(s => s == "deal") - 5); // the opening's five, then the second tap's
    }
}
