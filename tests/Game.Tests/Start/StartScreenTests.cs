/*
 * Drives the start screen through a simulated game: the opening, the slide-down menu, its sub
 * panels, the game cards, the link buttons, the event check after a game and the social alert. A
 * test boots its own harness, with GameHarness.Boot to watch the opening or with Idle to begin
 * after it, then taps objects by name and advances simulated time until a condition holds. The
 * results are read from static state such as StartMng.mng and DataMng, so the harness must exist
 * before they are used. CmnMng.processFlag is the lock that many waits rely on: touches are
 * ignored while it is up.
 */
using Quorvale.Engine;
using Quorvale.Platform.Shell;
using static Quorvale.Game.Tests.Start.StartFixture;

namespace Quorvale.Game.Tests.Start;

public class OpeningTests
{
    [Fact]
    public void The_opening_deals_the_cards_onto_the_middle_spreads_them_and_then_lets_the_player_in()
    {
        var h = GameHarness.Boot(seed: 2);
        LiftCover(h);
        var start = StartMng.mng;
        // The lock is up and InitFlag is still down, so the player cannot act before the first
        // card moves.
        Assert.True(CmnMng.processFlag);
        Assert.False(start.InitFlag);

        // The cover fades for a second, then the cards come in one by one onto the middle card.
        h.RunUntil(() => CoverDown && StartMng.mng.SelectCards[0].transform.position.y > -8.9f, 3, "the cover to fade");
        // After 0.6 s the first card has reached the middle column while the fifth is still away
        // from the middle height, which shows that the cards are dealt one after another and not
        // together.
        h.Advance(0.6f);
        var middle = start.SelectCardPosition[2];
        Assert.Equal(middle.x, start.SelectCards[0].transform.position.x, 2);
        Assert.NotEqual(middle.y, start.SelectCards[4].transform.position.y, 1);
        Assert.True(CmnMng.processFlag);

        // The lock must already be down when InitFlag turns true, as no time passes between this
        // wait and the next check.
        h.RunUntil(() => start.InitFlag, 3, "the opening to end");
        Assert.False(CmnMng.processFlag);
        // Each card must end at its own slot with its own tilt. Comparing to three decimals
        // catches an animation that stops just short of its target.
        for (int j = 0; j < 5; j++)
        {
            var p = start.SelectCards[j].transform.position;
            Assert.Equal(start.SelectCardPosition[j].x, p.x, 3);
            Assert.Equal(start.SelectCardPosition[j].y, p.y, 3);
            Assert.Equal(UiMng.cardsRotation[j].z, start.SelectCards[j].transform.localEulerAngles.z, 2);
        }
        Assert.InRange(start.MainLogo.color.a, 0.5f, 0.75f); // the logo's 0.8 s fade ends a little later
        h.Advance(0.35f);
        Assert.Equal(1, start.MainLogo.color.a, 2);
        Assert.False(start.OpenBtnBar.activeSelf);
        Assert.True(start.OpenBtnArrow.gameObject.activeSelf);
        Assert.Equal("Ver " + Application.buildVersion, start.VerText.text);
        var played = h.Audio.Played;
        // One "deal" sound for each of the five cards. "start" must be the last sound, so it comes
        // after the "turn" of the spread.
        Assert.Equal(5, played.Count(s => s == "deal"));
        Assert.Contains("turn", played);
        Assert.Equal("start", played.Last());
    }

    [Fact]
    public void Touches_before_the_opening_has_ended_are_dropped()
    {
        var h = GameHarness.Boot();
        LiftCover(h);
        h.RunUntil(() => CoverDown, 3);
        // The tap comes when the cover is gone but the opening still runs, so the button is in
        // view and only the opening holds the touch back.
        h.Tap("OpenBtn");
        h.RunUntil(() => StartMng.mng.InitFlag, 3);
        // The extra 0.6 s after the opening gives a touch that was queued, and not dropped, time
        // to move the menu and fail the checks below.
        h.Advance(0.6f);
        Assert.False(DataMng.StartMenuOpenFlag);
        Assert.Equal(SubContMngClosed, MenuY);
    }

    /// <summary>
    /// The closed menu sits exactly its own height away from its open position of 0. The menu tests
    /// below write the same height as 414, so a change of StartScreen.MenuHeight must be carried
    /// over to them.
    /// </summary>
    const float SubContMngClosed = StartScreen.MenuHeight;
}

public class MainMenuTests
{
    [Fact]
    public void The_menu_slides_down_and_back_up_and_its_arrow_flips_each_time()
    {
        var h = Idle();
        var start = StartMng.mng;
        Assert.Equal(414, MenuY);
        h.Tap("OpenBtn");
        Assert.True(CmnMng.processFlag);
        // Midway through the slide the menu must be well between 414 (closed) and 0 (open). A menu
        // that jumped straight to its end would pass the later checks but not this one.
        h.Advance(0.25f);
        Assert.InRange(MenuY, 150, 260);
        h.RunUntil(() => !CmnMng.processFlag, 1);
        Assert.Equal(0, MenuY);
        Assert.True(DataMng.StartMenuOpenFlag);
        Assert.True(start.TopBorder[0].gameObject.activeSelf);
        Assert.Equal(StartMng.ArrowUp, start.OpenBtnArrow.transform.localEulerAngles.z);

        // The same button closes the menu, but only once the lock is down, which is why the first
        // slide is waited out before this tap.
        h.Tap("OpenBtn");
        h.RunUntil(() => !CmnMng.processFlag, 1);
        Assert.Equal(414, MenuY);
        Assert.False(DataMng.StartMenuOpenFlag);
        Assert.False(start.TopBorder[0].gameObject.activeSelf);
        Assert.Equal(StartMng.ArrowDown, start.OpenBtnArrow.transform.localEulerAngles.z);
    }

    [Fact]
    public void Buttons_of_panels_not_in_this_build_are_greyed_out_and_take_no_touch()
    {
        var h = Idle();
        OpenMenu(h);
        // Outside Japan the point button does not show, and the social button does.
        Assert.Null(h.Find("TesseraBtn"));
        Assert.NotNull(h.Find("FacebookBtn"));
        // All six buttons are checked as pressable first, so that the grey shop button further
        // down can only come from the panel taken away.
        foreach (var name in new[] { "SettingBtn", "EarnBtn", "ShopBtn", "DesignBtn", "LeaderBoardBtn", "RecordsBtn" })
            Assert.True(h.Get<Button>(name).interactable, name);
        // An empty slot in SubContents stands for a panel that does not exist. The buttons do not
        // follow by themselves in this test: RefreshMenuButtons is called to bring them into line
        // with the slots.
        Sub.SubContents[StartScreen.ShopNo] = null;
        StartMng.mng.RefreshMenuButtons();
        Assert.False(h.Get<Button>("ShopBtn").interactable, "ShopBtn");
        h.Tap("ShopBtn");
        // Time for a slide to start and finish if the tap had been taken. ContNo 99 is the value
        // for no open panel.
        h.Advance(0.6f);
        Assert.Equal(99, Sub.ContNo);
        Assert.False(StartMng.mng.SubContScrollView.activeSelf);
    }
}

public class SubPanelTests
{
    [Fact]
    public void A_sub_panel_opens_another_replaces_it_a_fifth_of_a_second_later_and_its_own_button_closes_it()
    {
        var h = Idle();
        var start = StartMng.mng;
        // The returned object is kept because the test follows when the design panel is switched
        // on and off, separately from the container that carries it.
        var designs = AddSubPanel(h, StartScreen.DesignNo);
        OpenMenu(h);

        h.Tap("DesignBtn");
        Assert.True(CmnMng.processFlag);
        // This wait ends on subContentsShow, and the lock is checked right after it, so the panel
        // may not be reported as shown while touches are still blocked.
        h.RunUntil(() => SubContMng.subContentsShow, 1, "the panel to open");
        Assert.False(CmnMng.processFlag);
        Assert.Equal(0, ContainerY);
        Assert.True(designs.activeSelf);
        // While a sub panel is open the cover is on and the menu's own button is off, so the menu
        // cannot be closed underneath the panel.
        Assert.True(start.BtnCover.activeSelf);
        Assert.False(start.OpenBtn.activeSelf);
        Assert.Equal(StartMng.ArrowUp, Sub.BtnArrow.transform.localEulerAngles.z);

        // The settings button: the open panel slides away, and 0.2 s later the settings panel slides in.
        h.Tap("SettingBtn");
        // ContNo changes only when the old panel has left: at that moment the design panel is off
        // and the container is back at ClosedY.
        h.RunUntil(() => Sub.ContNo == StartScreen.SettingNo, 1);
        Assert.False(designs.activeSelf);
        Assert.Equal(SubContMng.ClosedY, ContainerY);
        // The two steps bracket the 0.2 s pause. At 0.15 s the container has not moved, and at
        // 0.25 s it has left ClosedY on its way down to the open position.
        h.Advance(0.15f);
        Assert.Equal(SubContMng.ClosedY, ContainerY);
        h.Advance(0.1f);
        Assert.True(ContainerY < SubContMng.ClosedY);
        h.RunUntil(() => !CmnMng.processFlag, 1);
        Assert.Equal(SubContMng.DefaultYposi[StartScreen.SettingNo] * StartScreen.SubPanelScale(), ContainerY, 3); // shrunk to fit over the banner
        Assert.True(h.Get("SettingPanel").activeSelf);

        // The button of the panel that is already open closes it, where any other panel's button
        // would replace it. Closing must also undo what opening did: cover off, menu button on,
        // arrow down.
        h.Tap("SettingBtn");
        h.RunUntil(() => !CmnMng.processFlag, 1);
        Assert.Equal(99, Sub.ContNo);
        Assert.False(SubContMng.subContentsShow);
        Assert.False(start.SubContObj.activeSelf);
        Assert.False(start.SubContScrollView.activeSelf);
        Assert.False(start.BtnCover.activeSelf);
        Assert.True(start.OpenBtn.activeSelf);
        Assert.Equal(StartMng.ArrowDown, Sub.BtnArrow.transform.localEulerAngles.z);
    }

    [Fact]
    public void The_close_tab_closes_the_open_panel()
    {
        var h = Idle();
        OpenMenu(h);
        h.Tap("SettingBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1);
        h.Tap("SubContCloseBtn");
        h.RunUntil(() => !CmnMng.processFlag, 1);
        Assert.Equal(99, Sub.ContNo);
        Assert.True(StartMng.mng.OpenBtn.activeSelf);
    }

    /// <summary>
    /// The panels share one container, and it is the container that slides. Its height therefore
    /// tells open from closed whichever panel is shown.
    /// </summary>
    static float ContainerY => ((RectTransform)StartMng.mng.SubContObj.transform).anchoredPosition.y;
}

public class GameCardTests
{
    [Fact]
    public void The_first_tap_raises_a_card_another_card_takes_its_place_and_the_second_tap_launches_the_game()
    {
        var h = Idle();
        var start = StartMng.mng;
        // Cards 1 and 3 both get a game panel, as a card without one does not rise. Panel 3 is
        // kept to see when the launch switches it on.
        AddGamePanel(h, 1);
        var bingo = AddGamePanel(h, 3);
        var rest = start.SelectCardPosition;
        var card1 = start.SelectCards[1];
        var card3 = start.SelectCards[3];

        h.Tap("SelectCard1");
        Assert.True(CmnMng.processFlag);
        h.RunUntil(() => !CmnMng.processFlag, 1);
        // A raised card stands 0.4 above its resting place, and its cnt of 1 is what makes the
        // next tap on it a launch.
        Assert.Equal(rest[1].y + 0.4f, card1.transform.position.y, 3);
        Assert.Equal(1, card1.GetComponent<StartMenu>()!.cnt);

        h.Tap("SelectCard3");
        h.RunUntil(() => !CmnMng.processFlag, 1);
        // A short extra wait lets card 1 settle back. Its cnt must return to 0, or a later first
        // tap on it would launch the game at once.
        h.Advance(0.1f);
        Assert.Equal(rest[1].y, card1.transform.position.y, 3);
        Assert.Equal(0, card1.GetComponent<StartMenu>()!.cnt);
        Assert.Equal(rest[3].y + 0.4f, card3.transform.position.y, 3);
        Assert.Equal(3, start.selectNo);

        h.Tap("SelectCard3");
        // GameMode and the lock are set by the tap itself, before any time passes, so no other
        // touch can slip in ahead of the launch.
        Assert.Equal(3, DataMng.GameMode);
        Assert.True(CmnMng.processFlag);
        h.Advance(0.3f);
        Assert.Equal(0, card3.transform.position.x, 2);
        Assert.Equal(2.1f, card3.transform.position.y, 2);
        h.RunUntil(() => bingo.activeSelf, 2, "the game panel to be switched on");
        Assert.False(start.gameObject.activeSelf);
        Assert.True(CmnMng.coverObj!.activeSelf);
        // The start screen is off by now, yet its card is already back at its resting place and
        // tilt, ready for the player's return.
        Assert.Equal(rest[3].y, card3.transform.position.y, 3);
        Assert.Equal(UiMng.cardsRotation[3].z, card3.transform.localEulerAngles.z, 2);
        Assert.True(CmnMng.processFlag); // the game panel lowers it
    }

    [Fact]
    public void A_card_of_a_game_not_in_this_build_does_not_rise()
    {
        var h = Idle();
        StartMng.mng.GameScene[4] = null;
        h.Tap("SelectCard4");
        // The wait lets a rise show itself if one had started. cnt must stay 0 too, since a
        // counted tap would turn the next one into a launch.
        h.Advance(0.2f);
        Assert.False(CmnMng.processFlag);
        Assert.Equal(0, StartMng.mng.SelectCards[4].GetComponent<StartMenu>()!.cnt);
    }

    [Fact]
    public void A_tap_while_the_lock_is_up_is_ignored()
    {
        var h = Idle();
        AddGamePanel(h, 2);
        // The lock is raised by hand as a running animation would do. Card 2 has a game panel, so
        // nothing but the lock can keep it down.
        CmnMng.processFlag = true;
        h.Tap("SelectCard2");
        h.Advance(0.2f);
        Assert.Equal(StartMng.mng.SelectCardPosition[2].y, StartMng.mng.SelectCards[2].transform.position.y, 3);
    }
}

public class LinkButtonTests
{
    [Fact]
    public void The_support_mail_names_the_build_in_its_subject_and_the_device_in_its_body()
    {
        var h = Idle();
        OpenMenu(h);
        h.Tap("SupportBtn");
        // Single also proves that one tap asks for exactly one mail.
        string mail = ShellPlatform.Recorded!.MailUrls.Single();
        // In the body, %0A%0A is two line breaks and %3A a colon, so the mail opens with two empty
        // lines for the player's text above "UserID:" and the id.
        Assert.Equal("mailto:" + ShellSettings.SupportMail + "?subject=Quorvale_Android_" + Application.buildVersion + "&body=%0A%0AUserID%3A" + CmnMng.UUID, mail);
        Assert.False(CmnMng.processFlag);
    }

    [Fact]
    public void Review_more_apps_and_community_open_their_pages_and_share_sends_text_and_address()
    {
        var h = Idle(o => o.ServerUrl = "http://maker.test");
        DataMng.ShareUrl = "https://quorvale.test/get";
        OpenMenu(h);
        h.Tap("ReviewBtn");
        h.Tap("GamesBtn");
        h.Tap("FacebookBtn");
        h.Tap("ShareBtn");
        h.Frames(3);
        var rec = ShellPlatform.Recorded!;
        Assert.Equal(ShellSettings.StoreDetailsUrl + Norvik.AppID, rec.StorePages.Single());
        // The list is in the order of the taps: the app list, then the social page. The store page
        // is recorded in a list of its own and must not turn up here.
        Assert.Equal(new[] { "http://maker.test/applist/all.php?Name=Quorvale", ShellSettings.SocialPageUrl }, rec.BrowserUrls);
        var share = rec.Shares.Single();
        Assert.Equal("\n\n#Quorvale\nAndroid/iOS\n", share.Text);
        Assert.Equal("https://quorvale.test/get", share.Url);
        Assert.False(CmnMng.processFlag);
    }
}

public class ReturnAndEventTests
{
    /// <summary>
    /// Plays one round trip with card 1 from an idle start screen. The first tap's animation must
    /// finish before the second tap, which would otherwise be ignored by the lock. On return the
    /// lock is still up from the launch, and the start screen's event check has to lower it.
    /// </summary>
    static void PlayAndReturn(GameHarness h)
    {
        var game = AddGamePanel(h, 1);
        h.Tap("SelectCard1");
        h.RunUntil(() => !CmnMng.processFlag, 1);
        h.Tap("SelectCard1");
        h.RunUntil(() => game.activeSelf, 3);
        // What the table does when the player leaves: start screen on, game off, cover out.
        StartMng.mng.gameObject.SetActive(true);
        game.SetActive(false);
        UiMng.CoverDisableControl("Start");
    }

    [Fact]
    public void Coming_back_from_a_game_runs_the_event_check_and_not_the_opening()
    {
        var h = Idle();
        PlayAndReturn(h);
        Assert.True(CmnMng.processFlag);
        h.RunUntil(() => !CmnMng.processFlag, 2, "the event check to let the player in");
        Assert.True(StartMng.mng.InitFlag);
        Assert.Equal(-1, StartMng.mng.EventAlertType);
        Assert.Equal(1, h.Audio.Played.Count(s => s == "start")); // the opening ran once
    }

    /// <summary>
    /// The rows are compared with an event named "Xmas". Take the first: it began a day ago, ends
    /// in three days and the stored name differs, so the totals are reset and alert 0 shows. In the
    /// third it ended a day ago, the stored name matches and the close flag is "false", so alert 1
    /// shows without a reset. Alert -1 means none.
    /// </summary>
    public static TheoryData<string, string, int, int, string, bool, int> Events => new()
    {
        // case, seen name, start (days from now), end (days from now), close flag, expect reset, alert
        { "new event running", "EventName", -1, 3, "false", true, 0 },
        { "same event running", "Xmas", -1, 3, "false", false, -1 },
        { "event over, reward not taken", "Xmas", -5, -1, "false", false, 1 },
        { "event over, reward taken", "Xmas", -5, -1, "true", false, -1 },
        { "event over, never seen here", "Autumn", -5, -1, "false", false, -1 },
        { "no event yet", "EventName", 2, 5, "false", false, -1 },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void The_event_check_decides_from_the_dates_and_the_stored_name(string what, string seen, int startDays, int endDays,
                                                                          string closeFlag, bool reset, int alert)
    {
        var h = Idle();
        // The dates count from the harness clock and not from the real one, so a row means the
        // same whenever the test runs.
        var now = h.Clock.UtcNow;
        DataMng.rankType[3] = "Xmas";
        DataMng.EventStart = now.AddDays(startDays);
        DataMng.EventEnd = now.AddDays(endDays);
        CustomPlayerPrefs.SaveString("setEventName", seen);
        CustomPlayerPrefs.SaveString("setEventCloseFlag", closeFlag);
        // 42 is a marker: it turns to 0 only if the check resets the event total. All this must be
        // set before PlayAndReturn, because the check runs on the return.
        DataMng.RecTotalData[9] = 42;

        PlayAndReturn(h);
        // The check ends in one of two ways, with the lock lowered or with the alert on screen, so
        // the wait accepts either.
        h.RunUntil(() => !CmnMng.processFlag || StartMng.mng.EventAlert!.activeSelf, 2);

        // The case name is passed as the message so that a failure tells which row broke.
        Assert.True(alert == StartMng.mng.EventAlertType, what);
        Assert.Equal(alert >= 0, StartMng.mng.EventAlert!.activeSelf);
        Assert.Equal(reset ? 0 : 42, DataMng.RecTotalData[9]);
        // A reset must also store the new name and a "false" close flag. With these, the next
        // check meets the "same event running" row and does not wipe the total again.
        if (reset)
        {
            Assert.Equal("Xmas", CustomPlayerPrefs.LoadString("setEventName", ""));
            Assert.Equal("false", CustomPlayerPrefs.LoadString("setEventCloseFlag", ""));
        }
        else Assert.Equal(seen, CustomPlayerPrefs.LoadString("setEventName", ""));
    }
}

public class SocialAlertTests
{
    [Fact]
    public void The_social_network_alert_opens_its_view_a_moment_later_and_closes_with_either_button()
    {
        var h = Idle();
        var start = StartMng.mng;
        start.SnsBtnControl();
        Assert.True(start.FacebookAlertObj!.activeSelf);
        Assert.True(start.BtnCover.activeSelf);
        // The alert and its cover are on at once, but the view inside follows only after a delay,
        // so it is checked before and after 0.25 s.
        Assert.False(start.FacebookAlertView!.activeSelf);
        h.Advance(0.25f);
        Assert.True(start.FacebookAlertView.activeSelf);
        h.Tap("FacebookAlertOkBtn");
        // No time is advanced after the tap: the alert, its view and the cover must all go off
        // within it.
        Assert.False(start.FacebookAlertObj.activeSelf);
        Assert.False(start.FacebookAlertView.activeSelf);
        Assert.False(start.BtnCover.activeSelf);
    }

    [Fact]
    public void The_build_under_store_review_shows_no_social_network_alert()
    {
        var h = Idle();
        // A ReviewVer equal to the running version marks the build as under review, and
        // SnsBtnControl then shows nothing. The wait matches the one that let the view open in the
        // test above.
        Norvik.ReviewVer = Application.version;
        StartMng.mng.SnsBtnControl();
        h.Advance(0.25f);
        Assert.False(StartMng.mng.FacebookAlertObj!.activeSelf);
        Assert.False(StartMng.mng.BtnCover.activeSelf);
    }
}
