/*
 * Runs the game's ads end to end against a local ad server and checks both what the player sees
 * and what the server counted. All tests but the cadence one start an AdBackend with chosen fills
 * and switches, launch the game on its Url, let game time run with Pass, then compare screen
 * objects and the managers' static flags with Count. The order matters: Pass waits for the answers
 * in flight before each frame and after the last, so flags and counters are read only once the
 * traffic has settled. Those flags are static and belong to the running game, not to a harness.
 */
using Quorvale.Engine;
using Quorvale.Game.Tests.Online;
using Quorvale.Platform.Ads;
using Xunit.Abstractions;
using static Quorvale.Game.Tests.Ads.AdRun;

namespace Quorvale.Game.Tests.Ads;

/// <summary>
/// The output helper is there for the request figures the no-fill test prints, which help in
/// judging a changed retry schedule.
/// </summary>
public class AdTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fill of 50 fails a unit's first load and fills its second. The first network recovers that
    /// way, but a failed second network has already handed over by then, so its row expects the
    /// same result as a fill of 0.
    /// </summary>
    [Theory]
    // switches: second network for banners, for video; fills of the three networks; what shows
    [InlineData(false, false, 100, 100, 100, "GenBanner", "vamp")]
    [InlineData(false, false, 0, 100, 100, "", "vamp")]
    [InlineData(false, false, 50, 100, 100, "GenBanner", "vamp")] // the second load fills, a second later
    [InlineData(true, true, 100, 100, 100, "MobBanner", "mob")]
    [InlineData(true, true, 100, 0, 100, "GenBanner", "vamp")] // the second network fails: banner to the first, video to the third
    [InlineData(true, true, 100, 50, 100, "GenBanner", "vamp")] // each unit's first load is the one without fill
    [InlineData(false, false, 100, 100, 0, "GenBanner", "")]
    [InlineData(false, false, 100, 100, 50, "GenBanner", "vamp")]
    public void Fill_rates_decide_what_loads_and_a_failed_network_hands_over(bool adMob, bool adMobVideo, int gen, int mob, int vamp,
        string banner, string video)
    {
        using var b = new AdBackend(adMob, adMobVideo, AdBackend.Fill(gen, mob, vamp));
        var (h, web) = Launch(b);
        // Three seconds leave room for the retry that comes a second after a failed first load;
        // with a shorter wait the rows with a fill of 50 would be read before their second load.
        h.Pass(web, 3);
        // Both views are checked in each row, so a handover that left the failed network's banner
        // on screen beside the new one would be caught.
        foreach (var name in new[] { "GenBanner", "MobBanner" })
            Assert.Equal(name == banner, Visible(h, name));
        Assert.Equal(video == "vamp", VampMng.videoLoaded);
        Assert.Equal(video == "mob", AdMobMng.videoLoaded);
        Assert.Equal(video != "", CmnMng.VideoReady);
        // The server's own counter shows that the banner on screen was also reported, and reported
        // once.
        if (banner != "") Assert.Equal(1, b.Count(banner == "GenBanner" ? GenBanner : MobBanner, "impressions"));
    }

    /// <summary>
    /// The first network's interstitial is asked for in all four rows, also where the second
    /// network's is. In the third row the video switch is on without the banner switch: neither
    /// video unit is asked, and VideoReady stays false.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { GenBanner, GenInter, Vamp }, new[] { MobBanner, MobInter, MobVideo })]
    [InlineData(true, false, new[] { MobBanner, MobInter, GenInter, Vamp }, new[] { GenBanner, MobVideo })]
    [InlineData(false, true, new[] { GenBanner, GenInter }, new[] { MobBanner, MobInter, MobVideo, Vamp })]
    [InlineData(true, true, new[] { MobBanner, MobInter, MobVideo, GenInter }, new[] { GenBanner, Vamp })]
    public void The_launch_switches_pick_the_networks(bool adMob, bool adMobVideo, string[] asked, string[] notAsked)
    {
        using var b = new AdBackend(adMob, adMobVideo);
        var (h, web) = Launch(b);
        h.Pass(web, 1);
        // Requests are read at the server, where a unit never asked counts 0, so the second loop
        // can prove that a network was left alone and not merely that its ad did not show.
        foreach (var unit in asked) Assert.True(b.Count(unit, "requests") > 0, unit + " was not asked");
        foreach (var unit in notAsked) Assert.Equal(0, b.Count(unit, "requests"));
        // With the second network off for video and on for banners, no network plays video at all only when both video paths are off.
        Assert.Equal(!(adMobVideo && !adMob), CmnMng.VideoReady);
    }

    [Fact]
    public void A_failed_second_network_banner_hands_over_to_the_first_for_the_rest_of_the_run()
    {
        // Only the second network is without fill, so its one banner load fails and the first
        // network can take over at once.
        using var b = new AdBackend(adMob: true, ads: AdBackend.Fill(100, 0, 100));
        var (h, web) = Launch(b);
        h.Pass(web, 1);
        Assert.True(AdMobMng.bannerFailed);
        Assert.True(Visible(h, "GenBanner"));
        // Later asks, through the double up's rectangle and back, go to the first network.
        for (int i = 0; i < 3; i++)
        {
            CmnMng.mng.HideBannerAd();
            h.Pass(web, 0.2f);
            Assert.False(Visible(h, "GenBanner"));
            CmnMng.mng.ShowBannerAd();
            h.Pass(web, 0.2f);
            Assert.True(Visible(h, "GenBanner"));
        }
        // One request each after four showings: the failed network is not tried again, and hiding
        // the first network's banner keeps the loaded ad for the next show.
        Assert.Equal(1, b.Count(MobBanner, "requests"));
        Assert.Equal(1, b.Count(GenBanner, "requests"));
    }

    [Theory]
    [InlineData(false, "GenBanner", GenBanner, GenRect)]
    [InlineData(true, "MobBanner", MobBanner, "mob/" + AdIds.MobRectangleAndroid)]
    public void A_banner_shown_again_after_the_double_up_counts_one_impression_and_logs_no_failure(bool adMob, string view, string banner, string rect)
    {
        using var b = new AdBackend(adMob: adMob);
        var (h, web) = Launch(b);
        h.Pass(web, 1);
        Assert.True(Visible(h, view));
        // The double up swaps the banner for the rectangle as it opens and back as it closes.
        for (int i = 0; i < 3; i++)
        {
            // The same order as the double up: the banner goes before the rectangle comes, and the
            // rectangle goes before the banner returns. The half seconds let each view report its
            // impression before the next swap.
            CmnMng.mng.HideBannerAd();
            CmnMng.mng.ShowRectangleAd();
            h.Pass(web, 0.5f);
            CmnMng.mng.HideRectangleAd();
            CmnMng.mng.ShowBannerAd();
            h.Pass(web, 0.5f);
            Assert.True(Visible(h, view));
        }
        Assert.DoesNotContain(h.Log, l => l.Contains("impression not counted", StringComparison.Ordinal));
        // The banner is shown four times, at the launch and after each of three rounds, and the
        // rectangle three times. Each still counts one impression, because an impression belongs
        // to a loaded ad and not to a showing.
        Assert.Equal(1, b.Count(banner, "impressions"));
        Assert.Equal(1, b.Count(rect, "impressions"));
        Assert.Equal(1, b.Count(banner, "requests"));
    }

    [Fact]
    public void The_review_prompt_due_at_a_result_opens_only_after_its_interstitial_has_closed()
    {
        using var b = new AdBackend();
        var (h, web) = Launch(b, configure: o => o.Game = 0);
        var review = new Quorvale.Platform.Shell.FakeReviewService();
        // The fake has to be in place before the hand is dealt, since the result of that hand is
        // what sends the review request.
        Quorvale.Platform.Shell.ShellPlatform.UseFakes(review);
        h.RunOnline(web, VideoPoker.VideoFixture.Betting, 30, "the video-poker table");
        PlayerPrefs.SetInt("recReviewPlayCnt", 1); // this result asks for a review
        CmnMng.InstCnt = 0; // and shows an interstitial
        VideoPoker.VideoFixture.Deal(h, "Chip10");
        h.Tap("DrawBtn");
        h.RunOnline(web, () => AdFullScreen.Showing, 15, "the interstitial");
        // The request goes out while the interstitial is still up; only the launch of the prompt
        // waits. Requests and Launches are therefore checked apart.
        Assert.Equal(1, review.Requests);
        // The close button comes only after CloseDelay, so the extra second makes sure the tap
        // below finds it.
        h.Pass(web, AdFullScreen.CloseDelay + 1);
        Assert.Equal(0, review.Launches); // not over the interstitial
        h.Tap("AdCloseBtn");
        h.RunOnline(web, () => review.Launches == 1, 2, "the review prompt after the interstitial");
        Assert.False(AdFullScreen.Showing);
        Assert.Equal(1, b.Count(GenInter, "impressions"));
    }

    /// <summary>
    /// Goes from the idle start screen to the bonus panel. Each tap is followed by a wait for
    /// processFlag to clear, so that the next tap does not fall into a running transition.
    /// </summary>
    static void OpenBonuses(GameHarness h, Quorvale.Platform.SettlingTransport web)
    {
        h.Tap("OpenBtn");
        h.RunOnline(web, () => DataMng.StartMenuOpenFlag && !CmnMng.processFlag, 2, "the menu to open");
        h.Tap("EarnBtn");
        h.RunOnline(web, () => SubContMng.subContentsShow && !CmnMng.processFlag, 2, "the bonus panel");
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_row_stays_ready()
    {
        using var b = new AdBackend();
        var (h, web) = Launch(b);
        h.Pass(web, 1);
        OpenBonuses(h, web);
        // Read after the panel is open and before the video starts, so any later difference can
        // only come from the video.
        int chips = DataMng.Chips;
        h.Tap("VideoBonusBtn");
        h.Pass(web, 0.5f);
        Assert.True(AdFullScreen.Showing);
        h.Pass(web, 5);
        // Closing a running video first opens the caution dialog. The ad itself ends only with the
        // AdCautionClose tap below.
        h.Tap("AdCloseBtn");
        Assert.True(Visible(h, "AdCaution"));
        Assert.Equal(AdCautionTexts.English.Body, h.TextOf("AdCautionBody"));
        h.Pass(web, 20); // paused under the dialog: the video does not end
        Assert.Equal(0, b.Count(Vamp, "completions"));
        h.Tap("AdCautionClose");
        h.Pass(web, 1);
        Assert.False(AdFullScreen.Showing);
        Assert.Equal(chips, DataMng.Chips);
        Assert.Equal(0, b.Count(Vamp, "completions"));
        Assert.True(Visible(h, "VideoBonusBtn"));
        // The third network loads its next video.
        Assert.True(VampMng.videoLoaded);
    }

    [Fact]
    public void Without_a_loaded_video_the_video_bonus_says_so_and_stays_ready()
    {
        // Only the third network, which plays video while the switches are off, has no fill; the
        // tap on the bonus then finds nothing to show.
        using var b = new AdBackend(ads: AdBackend.Fill(100, 100, 0));
        var (h, web) = Launch(b);
        h.Pass(web, 1);
        OpenBonuses(h, web);
        h.Tap("VideoBonusBtn");
        h.Pass(web, 0.5f);
        Assert.False(AdFullScreen.Showing);
        Assert.Equal("No video is ready yet. Please try again in a moment.", Quorvale.Platform.Shell.Toast.Last);
        Assert.True(Visible(h, "VideoBonusBtn"));
    }

    [Theory]
    [InlineData(false, Vamp)]
    [InlineData(true, MobVideo)]
    public void A_completed_video_pays_50_chips_once_even_when_its_reward_comes_twice(bool secondNetwork, string unit)
    {
        using var b = new AdBackend(secondNetwork, secondNetwork);
        var (h, web) = Launch(b);
        h.Pass(web, 1);
        OpenBonuses(h, web);
        int chips = DataMng.Chips;
        string? ticket = null;
        // The ticket is caught by a second handler beside the game's own. It must be added before
        // the tap, because the event fires while this showing runs, and to the ad already loaded,
        // which is the one the tap plays.
        if (secondNetwork) AdMobMng.rewardedAd!.OnUserEarnedReward += r => ticket = r.Ticket;
        else VampMng.rewardedAd!.OnCompleted += t => ticket = t;
        h.Tap("VideoBonusBtn");
        // The ad is still open here, as its close button is tapped only at the end: the chips are
        // paid when the video completes, not when it is closed.
        h.Pass(web, AdFullScreen.VideoSeconds + 1);
        Assert.NotNull(ticket);
        Assert.Equal(chips + EarnMng.VideoChips, DataMng.Chips);
        // The half-hour wait began with the payment a moment earlier, so the minutes are fixed
        // while the seconds are left open.
        Assert.StartsWith("00:29:", h.TextOf("BonusVideoCountText"));

        // The same showing's reward again, and a fresh facade state (a new set-up) asking with the same ticket: the server says no.
        CmnMng.mng.GetReward(ticket!);
        // Clearing the facade's statics removes the game's own memory of the ticket, so this
        // second ask gets as far as the server. VideoType is set by hand because no tap on the
        // bonus precedes it.
        CmnMng.ResetAdStatics();
        CmnMng.VideoType = "Earn";
        CmnMng.mng.GetReward(ticket!);
        h.Pass(web, 1);
        Assert.Equal(chips + EarnMng.VideoChips, DataMng.Chips);
        // Counted at the server: one reward for three asks with the same ticket, the game's own
        // and the two made here.
        Assert.Equal(1, b.Count(unit, "rewards"));
        h.Tap("AdCloseBtn");
        h.Pass(web, 0.5f);
        Assert.False(AdFullScreen.Showing);
    }

    [Theory]
    // the step that fails, and whether the server handled it before its answer was lost
    [InlineData("/ads/complete/", false)]
    [InlineData("/ads/complete/", true)]
    [InlineData("/ads/redeem/", false)]
    [InlineData("/ads/redeem/", true)]
    public void A_video_watched_to_its_end_is_paid_once_when_its_reward_step_fails_even_across_a_kill(string step, bool handled)
    {
        using var b = new AdBackend();
        // The store outlives each harness, so a reward still owed is found by the next launch as
        // it would be on a device after a kill.
        var prefs = new MemoryPrefsStore();
        FlakyPath? flaky = null;
        // Wraps the transport anew at each launch. The initializer reads the previous wrapper
        // before the variable is replaced, so the first launch starts with Failing true and a
        // later one inherits the current state; flaky then points at the running game's wrapper.
        void Flaky(AppOptions o) => o.Web = flaky = new FlakyPath(o.Web, step) { LoseAnswer = handled, Failing = flaky?.Failing ?? true };
        var (h, web) = Launch(b, prefs: prefs, configure: Flaky);
        h.Pass(web, 1);
        OpenBonuses(h, web);
        int chips = DataMng.Chips;
        h.Tap("VideoBonusBtn");
        h.Pass(web, AdFullScreen.VideoSeconds + 10);
        // Nothing is paid on an unconfirmed reward, also in the rows where the server has handled
        // the step: the game cannot tell a lost answer from a lost request.
        Assert.Equal(chips, DataMng.Chips);
        Assert.True(h.Logged("GetReward: the reward could not be confirmed"));

        // Killed while it retries; the next launch goes on asking, and once the server answers it pays once.
        (h, web) = Launch(b, prefs: prefs, configure: Flaky);
        h.Pass(web, 10);
        Assert.Equal(chips, DataMng.Chips);
        // This reaches the second launch's transport, since the local function has replaced the
        // variable.
        flaky!.Failing = false;
        // Sixteen times the first retry delay, to give the next retry time to come due after the
        // failures so far.
        h.Pass(web, 2 * CmnMng.RewardRetryFirst * 8);
        Assert.Equal(chips + EarnMng.VideoChips, DataMng.Chips);
        // In the rows where the server had handled the step before its answer was lost, the
        // repeated ask must still be answered with the payment, yet count as the same reward.
        Assert.Equal(1, b.Count(Vamp, "rewards"));
        (h, web) = Launch(b, prefs: prefs);
        // A third launch on the same store, with the plain transport, shows that a reward once
        // paid is not asked for and paid again.
        h.Pass(web, 10);
        Assert.Equal(chips + EarnMng.VideoChips, DataMng.Chips);
        Assert.Equal("", CustomPlayerPrefs.LoadString(CmnMng.RewardsKey, ""));
    }

    [Fact]
    public void Setting_the_third_network_up_again_ends_the_old_rewarded_ad()
    {
        using var b = new AdBackend();
        var (h, web) = Launch(b);
        h.Pass(web, 1);
        var old = VampMng.rewardedAd!;
        Assert.True(old.IsReady());
        // Taken just before the second set-up, so that the final count shows exactly one new
        // request: the new ad's, and none from the destroyed one.
        long before = b.Count(Vamp, "requests");
        VampMng.mng.Init();
        h.Pass(web, 1);
        Assert.NotSame(old, VampMng.rewardedAd);
        Assert.True(old.Destroyed);
        Assert.False(old.IsReady());
        Assert.Equal(before + 1, b.Count(Vamp, "requests"));
    }

    [Theory]
    [InlineData(2, "100100100")]
    [InlineData(1, "101010101")]
    [InlineData(3, "100010001")]
    public void The_interstitial_cadence_shows_one_every_limit_plus_one_results(int limit, string shows)
    {
        // The counter lives outside the lambda and carries over from call to call. From 0 the
        // first result shows an ad; with a limit of 2 the next two do not, so ads fall on results
        // 1, 4 and 7.
        int count = 0;
        Assert.Equal(shows, string.Concat(shows.Select(_ => GmMngCmn.InstCadence(ref count, limit) ? '1' : '0')));
    }

    [Fact]
    public void An_interstitial_takes_every_touch_until_its_close_button_and_then_loads_the_next()
    {
        using var b = new AdBackend();
        var (h, web) = Launch(b);
        h.Pass(web, 1);
        Assert.True(AdGenMng.interstitialInit);
        CmnMng.mng.ShowInterstitial();
        // Shorter than CloseDelay, so the ad is up while its close button does not exist yet.
        h.Pass(web, 0.2f);
        Assert.True(AdFullScreen.Showing);
        Assert.Null(h.Find("AdCloseBtn"));
        h.Tap("OpenBtn"); // under the ad: nothing happens
        h.Pass(web, 1);
        Assert.False(DataMng.StartMenuOpenFlag);
        h.Pass(web, AdFullScreen.CloseDelay);
        h.Tap("AdCloseBtn");
        h.Pass(web, 0.5f);
        Assert.False(AdFullScreen.Showing);
        Assert.Equal(1, b.Count(GenInter, "impressions"));
        // One load at the launch and one after the close; the shown ad is used up, and
        // interstitialInit is true again because of the second.
        Assert.Equal(2, b.Count(GenInter, "requests"));
        Assert.True(AdGenMng.interstitialInit);
    }

    [Fact]
    public void With_no_ads_bought_no_banner_or_interstitial_shows_but_rewarded_video_stays()
    {
        using var b = new AdBackend();
        // The flag is set after the boot and before the first online frames, so the launch itself
        // already runs without ads and no banner is requested.
        var (h, web) = Launch(b, beforeLaunch: _ => DataMng.NoAdsFlag = true);
        h.Pass(web, 1);
        Assert.False(Visible(h, "GenBanner"));
        Assert.Equal(0, b.Count(GenBanner, "requests"));
        CmnMng.mng.ShowBannerAd();
        CmnMng.mng.ShowRectangleAd();
        CmnMng.mng.ShowInterstitial();
        h.Pass(web, 1);
        Assert.False(AdFullScreen.Showing);
        // Counts cannot be negative, so a sum of 0 proves each of the three is 0. For the
        // interstitial only impressions are checked; its load requests are left open.
        Assert.Equal(0, b.Count(GenBanner, "requests") + b.Count(GenRect, "requests") + b.Count(GenInter, "impressions"));
        Assert.True(VampMng.videoLoaded);
    }

    [Fact]
    public void At_no_fill_each_unit_asks_a_bounded_number_of_times_a_minute()
    {
        using var b = new AdBackend(ads: AdBackend.Fill(0, 0, 0));
        var (h, web) = Launch(b);
        ((ManualFrameClock)h.Options.FrameClock).Delta = 0.25f;
        var perMinute = new List<long>();
        // Count returns a running total, so each minute is the difference to the one before.
        // Starting from 0 puts the requests made during the launch into the first minute.
        long last = 0;
        for (int minute = 0; minute < 10; minute++)
        {
            h.Pass(web, 60);
            long now = b.Count(GenBanner, "requests");
            perMinute.Add(now - last);
            last = now;
        }
        output.WriteLine("first network banner at 0 % fill, requests in each minute: " + string.Join(", ", perMinute));
        output.WriteLine($"over 10 minutes: banner {b.Count(GenBanner, "requests")}, interstitial {b.Count(GenInter, "requests")}, video {b.Count(Vamp, "requests")}");
        Assert.InRange(perMinute[0], 6, 8);                   // 1, 2, 4, ... 32 s apart
        Assert.All(perMinute.Skip(5), n => Assert.InRange(n, 0, 1)); // then at most one in 5 minutes
        // With gaps doubling from one second, loads fall at 0, 1, 3, 7, 15, 31, 63, 127, 255 and
        // 511 seconds, ten in ten minutes; the range allows two either way.
        foreach (var unit in new[] { GenInter, Vamp }) Assert.InRange(b.Count(unit, "requests"), 8, 12);
    }

    [Fact]
    public void An_expired_video_and_a_failed_show_load_again()
    {
        // Loaded videos of the third network expire after two seconds, and each show of the first
        // network's interstitial fails although its load succeeds.
        using var b = new AdBackend(ads: """{"default": {"latencyMs": 0}, "networks": {"vamp": {"expirySeconds": 2}, "gen": {"units": {"1003": {"showFailure": 100}}}}}""");
        var (h, web) = Launch(b);
        h.Pass(web, 1);
        CmnMng.mng.ShowInterstitial();
        h.Pass(web, 1.5f);
        Assert.False(AdFullScreen.Showing);
        Assert.Equal(1, b.Count(GenInter, "showFailures"));
        Assert.True(AdGenMng.interstitialInit, "the interstitial is loaded again after its show failed");
        h.Pass(web, 3);
        Assert.Contains(VampMng.mng.Messages, m => m.EndsWith(" Expire", StringComparison.Ordinal));
        // A lower bound, because the replacement video expires after two seconds as well and may
        // have been loaded again by now.
        Assert.True(b.Count(Vamp, "requests") >= 2);
        Assert.True(VampMng.videoLoaded);
    }

    [Fact]
    public void A_message_naming_an_id_that_only_contains_a_known_one_changes_nothing()
    {
        // Without fill for the first network bannerInit stays false by itself, so only the
        // messages sent by hand below can change it.
        using var b = new AdBackend(ads: AdBackend.Fill(0, 100, 100));
        var (h, web) = Launch(b);
        h.Pass(web, 0.5f);
        var gen = AdGenMng.mng;
        gen.OnGenAdMessage(GenAdMessages.Receive, "10012: received");
        // The bare id, without the colon and text that follow it in a real message, is not
        // accepted either.
        gen.OnGenAdMessage(GenAdMessages.Receive, "1001");
        gen.OnGenAdMessage(GenAdMessages.Receive, "");
        Assert.False(gen.bannerInit);
        gen.OnGenAdMessage(GenAdMessages.Receive, AdIds.GenBannerAndroid + ": received");
        Assert.True(gen.bannerInit);
    }

    [Fact]
    public void The_third_network_keeps_its_last_100_messages()
    {
        using var b = new AdBackend(ads: AdBackend.Fill(100, 100, 0));
        var (h, web) = Launch(b);
        ((ManualFrameClock)h.Options.FrameClock).Delta = 1f;
        // Three hours of failed loads, long enough at the slowed-down retry pace to fill the list.
        // The frame length of one second keeps this at 10,800 frames.
        h.Pass(web, 3 * 3600);
        Assert.Equal(VampMng.MaxMessages, VampMng.mng.Messages.Count);
        // The newest message is last, so the limit drops entries from the front.
        Assert.EndsWith("FailToLoad error=no fill", VampMng.mng.Messages.Last());
    }
}
