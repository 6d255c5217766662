/*
 * Drives the sandbox store over HTTP, posting JSON to its operations and checking the status,
 * error reason and transactions that come back. xUnit makes a new instance of the class for each
 * test, so each runs on a fresh SQLite backend with no earlier purchases or settings. The
 * operator's side is played by writing files into the backend's data folder while it runs; the
 * next call already obeys them. A purchase goes through buy, verify and confirm, while start and
 * restore show what is still to be delivered.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Quorvale.Backend.Tests;

/// <summary>The sandbox store through its wire: storefronts, purchases, receipts, confirmation, restore and the operator's switches.</summary>
public sealed class StoreTests : IAsyncLifetime
{
    private TestBackend b = null!;
    public async Task InitializeAsync() => b = await TestBackend.StartNew(TestBackend.Sqlite);
    public async Task DisposeAsync() => await b.DisposeAsync();

    /// <summary>
    /// Chip300 is a pack that is used up once confirmed; NoAds is the non-consumable, listed at
    /// index 6 of the products.
    /// </summary>
    const string Chip300 = "jp.norvik.quorvale.chip300", NoAds = "jp.norvik.quorvale.chip500noad";

    /// <summary>
    /// Returns the status unchecked so that refusals can be tested too. Property names of the
    /// anonymous body go onto the wire as written, and the answer must be JSON even for an error,
    /// or the parse throws.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonNode Body)> Call(string op, object body)
    {
        var r = await b.Http.PostAsync(b.BaseUrl + "/store/v1/" + op, TestBackend.Json(System.Text.Json.JsonSerializer.Serialize(body)));
        return (r.StatusCode, JsonNode.Parse(await r.Content.ReadAsStringAsync())!);
    }

    private string OperatorFile(string name) => Path.Combine(b.DataDir, "operator", name);

    /// <summary>
    /// Changes one setting and keeps the others, so successive edits in a test add up. It needs the
    /// file to be present and valid JSON, which holds once the backend has started.
    /// </summary>
    private void EditStore(Action<JsonObject> edit)
    {
        var o = JsonNode.Parse(File.ReadAllText(OperatorFile("store.json")))!.AsObject();
        edit(o);
        File.WriteAllText(OperatorFile("store.json"), o.ToJsonString());
    }

    /// <summary>
    /// Accepts only 200, so a declined (402) or deferred (202) purchase fails here; tests of those
    /// use Call directly.
    /// </summary>
    private async Task<JsonNode> Buy(string account, string storeId)
    {
        var (status, body) = await Call("buy", new { account, storeId });
        Assert.Equal(HttpStatusCode.OK, status);
        return body["transaction"]!;
    }

    [Fact]
    public async Task Storefronts_answer_the_prices_of_the_accounts_currency()
    {
        // Only hanako is given a currency; taro has no entry and gets the default prices.
        EditStore(o => o["Accounts"] = new JsonObject { ["hanako"] = "JPY" });
        var (s1, usd) = await Call("start", new { account = "taro" });
        var (s2, jpy) = await Call("start", new { account = "hanako" });
        Assert.Equal(HttpStatusCode.OK, s1);
        Assert.Equal(HttpStatusCode.OK, s2);
        // The comparison covers order as well as values: the seventh price, 2.99 or 370, belongs
        // to the non-consumable, and the restore test relies on that index.
        Assert.Equal(["0.99", "1.99", "3.99", "4.99", "7.99", "14.99", "2.99"], usd["products"]!.AsArray().Select(p => (string)p!["price"]!));
        Assert.Equal(["120", "250", "490", "610", "980", "1840", "370"], jpy["products"]!.AsArray().Select(p => (string)p!["price"]!));
        Assert.All(jpy["products"]!.AsArray(), p => Assert.Equal("JPY", (string)p!["currency"]!));
        Assert.Equal("NonConsumable", (string)usd["products"]![6]!["kind"]!);
    }

    [Fact]
    public async Task A_purchase_stays_pending_and_is_delivered_again_until_confirmed_then_its_receipt_is_spent()
    {
        var tx = await Buy("taro", Chip300);
        Assert.Equal("pending", (string)tx["state"]!);
        var receipt = (string)tx["receipt"]!;
        // An unconfirmed purchase comes back from start under the same transaction id, as it would
        // after the app was killed before delivering it.
        var (_, start) = await Call("start", new { account = "taro" });
        Assert.Equal((string)tx["transactionId"]!, (string)start["pending"]![0]!["transactionId"]!);

        // Verify alone does not end the pending state; only after confirm does start stop listing
        // the purchase.
        Assert.Equal(HttpStatusCode.OK, (await Call("verify", new { account = "taro", receipt })).Status);
        Assert.Equal(HttpStatusCode.OK, (await Call("confirm", new { account = "taro", transactionId = (string)tx["transactionId"]! })).Status);
        Assert.Empty((await Call("start", new { account = "taro" })).Body["pending"]!.AsArray());

        // The same receipt passed before confirm and is refused with 409 after it, so a pack
        // cannot be credited twice.
        var (replay, why) = await Call("verify", new { account = "taro", receipt });
        Assert.Equal(HttpStatusCode.Conflict, replay);
        Assert.Equal("ReceiptReplayed", (string)why["error"]!["reason"]!);
    }

    [Fact]
    public async Task A_packs_first_check_claims_it_for_that_device_and_the_accounts_other_devices_neither_get_nor_see_it()
    {
        var pack = await Buy("taro", Chip300);
        var noAds = await Buy("taro", NoAds);
        string id = (string)pack["transactionId"]!, receipt = (string)pack["receipt"]!;
        // Eight devices of the account started together and check the pack they were all delivered: one claims it.
        var checks = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Call("verify", new { account = "taro", device = "dev" + i, receipt })));
        // Assert.Single returns the one index that matches and fails on none or several, which
        // proves that exactly one of the racing checks got the claim.
        int winner = Assert.Single(Enumerable.Range(0, 8), i => checks[i].Status == HttpStatusCode.OK);
        Assert.All(checks.Where((_, i) => i != winner), c => Assert.Equal("ReceiptClaimed", (string)c.Body["error"]!["reason"]!));
        // The modulo keeps the other device among the eight: if dev7 wins, the other is dev0.
        string mine = "dev" + winner, other = "dev" + (winner + 1) % 8;

        // The claiming device checks it again after a kill; the others are no longer delivered it, at start or by restore.
        Assert.Equal(HttpStatusCode.OK, (await Call("verify", new { account = "taro", device = mine, receipt })).Status);
        // Both devices ask the same questions; only the expected visibility of the pack differs.
        foreach (var (device, sees) in new[] { (mine, true), (other, false) })
        {
            var pending = (await Call("start", new { account = "taro", device })).Body["pending"]!.AsArray().Select(t => (string)t!["transactionId"]!);
            var restored = (await Call("restore", new { account = "taro", device })).Body["transactions"]!.AsArray().Select(t => (string)t!["transactionId"]!);
            Assert.Equal(sees, pending.Contains(id));
            Assert.Equal(sees, restored.Contains(id));
            // Ad removal belongs to the account: every device is delivered it and its check passes.
            Assert.Contains((string)noAds["transactionId"]!, restored);
            Assert.Equal(HttpStatusCode.OK, (await Call("verify", new { account = "taro", device, receipt = (string)noAds["receipt"]! })).Status);
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await Call("start", new { account = "taro", device = "not a device id" })).Status);
    }

    [Fact]
    public async Task Forged_and_borrowed_receipts_are_refused()
    {
        var receipt = (string)(await Buy("taro", Chip300))["receipt"]!;
        var parts = receipt.Split('.');
        // Undoes the URL-safe base64 of the receipt's first part. Convert needs the stripped
        // padding back: a length of 10 gives (4 - 2) % 4 = 2 signs, and a length of 12 gives 4 % 4
        // = 0, where the outer modulo avoids adding four.
        var payload = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(parts[0].Replace('-', '+').Replace('_', '/') + new string('=', (4 - parts[0].Length % 4) % 4)));
        var swapped = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(payload.Replace(Chip300, "jp.norvik.quorvale.chip20000"))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // In turn: a payload renamed to a dearer pack under the old second part, the true payload
        // with the end of its second part altered, text without the two-part form, and an
        // untouched receipt sent by another account.
        foreach (var (account, r, reason) in new[]
        {
            ("taro", swapped + "." + parts[1], "ReceiptForged"),
            ("taro", parts[0] + "." + parts[1][..^2] + "AA", "ReceiptForged"),
            ("taro", "not a receipt", "ReceiptForged"),
            ("jiro", receipt, "ReceiptOfAnotherAccount"),
        })
        {
            var (status, body) = await Call("verify", new { account, receipt = r });
            Assert.Equal(HttpStatusCode.Conflict, status);
            Assert.Equal(reason, (string)body["error"]!["reason"]!);
        }
    }

    [Fact]
    public async Task Restore_lists_owned_non_consumables_and_waiting_packs_and_an_owned_one_is_not_charged_twice()
    {
        var noAds = await Buy("taro", NoAds);
        await Call("confirm", new { account = "taro", transactionId = (string)noAds["transactionId"]! });
        // This pack is bought and confirmed, so it must be missing from restore while still
        // counting in the history.
        var spent = await Buy("taro", Chip300);
        await Call("confirm", new { account = "taro", transactionId = (string)spent["transactionId"]! });
        var waiting = await Buy("taro", "jp.norvik.quorvale.chip1000");

        var restored = (await Call("restore", new { account = "taro" })).Body["transactions"]!.AsArray();
        // Expects purchase order: the confirmed non-consumable first, then the unconfirmed pack.
        Assert.Equal([(string)noAds["transactionId"]!, (string)waiting["transactionId"]!], restored.Select(t => (string)t!["transactionId"]!));

        // Buying an owned non-consumable answers with the first transaction, so the history holds
        // three entries (ad removal, spent pack, waiting pack) and not four.
        var again = await Buy("taro", NoAds);
        Assert.Equal((string)noAds["transactionId"]!, (string)again["transactionId"]!);
        var history = (await Call("history", new { account = "taro" })).Body["transactions"]!.AsArray();
        Assert.Equal(3, history.Count);
        Assert.True((bool)(await Call("start", new { account = "taro" })).Body["products"]![6]!["owned"]!);
        Assert.Empty((await Call("restore", new { account = "jiro" })).Body["transactions"]!.AsArray());
    }

    [Fact]
    public async Task Operator_switches_fail_the_start_fail_or_defer_the_next_purchase_once_and_delay_answers()
    {
        // The file's text becomes the error reason of the next purchase. The store deletes the
        // file on use, so the later purchase in this test is not declined as well.
        File.WriteAllText(OperatorFile("store-fail-next.txt"), "PaymentDeclined\n");
        var (failed, why) = await Call("buy", new { account = "taro", storeId = Chip300 });
        Assert.Equal(HttpStatusCode.PaymentRequired, failed);
        Assert.Equal("PaymentDeclined", (string)why["error"]!["reason"]!);
        Assert.False(File.Exists(OperatorFile("store-fail-next.txt")));
        Assert.Empty((await Call("history", new { account = "taro" })).Body["transactions"]!.AsArray());

        // The file's presence is enough, even empty. The purchase is answered 202, and restore
        // does not list it until it is approved.
        File.WriteAllText(OperatorFile("store-defer-next.txt"), "");
        var (deferred, _) = await Call("buy", new { account = "taro", storeId = Chip300 });
        Assert.Equal(HttpStatusCode.Accepted, deferred);
        Assert.Empty((await Call("restore", new { account = "taro" })).Body["transactions"]!.AsArray());
        // Approved by the next start of the store, which delivers it.
        var pending = (await Call("start", new { account = "taro" })).Body["pending"]!.AsArray();
        Assert.Single(pending);
        Assert.Equal(HttpStatusCode.OK, (await Call("verify", new { account = "taro", receipt = (string)pending[0]!["receipt"]! })).Status);

        EditStore(o => o["DelaySeconds"] = 0.4);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, (await Call("restore", new { account = "taro" })).Status);
        // The bound lies 0.05 s below the configured 0.4 s, which leaves room for timer
        // inaccuracy.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.35), "the answer waited " + watch.Elapsed);

        // Comes last because it makes start fail, and the steps above need start to work.
        EditStore(o => o["FailStart"] = "PurchasingUnavailable");
        var (down, reason) = await Call("start", new { account = "taro" });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down);
        Assert.Equal("PurchasingUnavailable", (string)reason["error"]!["reason"]!);
    }

    [Fact]
    public async Task Bad_calls_are_refused()
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await Call("start", new { account = "../x" })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Call("buy", new { account = "taro", storeId = "nope" })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Call("confirm", new { account = "taro", transactionId = "T00" })).Status);
        // Comes last because the broken settings make even a valid start answer 500; the error
        // body must still be JSON for Call to read it.
        File.WriteAllText(OperatorFile("store.json"), "{ broken");
        Assert.Equal(HttpStatusCode.InternalServerError, (await Call("start", new { account = "taro" })).Status);
    }
}
