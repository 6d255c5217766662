/*
 * Works the settings panel by taps and keys, and checks that the input lock CmnMng.processFlag
 * comes down even when an animation is stopped halfway. The first class covers the switches and
 * the name field, comparing the screen with DataMng.SettingFlag and PlayerPrefs. The second stops
 * tweens or coroutines in the middle of a sequence; a lock left up there would leave the player
 * with a screen that takes no touch. Both start from the idle start screen that StartFixture
 * provides.
 */
using Quorvale.Engine;
using static Quorvale.Game.Tests.Start.StartFixture;

namespace Quorvale.Game.Tests.Start;

public class SettingsPanelTests
{
    static GameHarness OpenSettings()
    {
        var h = Idle();
        OpenMenu(h);
        h.Tap("SettingBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1, "the settings panel");
        return h;
    }

    /// <summary>
    /// Positions are relative to the anchor, so the sign alone tells which side the knob or the
    /// word is on.
    /// </summary>
    static float KnobX(GameHarness h, string name) => ((RectTransform)h.Get(name + "Knob").transform).anchoredPosition.x;
    static float LabelX(GameHarness h, string name) => ((RectTransform)h.Get(name).transform).anchoredPosition.x;

    [Fact]
    public void A_switch_flips_its_setting_only_when_its_knob_has_slid_and_saves_it_then()
    {
        var h = OpenSettings();
        // On is on the right; the word beside the knob says what the switch is.
        Assert.True(KnobX(h, "VibrateBtn") > 0, "an on switch has its knob on the left");
        Assert.True(LabelX(h, "VibrateBtnOn") < 0);
        h.Tap("VibrateBtn");
        // The tap starts the slide and raises the lock; flag and stored value keep the old state
        // until the slide is over.
        Assert.True(DataMng.SettingFlag[1]);
        Assert.True(CmnMng.processFlag);
        Assert.Equal("True", PlayerPrefs.GetString("setVibrateFlag"));
        // The lock comes down when the knob has arrived, which makes it the signal that the new
        // value is set and saved.
        h.RunUntil(() => !CmnMng.processFlag, 0.5f);
        Assert.False(DataMng.SettingFlag[1]);
        Assert.Equal("False", PlayerPrefs.GetString("setVibrateFlag"));
        Assert.True(KnobX(h, "VibrateBtn") < 0, "an off switch has its knob on the right");
        Assert.True(LabelX(h, "VibrateBtnOff") > 0);
        Assert.Equal("btn/gray", h.Get<Image>("VibrateBtnKnob").sprite!.key);

        h.Tap("VibrateBtn");
        h.RunUntil(() => !CmnMng.processFlag, 0.5f);
        Assert.True(DataMng.SettingFlag[1]);
        Assert.Equal("btn/green", h.Get<Image>("VibrateBtnKnob").sprite!.key);
    }

    [Fact]
    public void With_sound_off_the_switch_plays_nothing()
    {
        var h = OpenSettings();
        h.Tap("SoundBtn");
        h.RunUntil(() => !CmnMng.processFlag, 0.5f);
        // Drops the sounds made while opening the panel and switching the sound off, so the list
        // holds what the next tap plays.
        h.Audio.Clear();
        h.Tap("NotifyBtn");
        h.RunUntil(() => !CmnMng.processFlag, 0.5f);
        Assert.Empty(h.Audio.Played);
        // Shows that the tap did work, so the silence is not that of an ignored touch.
        Assert.False(DataMng.SettingFlag[2]);
    }

    /// <summary>
    /// An empty entry and the unchanged name save nothing. Spaces around a name are trimmed, and
    /// the 15 letters of RoyalFlushQueen are cut to 12, RoyalFlushQu.
    /// </summary>
    [Theory]
    [InlineData("", "Player", false)]
    [InlineData("Player", "Player", false)]
    [InlineData("  Ace  ", "Ace", true)]
    [InlineData("RoyalFlushQueen", "RoyalFlushQu", true)]
    public void The_name_field_stores_a_new_name_only(string typed, string stored, bool saved)
    {
        var h = OpenSettings();
        // The launch may have logged saves already, so the test compares with this count and not
        // with zero.
        int saves = h.Log.Count(l => l.Contains("Save Complete!!"));
        h.Tap("NameInput");
        // Six backspaces clear the default name, Player, which has six letters.
        for (int i = 0; i < 6; i++) h.World.Input.KeyDown(Key.Backspace);
        h.World.Input.TypeText(typed);
        h.World.Input.KeyDown(Key.Enter);
        h.Frames(2);
        Assert.Equal(stored, PlayerPrefs.GetString("setUserName"));
        Assert.Equal(saved ? saves + 1 : saves, h.Log.Count(l => l.Contains("Save Complete!!")));
        Assert.Equal(stored, h.TextOf("NameText"));
        Assert.Equal(stored, h.TextOf("NameInputText"));
    }
}

public class CutShortSlideTests
{
    [Fact]
    public void A_switch_slide_or_a_web_panel_slide_cut_short_lowers_the_lock()
    {
        var h = Idle();
        OpenMenu(h);
        h.Tap("SettingBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1, "the settings panel");
        h.Tap("VibrateBtn");
        Assert.True(CmnMng.processFlag);
        Tween.Stop(h.Get("VibrateBtnKnob"));
        // No frame runs after the stop, so the lock must be lowered by the stop itself and not by
        // a later update.
        Assert.False(CmnMng.processFlag);

        h.Tap("SettingBtn");
        h.RunUntil(() => !SubContMng.subContentsShow && !CmnMng.processFlag, 1, "the settings panel to close");
        h.Tap("HelpBtn");
        // Stopping before the slide has begun would find no tween and prove nothing.
        h.RunUntil(() => Tween.IsRunning(h.Get("WebContent")), 1, "the web panel to slide");
        Assert.True(CmnMng.processFlag);
        Tween.Stop(h.Get("WebContent"));
        Assert.False(CmnMng.processFlag);
    }

    public enum Cut { StartCover, MenuSlide, PanelOpening, PanelClosing, PanelSwitch, CardLaunch }

    [Theory]
    [InlineData(Cut.StartCover)]
    [InlineData(Cut.MenuSlide)]
    [InlineData(Cut.PanelOpening)]
    [InlineData(Cut.PanelClosing)]
    [InlineData(Cut.PanelSwitch)]
    [InlineData(Cut.CardLaunch)]
    public void A_start_screen_sequence_cut_short_lowers_the_lock(Cut cut)
    {
        GameHarness h;
        if (cut == Cut.StartCover)
        {
            // Idle would wait until the opening is over, so this case boots by hand to catch the
            // cover while it fades.
            h = GameHarness.Boot();
            LiftCover(h);
            Assert.True(CmnMng.processFlag);
            Tween.Stop(CmnMng.commonObject!);
            // A cover cut short must be gone at once, and the opening must still follow, because
            // that is what lowers the lock here.
            Assert.True(CoverDown);
            h.RunUntil(() => StartMng.mng.InitFlag && !CmnMng.processFlag, 10, "the start screen's opening");
        }
        else
        {
            h = Idle();
            switch (cut)
            {
                case Cut.MenuSlide:
                    h.Tap("OpenBtn");
                    Assert.True(CmnMng.processFlag);
                    Tween.Stop(StartMng.mng.MainMenu.gameObject);
                    break;
                case Cut.PanelOpening or Cut.PanelClosing or Cut.PanelSwitch:
                    AddSubPanel(h, StartScreen.DesignNo);
                    OpenMenu(h);
                    h.Tap("SettingBtn");
                    if (cut != Cut.PanelOpening)
                    {
                        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1, "the settings panel");
                        // A second tap on the button of the open panel closes it, while another
                        // panel's button starts a switch.
                        h.Tap(cut == Cut.PanelClosing ? "SettingBtn" : "DesignBtn");
                    }
                    // A switch has two slides with a pause between them. Waiting for the first to
                    // end puts the test in that pause, where no tween runs and the waiting
                    // coroutine is the thing to stop.
                    if (cut == Cut.PanelSwitch) h.RunUntil(() => !Tween.IsRunning(Sub.gameObject), 1, "the settings panel to go");
                    Assert.True(CmnMng.processFlag);
                    if (cut == Cut.PanelSwitch) Sub.StopAllCoroutines(); // in the pause before the next panel
                    else Tween.Stop(Sub.gameObject);
                    break;
                case Cut.CardLaunch:
                    // A card needs two taps: the first raises it and the second launches the game,
                    // and the launch is the part cut short.
                    h.Tap("SelectCard0");
                    h.RunUntil(() => !CmnMng.processFlag, 2, "the card to rise");
                    h.Tap("SelectCard0");
                    Assert.True(CmnMng.processFlag);
                    Tween.Stop(StartMng.mng.SelectCards[0]);
                    break;
            }
        }
        Assert.False(CmnMng.processFlag);
        // Three more seconds would bring out a leftover step that raises the lock again.
        h.Advance(3);
        Assert.False(CmnMng.processFlag);
        h.Audio.Clear();
        h.Tap(Sub.gameObject.activeInHierarchy ? "SettingBtn" : "OpenBtn"); // the open button hides while a panel is out
        // The sound proves that a touch is accepted again, which the flag alone would not show.
        Assert.Contains("menu", h.Audio.Played);
    }
}
