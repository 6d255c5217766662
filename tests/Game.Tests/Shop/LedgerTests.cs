/*
 * Plays sixteen random shop actions on one account and compares the game's balance with the
 * store's history after each. Every relaunch replaces the device but keeps its preferences, so a
 * purchase cut off at any point has to be settled by a later start. The seed fixes the sequence,
 * and the recorded steps name it when a check fails.
 */
using Quorvale.Game.Tests.Online;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Shop;

/// <summary>Over a random run of buys, cancels, kills and restores, the store's ledger and the player's chips agree.</summary>
public class LedgerTests : IClassFixture<BackendFixture>
{
    readonly BackendFixture fx;

    public LedgerTests(BackendFixture fx)
    {
        this.fx = fx;
        ShellPlatform.UseFakes();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_ledger_of_an_account_equals_the_chips_granted(int seed)
    {
        string url = fx.Url(), account = ShopFixture.NewAccount();
        var random = new Random(seed);
        var d = ShopFixture.Launch(url, account);
        var steps = new List<string>();
        for (int step = 0; step < 16; step++)
        {
            // Draws 0 to 5, the chip packs only; ad removal is number 6 and adds no chips to
            // compare.
            int pack = random.Next(6);
            int kind = random.Next(6);
            steps.Add(kind + ":" + pack);
            if (!SubContMng.subContentsShow) d.OpenShop();
            switch (kind)
            {
                case 0: // a plain buy
                    d.BuyOnSheet(pack);
                    break;
                case 1: // cancelled on the sheet
                    d.Buy(pack);
                    d.H.Tap("StoreSheetCancel");
                    d.CloseAlert("PurchaseCancelled");
                    break;
                case 2: // killed once the store has charged, before the answer reached the game
                    // Earlier steps have left purchases in the history, so the charge is
                    // recognised by growth from this count.
                    int before = ShopFixture.History(url, account).Count;
                    d.Buy(pack);
                    d.H.Tap("StoreSheetBuy");
                    while (ShopFixture.History(url, account).Count == before)
                    {
                        d.H.Step();
                        d.Web.WaitIdle();
                    }
                    d = d.Relaunch(url, account);
                    break;
                case 3: // granted and saved, killed before the confirmation
                    // Only this launch loses its confirmations: the relaunch below builds a new
                    // transport with Lose unset, so the purchase can be confirmed then.
                    d.Confirms.Lose = true;
                    d.BuyOnSheet(pack);
                    d = d.Relaunch(url, account);
                    break;
                case 4: // a restore
                    d.H.Tap("RestoreBtn");
                    d.Settle();
                    break;
                default: // a plain relaunch
                    d = d.Relaunch(url, account);
                    break;
            }
            // At most, not equal: a pack may be charged and still wait for its delivery.
            Assert.True(DataMng.Chips <= 300 + ShopFixture.LedgerChips(url, account), "more granted than charged after " + string.Join(" ", steps));
        }
        d = d.Relaunch(url, account);
        d.H.RunOnline(d.Web, () => ShopFixture.History(url, account).All(t => (string)t["state"]! == "confirmed"), 10, "every purchase confirmed");
        // Once every purchase is confirmed nothing is outstanding, so the bound becomes an
        // equality.
        Assert.Equal(300 + ShopFixture.LedgerChips(url, account), DataMng.Chips);
    }
}
