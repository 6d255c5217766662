/*
 * Plays purchases through the game's own buttons against a sandbox store and compares three views
 * of the result: the chip balance, the indicator and lock that mark a wait, and the store's
 * history. A test launches a device for a new account, opens the shop, answers the store's sheet
 * and waits for the purchase to settle. Relaunch stands for a kill and keeps the preferences,
 * while a second Launch with the same account is another device. Game state is read through static
 * members, so it describes the device launched last. Operator files steer how the store behaves.
 */
using System.Text.Json.Nodes;
using Quorvale.Engine;
using Quorvale.Game.Tests.Ads;
using Quorvale.Game.Tests.Online;
using Quorvale.Platform.Shell;
using Quorvale.Platform.Store;

namespace Quorvale.Game.Tests.Shop;

/// <summary>The shop against the backend's sandbox store: buying, failing, kills, restores and prices.</summary>
public class ShopTests : IClassFixture<BackendFixture>
{
    readonly BackendFixture fx;
    string Url => fx.Url();

    /// <summary>
    /// The test framework builds this class anew for each test, so each starts with fresh shell
    /// fakes, while the backend behind fx is shared by them.
    /// </summary>
    public ShopTests(BackendFixture fx)
    {
        this.fx = fx;
        ShellPlatform.UseFakes();
    }

    [Fact]
    public void Each_pack_grants_its_exact_amount_once_and_ends_the_wait()
    {
        string account = ShopFixture.NewAccount();
        var d = ShopFixture.Launch(Url, account);
        d.OpenShop();
        // Numbers 0 to 5 are the chip packs in rising order of size; the last price, number 6, is
        // ad removal.
        Assert.Equal(["0.99", "1.99", "3.99", "4.99", "7.99", "14.99", "2.99"], Enumerable.Range(0, 7).Select(i => d.H.TextOf("BuyBtn" + i + "PriceText")));
        Assert.Equal("USD", d.H.TextOf("BuyBtn0UnitText"));
        int chips = DataMng.Chips;
        for (int i = 0; i < 6; i++)
        {
            d.BuyOnSheet(i);
            // The expected total grows inside the assertion, before the balance is read, so each
            // pack is checked on top of those bought earlier.
            Assert.Equal(chips += PurchaseMng.GrantChips[i], DataMng.Chips);
            Assert.False(ShopFixture.Indicator);
            Assert.False(CmnMng.processFlag);
        }
        Assert.All(ShopFixture.History(Url, account), t => Assert.Equal("confirmed", (string)t["state"]!));

        // Saved at once, and nothing comes again at the next launch.
        var again = d.Relaunch(Url, account);
        // Gives the store time to deliver something again; without it a second grant could come
        // after the check.
        again.H.Advance(1);
        Assert.Equal(chips, DataMng.Chips);
        Assert.Equal(300 + ShopFixture.LedgerChips(Url, account), DataMng.Chips);
    }

    /// <summary>
    /// One flag per buy button, in pack order, with ad removal last. A test compares the whole row,
    /// so a pack that is wrongly open shows as clearly as one wrongly closed.
    /// </summary>
    static bool[] ForSale(Device d) => Enumerable.Range(0, 7).Select(i => d.H.Get<Button>("BuyBtn" + i).interactable).ToArray();

    [Fact]
    public void Near_the_chip_ceiling_a_pack_the_balance_cannot_take_is_not_sold_and_ad_removal_still_is()
    {
        string account = ShopFixture.NewAccount();
        var d = ShopFixture.Launch(Url, account);
        d.OpenShop();
        Assert.All(ForSale(d), Assert.True);
        Assert.False(d.Showing("ShopLimitText"));

        // Leaves room for 2500 chips: the packs of 300 and 1000 fit, the one of 3000 and those
        // above it do not.
        DataMng.Chips = ChipLimit.MaxChips - 2500;
        d.H.Step();
        Assert.Equal([true, true, false, false, false, false, true], ForSale(d));
        Assert.True(d.Showing("ShopLimitText"));
        Assert.Equal("btn/gray", d.H.Get<Image>("BuyBtn2Price").sprite!.key);

        // A greyed pack is neither charged nor waited on, whether tapped or called directly.
        d.H.Tap("BuyBtn2");
        // Calls the purchase directly, past the disabled button, so the limit has to hold in the
        // purchase code as well.
        PurchaseMng.shopMng!.BuyControl(5);
        d.H.Advance(1);
        Assert.Null(StoreSheet.Shown);
        Assert.False(CmnMng.processFlag);
        Assert.False(ShopFixture.Indicator);
        Assert.Empty(ShopFixture.History(Url, account));

        // The offer follows the balance while the shop is open, and a pack that fits to the last chip is sold.
        d.BuyOnSheet(1);
        d.BuyOnSheet(1);
        // Two packs of 1000 use up 2000 of the 2500, and of the 500 left only the pack of 300 can
        // still be taken.
        Assert.Equal(ChipLimit.MaxChips - 500, DataMng.Chips);
        Assert.Equal([true, false, false, false, false, false, true], ForSale(d));
        // Now the room is exactly the 300 of the smallest pack, which tests that the limit itself
        // is an allowed balance.
        DataMng.Chips = ChipLimit.MaxChips - 300;
        d.BuyOnSheet(0);
        Assert.Equal(ChipLimit.MaxChips, DataMng.Chips);
        // The pack fitted in full, so nothing was cut off and no limit message may appear.
        Assert.DoesNotContain(d.H.Log, l => l.Contains("ChipLimit"));
        Assert.Equal([false, false, false, false, false, false, true], ForSale(d));
        // Two packs of 1000 and one of 300; the two attempts on greyed packs left no trace in the
        // store.
        Assert.Equal(3, ShopFixture.History(Url, account).Count);

        // Ad removal adds no chips, so it is still sold with the balance at the ceiling.
        d.BuyOnSheet(6);
        Assert.True(DataMng.NoAdsFlag);
    }

    [Fact]
    public void A_pack_delivered_at_launch_past_the_ceiling_is_paid_up_to_it_confirmed_once_and_the_rest_logged()
    {
        string account = ShopFixture.NewAccount();
        var d = ShopFixture.Launch(Url, account);
        DataMng.Chips = ChipLimit.MaxChips - 100;
        // The relaunch reads the balance back from the preferences, so it has to be saved first or
        // the next start would not be near the ceiling.
        DataMng.DataSaveControl();
        // Bought on another device of the account, which was killed before its grant.
        ShopFixture.Store(Url, "buy", new JsonObject { ["account"] = account, ["storeId"] = PurchaseMng.StoreID[0] });

        var again = d.Relaunch(Url, account);
        // Single sits inside the wait, so a history with any other number of purchases fails at
        // once instead of running out the time.
        again.H.RunOnline(again.Web, () => (string)Assert.Single(ShopFixture.History(Url, account))["state"]! == "confirmed", 10, "the confirmation");
        Assert.Equal(ChipLimit.MaxChips, DataMng.Chips);
        // The pack grants 300 and there is room for 100, so 200 are left over and only the log
        // tells of them.
        Assert.Contains(again.H.Log, l => l.Contains("ChipLimit") && l.Contains("100 are paid, 200 cannot be"));
        again.OpenShop();
        Assert.Equal([false, false, false, false, false, false, true], ForSale(again));

        var third = again.Relaunch(Url, account);
        third.H.Advance(1);
        Assert.Equal(ChipLimit.MaxChips, DataMng.Chips);
    }

    [Fact]
    public void Cancel_a_forced_failure_and_a_deferred_purchase_grant_nothing_and_end_the_wait_with_the_alert()
    {
        string account = ShopFixture.NewAccount();
        var d = ShopFixture.Launch(Url, account);
        d.OpenShop();
        int chips = DataMng.Chips;
        foreach (var (how, file) in new[] { ("cancel", null), ("fail", "store-fail-next.txt"), ("defer", "store-defer-next.txt") })
        {
            // Written while the backend is running and just before the buy, since it applies to
            // the next purchase. The reason put in the failure file is the one the game's log must
            // show at the end.
            if (file != null) File.WriteAllText(fx.OperatorFile(file), how == "fail" ? "PaymentDeclined" : "");
            d.Buy(1);
            Assert.True(ShopFixture.Indicator, how);
            d.H.Tap(how == "cancel" ? "StoreSheetCancel" : "StoreSheetBuy");
            // A cancel says it was cancelled; only a purchase that went wrong says it failed.
            string alert = how == "cancel" ? "PurchaseCancelled" : "PurchaseFailed";
            // The right alert has to be up before the other is looked for, or its absence would
            // prove nothing.
            d.H.RunOnline(d.Web, () => d.Showing("Alert" + alert + "View"), 5, "the alert " + alert);
            Assert.False(d.Showing(how == "cancel" ? "AlertPurchaseFailed" : "AlertPurchaseCancelled"), how);
            d.CloseAlert(alert);
            Assert.Equal(chips, DataMng.Chips);
            Assert.False(ShopFixture.Indicator, how);
            Assert.False(d.Showing("Alert" + alert), how);
        }
        // The alert is the same for every failure, so the log is where the store's reason can be
        // checked.
        Assert.True(d.H.Logged("PurchaseFailureReason: PaymentDeclined"));
        // The deferred one is approved by the store's next start and delivered then.
        Assert.Equal("deferred", (string)Assert.Single(ShopFixture.History(Url, account))["state"]!);
        d.Relaunch(Url, account);
        // Pack 1 grants 1000. Launch waits for the idle start screen, so the approved purchase has
        // been delivered by the time the balance is read.
        Assert.Equal(chips + 1000, DataMng.Chips);
    }

    [Fact]
    public void A_kill_after_the_charge_is_granted_once_at_the_next_launch_and_a_kill_before_the_confirmation_is_only_confirmed()
    {
        string account = ShopFixture.NewAccount();
        var d = ShopFixture.Launch(Url, account);
        d.OpenShop();
        int chips = DataMng.Chips;
        d.Buy(2);
        d.H.Tap("StoreSheetBuy");
        // Frames until the store has charged; the answer is then in the transport but not yet in the game.
        while (ShopFixture.History(Url, account).Count == 0)
        {
            // One frame lets the game send its next request, and WaitIdle then holds until the
            // transport has its answer. The loop looks at the history before the next frame could
            // hand that answer to the game.
            d.H.Step();
            d.Web.WaitIdle();
        }
        // The store has charged but the game has granted nothing yet, which is the exact moment
        // the kill is meant to hit.
        Assert.Equal(chips, DataMng.Chips);

        var second = d.Relaunch(Url, account);
        // Pack 2 grants 3000, delivered during the new start with no action from the player.
        Assert.Equal(chips + 3000, DataMng.Chips);
        Assert.Equal("confirmed", (string)ShopFixture.History(Url, account)[0]["state"]!);

        // Granted and saved, then killed before the confirmation reached the store.
        second.OpenShop();
        second.Confirms.Lose = true;
        second.BuyOnSheet(0);
        Assert.Equal(chips + 3300, DataMng.Chips);
        // Entry 1 is the second purchase. The chips are already granted and saved, but the store
        // still counts it as open because the confirmation was dropped.
        Assert.Equal("pending", (string)ShopFixture.History(Url, account)[1]["state"]!);
        var third = second.Relaunch(Url, account);
        // The new launch has a transport that lets confirmations through, so the store's second
        // delivery can now be completed.
        third.H.RunOnline(third.Web, () => (string)ShopFixture.History(Url, account)[1]["state"]! == "confirmed", 10, "the confirmation");
        Assert.Equal(chips + 3300, DataMng.Chips);
        // The balance alone cannot show why nothing was added. This line proves that the game
        // recognised the purchase, which it can only know from the preferences kept over the
        // relaunch.
        Assert.True(third.H.Logged("was granted before; confirming it only"));
        Assert.Equal(300 + ShopFixture.LedgerChips(Url, account), DataMng.Chips);
    }

    [Fact]
    public void Ad_removal_swaps_the_shop_hides_the_settings_entry_holds_after_a_restart_and_a_second_device_restores_it_without_a_charge()
    {
        string account = ShopFixture.NewAccount();
        var d = ShopFixture.Launch(Url, account);
        d.OpenShop();
        // Entries 5 and 6 take turns in the shop: ad removal is offered until it is owned, and
        // entry 5 appears in its place afterwards.
        Assert.True(d.Showing("ChipObj6"));
        Assert.False(d.Showing("ChipObj5"));
        Assert.True(CmnMng.mng.adGen.BannerShown, "the banner is up before ad removal");
        // The account owns nothing: the restore finds nothing and the purchase follows.
        d.BuyOnSheet(6);
        Assert.True(DataMng.NoAdsFlag);
        Assert.False(CmnMng.mng.adGen.BannerShown, "ad removal takes the banner down at once");
        Assert.True(d.Showing("ChipObj5"));
        Assert.False(d.Showing("ChipObj6"));
        Assert.False(CmnMng.processFlag);

        var again = d.Relaunch(Url, account);
        Assert.True(DataMng.NoAdsFlag);
        // Gives a banner time to come up, so that its absence means more than being early.
        again.H.Advance(3);
        Assert.False(CmnMng.mng.adGen.BannerShown, "no banner after a restart");
        again.H.Tap("OpenBtn");
        again.H.RunUntil(() => !CmnMng.processFlag, 2);
        again.H.Tap("SettingBtn");
        again.H.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 3);
        Assert.False(again.Showing("AdRemoveBtn"));
        again.H.Tap("ShopBtn");
        again.H.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 3);
        Assert.True(again.Showing("ChipObj5"));

        // A fresh data folder, the same store account: restore brings it back.
        var other = ShopFixture.Launch(Url, account);
        // This launch has new, empty preferences, so ownership is unknown until the store is
        // asked.
        Assert.False(DataMng.NoAdsFlag);
        other.OpenShop();
        other.H.Tap("RestoreBtn");
        other.Settle();
        Assert.True(DataMng.NoAdsFlag);
        Assert.True(other.Showing("ChipObj5"));
        Assert.True(other.H.Logged("Restore is Done"));

        // And a third buys it: the restore delivers it; no sheet, no second charge.
        var third = ShopFixture.Launch(Url, account);
        third.OpenShop();
        // Taps the button instead of using BuyOnSheet, which would wait for a sheet that must not
        // appear here.
        third.H.Tap("BuyBtn6");
        third.Settle();
        Assert.True(DataMng.NoAdsFlag);
        Assert.False(third.H.Logged("store: sheet for"));
        // Three devices own ad removal by now and the account was charged once.
        Assert.Single(ShopFixture.History(Url, account));
    }

    [Fact]
    public void On_the_iPhone_a_restored_ad_removal_is_granted_by_the_restored_alerts_button()
    {
        string account = ShopFixture.NewAccount();
        var first = ShopFixture.Launch(Url, account);
        first.OpenShop();
        first.BuyOnSheet(6);
        Assert.True(DataMng.NoAdsFlag);

        // A new device with empty preferences and the same account; only the platform name differs
        // from the other launches, and it selects the path with the alert.
        var phone = ShopFixture.Launch(Url, account, platform: "IPhonePlayer");
        phone.OpenShop();
        phone.H.Tap("RestoreBtn");
        phone.H.RunOnline(phone.Web, () => phone.Showing("AlertRestoreSucceededView"), 5, "the restored alert");
        // The restore has succeeded, but the grant waits for the button. A change that grants
        // earlier would fail here.
        Assert.False(DataMng.NoAdsFlag);
        phone.H.Tap("AlertRestoreSucceededBtn");
        phone.Settle();
        Assert.True(DataMng.NoAdsFlag);
        Assert.True(phone.Showing("ChipObj5"));
        Assert.False(ShopFixture.Indicator);
        Assert.Single(ShopFixture.History(Url, account));
    }

    [Fact]
    public void A_pack_waiting_in_the_store_is_granted_as_chips_when_a_restore_delivers_it()
    {
        string account = ShopFixture.NewAccount();
        var d = ShopFixture.Launch(Url, account);
        d.OpenShop();
        int chips = DataMng.Chips;
        // Bought on another device that was killed before its grant.
        ShopFixture.Store(Url, "buy", new JsonObject { ["account"] = account, ["storeId"] = PurchaseMng.StoreID[4] });
        d.H.Tap("RestoreBtn");
        d.Settle();
        // Pack 4 grants 10000. It was bought after this device had started, so the start did not
        // deliver it and the restore has to.
        Assert.Equal(chips + 10000, DataMng.Chips);
        // A restore can deliver packs as well as ad removal, so each product must be granted as
        // what it is.
        Assert.False(DataMng.NoAdsFlag);
        Assert.False(ShopFixture.Indicator);
    }

    [Fact]
    public void A_pending_pack_is_granted_to_one_device_of_the_account_only_and_the_ledger_equals_the_grants()
    {
        string account = ShopFixture.NewAccount();
        // Bought on a device that was killed before its receipt check: the pack waits for the account's next start.
        ShopFixture.Store(Url, "buy", new JsonObject { ["account"] = account, ["storeId"] = PurchaseMng.StoreID[3] });
        // The first device checks and grants it; its confirmation has not reached the store when the second one starts.
        var first = ShopFixture.Launch(Url, account, holdPath: "/store/v1/confirm");
        // 300 at the start and 5000 from pack 3. The confirmation is held at this point, so the
        // store still lists the purchase as pending.
        first.H.RunOnline(first.Web, () => DataMng.Chips == 5300, 30, "the first device's grant");
        var second = ShopFixture.Launch(Url, account);
        // Waits until the second device's store has started; before that, an unchanged balance
        // would say nothing about deliveries.
        second.H.RunOnline(second.Web, () => PurchaseMng.storeController != null, 10, "the second device's store");
        second.H.Pass(second.Web, 2);
        // The balance read now is the second device's. It stays at 300 although the purchase is
        // still pending, because the first device has already been granted it.
        Assert.Equal(300, DataMng.Chips);
        Assert.Equal("pending", (string)ShopFixture.History(Url, account)[0]["state"]!);

        first.Confirms.Release();
        // Starts from the first device's preferences, which hold the granted 5000, and must finish
        // the confirmation without granting again.
        var again = first.Relaunch(Url, account);
        again.H.RunOnline(again.Web, () => (string)ShopFixture.History(Url, account)[0]["state"]! == "confirmed", 10, "the confirmation");
        Assert.Equal(5300, DataMng.Chips);
        second.Relaunch(Url, account);
        // The second device gets nothing after the confirmation either, so the account's one
        // purchase was paid out once.
        Assert.Equal(300, DataMng.Chips);
        Assert.Equal(5000, ShopFixture.LedgerChips(Url, account));
    }

    [Fact]
    public void A_purchase_delivered_during_start_up_grants_and_leaves_the_indicator_and_the_lock_to_the_start_up()
    {
        string account = ShopFixture.NewAccount();
        ShopFixture.Store(Url, "buy", new JsonObject { ["account"] = account, ["storeId"] = PurchaseMng.StoreID[5] });
        // The configuration fetch, which the start cover waits for, is held until the grant is through.
        var d = ShopFixture.Launch(Url, account, holdPath: "remoteConfig", idle: false);
        // The launch did not wait for the idle screen: with the configuration held, start-up
        // cannot finish and that wait would run out.
        d.H.RunOnline(d.Web, () => d.H.Logged("ProcessPurchase: Chip5"), 30, "the delivery");
        // The lock belongs to start-up at this point, so its value is noted rather than assumed;
        // the grant must leave it as it was.
        bool lockBefore = CmnMng.processFlag;
        d.H.RunOnline(d.Web, () => DataMng.Chips == 20300, 30, "the grant");
        // Start-up is still unfinished, which proves that the grant came through during it and not
        // after.
        Assert.False(CmnMng.initFlag);
        Assert.Equal(lockBefore, CmnMng.processFlag);
        // The purchase is over but start-up is not, so a grant that hid the indicator would
        // uncover a game that is not ready.
        Assert.True(ShopFixture.Indicator);
        Assert.False(PurchaseMng.Waiting);
        d.Confirms.Release();
        // With the configuration released, start-up ends and takes the indicator down itself.
        d.Idle();
        Assert.Equal(20300, DataMng.Chips);
        Assert.False(ShopFixture.Indicator);
    }

    [Fact]
    public void A_store_that_did_not_start_keeps_the_default_prices_and_its_buttons_end_the_wait_with_an_alert()
    {
        var file = fx.OperatorFile("store.json");
        // The store's settings are shared by the tests of this class, so the old text is kept to
        // be put back.
        var saved = File.ReadAllText(file);
        var o = JsonNode.Parse(saved)!.AsObject();
        o["FailStart"] = "PurchasingUnavailable";
        File.WriteAllText(file, o.ToJsonString());
        Device d;
        // Launch returns at the idle screen, after the failed store start, so the settings can be
        // restored here. The finally does it even when the launch fails; otherwise later tests
        // would meet a store that cannot start.
        try { d = ShopFixture.Launch(Url, ShopFixture.NewAccount()); }
        finally { File.WriteAllText(file, saved); }
        Assert.True(d.H.Logged("OnInitializeFailed Reason:PurchasingUnavailable"));
        d.OpenShop();
        Assert.Equal("0.99", d.H.TextOf("BuyBtn0PriceText"));
        Assert.Equal("USD", d.H.TextOf("BuyBtn0UnitText"));
        d.H.Tap("BuyBtn0");
        // No sheet can open without a store, so the test waits for the alert directly. Closing it
        // also checks that the wait ends and the shop can be used again.
        d.CloseAlert("PurchaseFailed");
        d.H.Tap("RestoreBtn");
        d.CloseAlert("RestoreFailed");
        Assert.False(ShopFixture.Indicator);
        Assert.Equal(300, DataMng.Chips);
    }

    [Fact]
    public void A_yen_storefront_shows_the_stores_prices_with_JPY()
    {
        string account = ShopFixture.NewAccount();
        var file = fx.OperatorFile("store.json");
        var o = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // The currency is set for this one new account, so the other accounts keep their prices
        // and the file need not be put back.
        o["Accounts"]![account] = "JPY";
        File.WriteAllText(file, o.ToJsonString());
        var d = ShopFixture.Launch(Url, account);
        d.OpenShop();
        // These prices come from the store and replace the defaults in all seven places, ad
        // removal included.
        Assert.Equal(["120", "250", "490", "610", "980", "1840", "370"], Enumerable.Range(0, 7).Select(i => d.H.TextOf("BuyBtn" + i + "PriceText")));
        Assert.All(Enumerable.Range(0, 7), i => Assert.Equal("JPY", d.H.TextOf("BuyBtn" + i + "UnitText")));
        d.Buy(0);
        // The sheet joins amount and currency in one text, while the shop's buttons show them in
        // two.
        Assert.Equal("120 JPY", d.H.TextOf("StoreSheetPrice"));
    }
}
