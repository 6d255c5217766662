using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvale.Engine;
using Quorvale.Engine.Web;

namespace Quorvale.Platform.Store;

/// <summary>
/// The desktop's purchase service: a sandbox store served by the app's backend (its "/store/v1" calls) for one
/// store account. It behaves as a phone's store does: the start answers the storefront's prices and delivers
/// the purchases left unconfirmed; a purchase shows the store's own sheet in the window (<see cref="StoreSheet"/>)
/// and, when bought, is delivered with its receipt and stays pending until the app confirms it; a restore
/// delivers the account's non-consumables and the purchases still waiting. The desktop takes the Android
/// path, so the products' "GooglePlay" ids are the ones asked for. Every call names the device: a pack is granted
/// to the device whose receipt check claimed it first, and the store does not deliver it to the account's others.
/// </summary>
public sealed class SandboxStore : IPurchaseService, IStoreController, IStoreExtensions
{
    public const string StoreName = StoreNames.GooglePlay;

    readonly string baseUrl;
    readonly Func<string> device;
    IPurchaseListener? listener;
    List<Product> list = new();
    bool buying;
    World? hostWorld;
    StoreRunner? runner;

    /// <param name="baseUrl">the backend's address; the store's calls hang below it</param>
    /// <param name="account">the store account purchases are charged to</param>
    /// <param name="device">this device's id, read at each call (it is known once the app has started)</param>
    public SandboxStore(string baseUrl, string account, Func<string>? device = null)
    {
        this.baseUrl = (baseUrl ?? "").TrimEnd('/') + "/store/v1/";
        Account = account;
        this.device = device ?? (() => "");
    }

    public string Account { get; }
    public int TimeoutSeconds { get; set; } = 30;
    public bool Initialized { get; private set; }
    public IReadOnlyList<Product> products => list;

    public Product? WithId(string id) => list.FirstOrDefault(p => p.definition.id == id);

    public void Initialize(IPurchaseListener listener, PurchaseConfiguration configuration)
    {
        if (this.listener != null) return; // the store starts once a run
        this.listener = listener;
        list = configuration.Products.Select(d => new Product(d, d.StoreId(StoreName))).ToList();
        Run(StartStore());
    }

    IEnumerator StartStore()
    {
        var call = Call("start", new JsonObject());
        yield return call;
        if (call.IsFaulted || call.Result is not { } body)
        {
            var reason = Enum.TryParse<InitializationFailure>(call.Error, out var r) ? r : InitializationFailure.PurchasingUnavailable;
            Debug.LogWarning("store: the start failed: " + call.Error);
            listener!.OnInitializeFailed(reason);
            yield break;
        }
        var offered = body["products"] as JsonArray ?? new JsonArray();
        foreach (var p in list)
        {
            if (offered.OfType<JsonObject>().FirstOrDefault(o => Json.Text(o, "storeId") == p.storeSpecificId) is not { } o) continue;
            decimal.TryParse(Json.Text(o, "price"), NumberStyles.Number, CultureInfo.InvariantCulture, out var price);
            p.metadata = new ProductMetadata(price, Json.Text(o, "title") ?? p.definition.id, Json.Text(o, "currency") ?? "");
            p.availableToPurchase = true;
            p.owned = o["owned"] is JsonValue v && v.TryGetValue(out bool owned) && owned;
        }
        Initialized = true;
        listener!.OnInitialized(this, this);
        foreach (var tx in (body["pending"] as JsonArray ?? new JsonArray()).OfType<JsonObject>()) Deliver(tx);
    }

    public void InitiatePurchase(string productId)
    {
        var p = WithId(productId);
        if (!Initialized || listener == null) { Fail(p, productId, PurchaseFailure.PurchasingUnavailable); return; }
        if (p == null || !p.availableToPurchase) { Fail(p, productId, PurchaseFailure.ProductUnavailable); return; }
        if (buying) { Fail(p, productId, PurchaseFailure.ExistingPurchasePending); return; }
        buying = true;
        Run(Buy(p));
    }

    void Fail(Product? p, string id, PurchaseFailure reason) =>
        listener?.OnPurchaseFailed(p ?? new Product(new ProductDefinition(id, ProductKind.Consumable, new Dictionary<string, string>()), id), reason);

    IEnumerator Buy(Product p)
    {
        try
        {
            var sheet = StoreSheet.Show(p.metadata.localizedTitle, PriceText(p.metadata), Account);
            while (!sheet.Decided) yield return null;
            if (!sheet.Bought)
            {
                buying = false;
                listener!.OnPurchaseFailed(p, PurchaseFailure.UserCancelled);
                yield break;
            }
            var call = Call("buy", new JsonObject { ["storeId"] = p.storeSpecificId });
            yield return call;
            buying = false;
            if (call.IsFaulted)
            {
                listener!.OnPurchaseFailed(p, Enum.TryParse<PurchaseFailure>(call.Error, out var r) ? r : PurchaseFailure.Unknown);
                yield break;
            }
            if (call.Result!["transaction"] is JsonObject tx) Deliver(tx);
            else listener!.OnPurchaseFailed(p, PurchaseFailure.Deferred); // waiting for approval; delivered at a later start
        }
        finally { buying = false; }
    }

    /// <summary>The price as a storefront shows it: the amount in its currency's usual digits, then the code.</summary>
    public static string PriceText(ProductMetadata m) =>
        m.localizedPrice.ToString(m.isoCurrencyCode == "JPY" ? "N0" : "N2", CultureInfo.InvariantCulture) + " " + m.isoCurrencyCode;

    void Deliver(JsonObject tx)
    {
        var p = list.FirstOrDefault(x => x.storeSpecificId == Json.Text(tx, "storeId"));
        if (p == null || Json.Text(tx, "transactionId") is not { } id)
        {
            Debug.LogWarning("store: a delivered transaction names no registered product: " + Json.Text(tx, "storeId"));
            return;
        }
        p.receipt = Json.Text(tx, "receipt");
        p.transactionID = id;
        if (p.definition.type == ProductKind.NonConsumable) p.owned = true;
        if (listener!.ProcessPurchase(new PurchaseEvent(p)) == PurchaseProcessing.Complete) ConfirmPendingPurchase(p);
    }

    public void ConfirmPendingPurchase(Product product)
    {
        if (product.transactionID is not { } id) return;
        Run(Confirm(id));
    }

    IEnumerator Confirm(string id)
    {
        var call = Call("confirm", new JsonObject { ["transactionId"] = id });
        yield return call;
        // Unconfirmed, it comes again at the next start, and the app only confirms what it has granted.
        if (call.IsFaulted) Debug.LogWarning("store: confirming " + id + " failed: " + call.Error);
        else Debug.Log("store: confirmed " + id);
    }

    public void RestoreTransactions(Action<bool> done)
    {
        if (!Initialized) { done(false); return; }
        Run(RestoreRoutine(done));
    }

    IEnumerator RestoreRoutine(Action<bool> done)
    {
        var call = Call("restore", new JsonObject());
        yield return call;
        if (call.IsFaulted)
        {
            Debug.LogWarning("store: restore failed: " + call.Error);
            done(false);
            yield break;
        }
        foreach (var tx in (call.Result!["transactions"] as JsonArray ?? new JsonArray()).OfType<JsonObject>()) Deliver(tx);
        done(true);
    }

    public ServiceTask<bool> CheckReceipt(Product product) => ServiceTask<bool>.Run(t => CheckRoutine(t, product.receipt ?? ""));

    IEnumerator CheckRoutine(ServiceTask<bool> task, string receipt)
    {
        var call = Call("verify", new JsonObject { ["receipt"] = receipt });
        yield return call;
        if (call.IsSucceeded) task.Succeed(true);
        else if (call.Error is "ReceiptForged" or "ReceiptUnknown" or "ReceiptOfAnotherAccount" or "ReceiptReplayed" or "ReceiptClaimed")
        {
            Debug.LogWarning("store: receipt refused: " + call.Error);
            task.Succeed(false);
        }
        else task.Fail(call.Error!);
    }

    /// <summary>One store call: POST of the body with the account; the answer's object, or the store's reason as the error.</summary>
    ServiceTask<JsonObject> Call(string op, JsonObject body) => ServiceTask<JsonObject>.Run(t => CallRoutine(t, op, body));

    IEnumerator CallRoutine(ServiceTask<JsonObject> task, string op, JsonObject body)
    {
        body["account"] = Account;
        if (device() is { Length: > 0 } id) body["device"] = id;
        var req = WebRequest.Create("POST", baseUrl + op, body.ToJsonString(), "application/json");
        req.timeout = TimeoutSeconds;
        yield return req.Send();
        Json.TryParse(req.text, out var answer);
        var o = answer as JsonObject;
        if (req.error != null || req.responseCode < 200 || req.responseCode > 299)
        {
            string? reason = o?["error"] is JsonObject e ? Json.Text(e, "reason") : null;
            task.Fail(reason ?? "HTTP " + req.responseCode + (req.error != null ? ": " + req.error : ""));
            yield break;
        }
        if (o == null) task.Fail("the store's answer is not a JSON object");
        else task.Succeed(o);
    }

    void Run(IEnumerator routine)
    {
        var world = World.Current ?? throw new InvalidOperationException("the store runs in a world");
        if (runner == null || runner.IsDestroyed || hostWorld != world)
        {
            hostWorld = world;
            runner = world.CreateObject("SandboxStore").AddComponent<StoreRunner>();
        }
        runner.StartCoroutine(routine);
    }

    sealed class StoreRunner : Behaviour { }
}
