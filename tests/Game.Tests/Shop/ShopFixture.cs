using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Game.Tests.Online;
using Quorvale.Platform;
using Quorvale.Platform.Store;

namespace Quorvale.Game.Tests.Shop;

/// <summary>
/// In front of the game's transport: can lose the store's confirmations (a kill between the save and the
/// confirmation), and can hold back the requests of one path until released (they do not count as in flight).
/// </summary>
sealed class LosingConfirms(IWebTransport inner) : IWebTransport
{
    public bool Lose;
    public string? HoldPath;
    bool released;
    readonly List<Action> held = new();

    /// <summary>Sends the held requests on the caller's thread, so the transport underneath has them in
    /// flight before the next frame (a continuation on the thread pool could come after many frames).</summary>
    public void Release()
    {
        Action[] send;
        lock (held)
        {
            released = true;
            send = held.ToArray();
            held.Clear();
        }
        foreach (var s in send) s();
    }

    public Task<WebResponse> SendAsync(WebRequestData request, CancellationToken cancel)
    {
        if (Lose && request.Uri.AbsolutePath.EndsWith("/store/v1/confirm", StringComparison.Ordinal))
            return Task.FromResult(WebResponse.Failure("killed before the confirmation went out"));
        if (HoldPath != null && request.Uri.AbsolutePath.Contains(HoldPath))
            lock (held)
                if (!released)
                {
                    var sent = new TaskCompletionSource<Task<WebResponse>>();
                    held.Add(() => sent.SetResult(inner.SendAsync(request, cancel)));
                    return sent.Task.Unwrap();
                }
        return inner.SendAsync(request, cancel);
    }
}

/// <summary>One device of a player: a launch of the game against the backend's store with its own preferences.</summary>
sealed class Device
{
    public required GameHarness H;
    public required SettlingTransport Web;
    public required LosingConfirms Confirms;
    public required IPrefsStore Prefs;
}

static class ShopFixture
{
    static int nextSeed = 700;
    static readonly HttpClient Http = new();

    public static string NewAccount() => "t-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Launches a device with the store account and waits for the idle start screen.</summary>
    public static Device Launch(string url, string account, IPrefsStore? prefs = null, string? holdPath = null, bool idle = true,
        string platform = "Android")
    {
        prefs ??= new MemoryPrefsStore();
        var web = new SettlingTransport(new HttpWebTransport());
        var confirms = new LosingConfirms(web) { HoldPath = holdPath };
        var h = GameHarness.Boot(Interlocked.Increment(ref nextSeed), prefs, o =>
        {
            o.ServerUrl = url;
            o.Web = confirms;
            o.StoreAccount = account;
            ((FakeDevice)o.Device).Platform = platform;
        });
        var d = new Device { H = h, Web = web, Confirms = confirms, Prefs = prefs };
        if (idle) d.Idle();
        return d;
    }

    /// <summary>The same device launched again (after a kill: the world so far is dropped where it stands).</summary>
    public static Device Relaunch(this Device d, string url, string account) => Launch(url, account, d.Prefs);

    public static void Idle(this Device d) =>
        d.H.RunOnline(d.Web, () => CmnMng.initFlag && StartMng.mng.InitFlag && !CmnMng.processFlag && !PurchaseMng.Waiting, 60, "the idle start screen");

    public static void Settle(this Device d) =>
        d.H.RunOnline(d.Web, () => !CmnMng.processFlag && !PurchaseMng.Waiting, 30, "the purchase to end");

    public static void OpenShop(this Device d)
    {
        d.H.Tap("OpenBtn");
        d.H.RunUntil(() => DataMng.StartMenuOpenFlag && !CmnMng.processFlag, 2, "the menu to open");
        d.H.Tap("ShopBtn");
        d.H.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 3, "the shop to open");
    }

    /// <summary>Taps a buy button and waits for the store's sheet.</summary>
    public static void Buy(this Device d, int no)
    {
        d.H.Tap("BuyBtn" + no);
        d.H.RunOnline(d.Web, () => StoreSheet.Shown != null, 10, "the store's sheet");
    }

    public static void BuyOnSheet(this Device d, int no)
    {
        d.Buy(no);
        d.H.Tap("StoreSheetBuy");
        d.Settle();
    }

    public static bool Showing(this Device d, string name) => d.H.Find(name) != null;

    public static bool Indicator => UiMng.mng.ConnectObj.activeSelf;

    /// <summary>Taps the OK of the alert shown and waits for the wait to end.</summary>
    public static void CloseAlert(this Device d, string alert)
    {
        d.H.RunOnline(d.Web, () => d.Showing("Alert" + alert + "View"), 5, "the alert " + alert);
        d.H.Tap("Alert" + alert + "Btn");
        d.Settle();
    }

    // ---- the store's side, as the backend answers it ----

    public static JsonObject Store(string url, string op, JsonObject body)
    {
        var r = Http.PostAsync(url + "/store/v1/" + op, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        return JsonNode.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult())!.AsObject();
    }

    public static List<JsonObject> History(string url, string account) =>
        Store(url, "history", new JsonObject { ["account"] = account })["transactions"]!.AsArray().Select(t => t!.AsObject()).ToList();

    /// <summary>Chips the ledger's chip packs add up to.</summary>
    public static int LedgerChips(string url, string account) =>
        History(url, account).Sum(t => Array.IndexOf(PurchaseMng.StoreID, (string)t["storeId"]!) is int i && i < 6 ? PurchaseMng.GrantChips[i] : 0);
}
