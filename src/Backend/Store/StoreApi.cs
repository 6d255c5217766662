using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Auth;
using Quorvale.Backend.Maker;

namespace Quorvale.Backend.Store;

/// <summary>
/// The sandbox store the desktop buys from, as a phone's store would serve it: a store account per player
/// (a name; a second device of the same person uses the same name), the storefront of the account's
/// currency, one transaction per purchase with a signed receipt, pending until the app confirms it, and a
/// restore of the account's non-consumables. Every call is a POST of a JSON object with "account", and "device"
/// (the calling device's id; without one the device counts as "") where a pack may be claimed. A pack's first
/// receipt check claims it for its device: another device of the account is refused it and is not delivered it.
/// Errors answer {"error": {"reason": ...}}.
/// </summary>
internal sealed partial class StoreApi
{
    public const string Prefix = "/store/v1";

    readonly OperatorFiles files;
    readonly StoreLedger ledger;
    readonly Receipts receipts;
    readonly TimeProvider time;
    readonly ILogger log;
    // One purchase at a time per account (an owned non-consumable is looked up and a new one recorded as one step),
    // waited for without holding a thread; accounts share one of these gates by their name's hash.
    readonly SemaphoreSlim[] buying = Enumerable.Range(0, 64).Select(_ => new SemaphoreSlim(1, 1)).ToArray();

    public StoreApi(string dataDir, OperatorFiles files, TimeProvider time, ILogger log)
    {
        this.files = files;
        this.time = time;
        this.log = log;
        ledger = new StoreLedger(dataDir);
        receipts = new Receipts(Tokens.LoadOrCreateKey(Path.Combine(dataDir, "store-key.txt")));
        var file = Path.Combine(files.Dir, StoreCatalog.FileName);
        if (!File.Exists(file))
        {
            Directory.CreateDirectory(files.Dir);
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, StoreCatalog.DefaultFile());
            try { File.Move(tmp, file, overwrite: false); }
            catch (IOException) { File.Delete(tmp); }
        }
    }

    public void Map(WebApplication app)
    {
        app.MapPost(Prefix + "/start", (HttpRequest r) => Handle(r, Start));
        app.MapPost(Prefix + "/buy", (HttpRequest r) => Handle(r, Buy));
        app.MapPost(Prefix + "/verify", (HttpRequest r) => Handle(r, Verify));
        app.MapPost(Prefix + "/confirm", (HttpRequest r) => Handle(r, Confirm));
        app.MapPost(Prefix + "/restore", (HttpRequest r) => Handle(r, Restore));
        app.MapPost(Prefix + "/history", (HttpRequest r) => Handle(r, History));
    }

    [GeneratedRegex("^[A-Za-z0-9._@-]{1,64}$")]
    private static partial Regex AccountName();

    sealed record Call(string Account, string Device, JsonElement Body, StoreCatalog Catalog)
    {
        /// <summary>Whether this device may be delivered the transaction: it is not a pack another device claimed.</summary>
        public bool Sees(StoreTransaction t) => !t.Consumable || t.Device == null || t.Device == Device;
    }

    async Task<IResult> Handle(HttpRequest req, Func<Call, Task<IResult>> answer)
    {
        StoreCatalog catalog;
        try { catalog = StoreCatalog.Read(files); }
        catch (Exception e) when (e is OperatorFileException or IOException)
        {
            log.LogError("store: {Message}", e.Message);
            return Error(500, "StoreFileBroken");
        }
        if (catalog.Delay > TimeSpan.Zero) await Task.Delay(catalog.Delay);
        JsonDocument doc;
        try
        {
            using var ms = new MemoryStream();
            await req.Body.CopyToAsync(ms);
            doc = JsonDocument.Parse(ms.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (Exception e) when (e is JsonException or IOException or BadHttpRequestException) { return Error(400, "BadRequest"); }
        using (doc)
        {
            var body = doc.RootElement;
            string? account = Text(body, "account");
            if (body.ValueKind != JsonValueKind.Object || account == null || !AccountName().IsMatch(account)) return Error(400, "BadAccount");
            string device = Text(body, "device") ?? "";
            if (device.Length > 0 && !AccountName().IsMatch(device)) return Error(400, "BadDevice");
            return await answer(new Call(account, device, body, catalog));
        }
    }

    /// <summary>start: the storefront's products and prices, and the transactions that wait to be delivered
    /// (pending ones, and deferred ones, which are approved now).</summary>
    async Task<IResult> Start(Call c)
    {
        if (c.Catalog.FailStart.Length > 0)
        {
            log.LogWarning("store: start refused by the operator ({Reason})", c.Catalog.FailStart);
            return Error(503, c.Catalog.FailStart);
        }
        string currency = c.Catalog.StorefrontOf(c.Account);
        var history = ledger.OfAccount(c.Account);
        foreach (var t in history.Where(t => t.State == StoreLedger.Deferred))
            await ledger.MoveAsync(c.Account, t.Id, StoreLedger.Deferred, StoreLedger.Pending);
        history = ledger.OfAccount(c.Account);
        var products = c.Catalog.Products.Where(p => p.Prices.ContainsKey(currency)).Select(p => new Dictionary<string, object>
        {
            ["storeId"] = p.StoreId,
            ["kind"] = p.Consumable ? "Consumable" : "NonConsumable",
            ["title"] = p.Title,
            ["price"] = p.Prices[currency].ToString(CultureInfo.InvariantCulture),
            ["currency"] = currency,
            ["owned"] = !p.Consumable && history.Any(t => t.StoreId == p.StoreId && t.State != StoreLedger.Deferred),
        }).ToList();
        if (products.Count == 0) return Error(503, "NoProductsAvailable");
        return Results.Json(new Dictionary<string, object>
        {
            ["storefront"] = currency,
            ["products"] = products,
            ["pending"] = history.Where(t => t.State == StoreLedger.Pending && c.Sees(t)).Select(Wire).ToList(),
        });
    }

    /// <summary>buy: charges the account and answers the pending transaction. A non-consumable the account
    /// owns answers its transaction again, without a second charge.</summary>
    async Task<IResult> Buy(Call c)
    {
        var gate = buying[(int)((uint)StringComparer.Ordinal.GetHashCode(c.Account) % (uint)buying.Length)];
        await gate.WaitAsync();
        try { return await BuyLocked(c); }
        finally { gate.Release(); }
    }

    async Task<IResult> BuyLocked(Call c)
    {
        var product = Text(c.Body, "storeId") is { } id ? c.Catalog.Product(id) : null;
        string currency = c.Catalog.StorefrontOf(c.Account);
        if (product == null || !product.Prices.ContainsKey(currency)) return Error(404, "ProductUnavailable");
        if (!product.Consumable && ledger.OfAccount(c.Account).FirstOrDefault(t => t.StoreId == product.StoreId && t.State != StoreLedger.Deferred) is { } owned)
        {
            log.LogInformation("store: {Account} owns {Product} already", c.Account, product.StoreId);
            return Results.Json(new { transaction = Wire(owned) });
        }
        if (TakeOneShot(StoreCatalog.FailNextFile) is { } reason)
        {
            reason = reason.Trim().Length > 0 ? reason.Trim() : "PaymentDeclined";
            log.LogWarning("store: purchase of {Product} failed by the operator ({Reason})", product.StoreId, reason);
            return Error(402, reason);
        }
        bool defer = TakeOneShot(StoreCatalog.DeferNextFile) != null;
        var tx = await ledger.AddAsync(c.Account, product, currency, defer ? StoreLedger.Deferred : StoreLedger.Pending, time.GetUtcNow());
        log.LogInformation("store: {Account} bought {Product} ({Id}, {State})", c.Account, product.StoreId, tx.Id, tx.State);
        return defer ? Results.Json(new { deferred = true }, statusCode: 202) : Results.Json(new { transaction = Wire(tx) });
    }

    /// <summary>verify: a receipt is good when the store signed it, it names this account's transaction of that
    /// product, and (for a consumable) the transaction has not been confirmed yet and no other device has claimed it;
    /// the first good check of a consumable claims it for the checking device.</summary>
    async Task<IResult> Verify(Call c)
    {
        var claim = receipts.Open(Text(c.Body, "receipt"));
        if (claim == null) return Refuse(c, "ReceiptForged");
        var tx = ledger.Find(claim.TransactionId);
        if (tx == null || tx.StoreId != claim.StoreId || tx.State == StoreLedger.Deferred) return Refuse(c, "ReceiptUnknown");
        if (claim.Account != c.Account || tx.Account != c.Account) return Refuse(c, "ReceiptOfAnotherAccount");
        if (tx.Consumable && tx.State == StoreLedger.Confirmed) return Refuse(c, "ReceiptReplayed");
        if (tx.Consumable && !await ledger.ClaimAsync(tx.Id, c.Device)) return Refuse(c, "ReceiptClaimed");
        return Results.Json(new { valid = true, transactionId = tx.Id, storeId = tx.StoreId, state = tx.State });
    }

    IResult Refuse(Call c, string reason)
    {
        log.LogWarning("store: receipt refused for {Account}: {Reason}", c.Account, reason);
        return Error(409, reason);
    }

    /// <summary>confirm: the app has granted the transaction; it is no longer delivered. Confirming twice is fine.</summary>
    async Task<IResult> Confirm(Call c)
    {
        var tx = Text(c.Body, "transactionId") is { } id ? ledger.Find(id) : null;
        if (tx == null || tx.Account != c.Account || tx.State == StoreLedger.Deferred) return Error(404, "UnknownTransaction");
        await ledger.MoveAsync(c.Account, tx.Id, StoreLedger.Pending, StoreLedger.Confirmed);
        return Results.Json(new { transactionId = tx.Id, state = StoreLedger.Confirmed });
    }

    /// <summary>restore: the account's non-consumables, and the transactions still waiting to be confirmed.</summary>
    Task<IResult> Restore(Call c)
    {
        var list = ledger.OfAccount(c.Account).Where(t => t.State != StoreLedger.Deferred && (!t.Consumable || t.State == StoreLedger.Pending) && c.Sees(t));
        return Task.FromResult(Results.Json(new { transactions = list.Select(Wire).ToList() }));
    }

    /// <summary>history: every transaction of the account, as the account's purchase history shows it.</summary>
    Task<IResult> History(Call c) => Task.FromResult(Results.Json(new { transactions = ledger.OfAccount(c.Account).Select(Wire).ToList() }));

    Dictionary<string, object> Wire(StoreTransaction t) => new()
    {
        ["transactionId"] = t.Id,
        ["storeId"] = t.StoreId,
        ["kind"] = t.Consumable ? "Consumable" : "NonConsumable",
        ["state"] = t.State,
        ["price"] = t.Price.ToString(CultureInfo.InvariantCulture),
        ["currency"] = t.Currency,
        ["purchasedAt"] = t.PurchasedAt.ToString("O", CultureInfo.InvariantCulture),
        ["receipt"] = receipts.Sign(new ReceiptClaim(t.Id, t.Account, t.StoreId)),
    };

    /// <summary>Takes a one-shot switch file: its text, once; null when it is not there.</summary>
    string? TakeOneShot(string name)
    {
        var file = Path.Combine(files.Dir, name);
        var taken = file + ".taken-" + Guid.NewGuid().ToString("N");
        try { File.Move(file, taken); }
        catch (FileNotFoundException) { return null; }
        catch (IOException) { return null; } // another request took it
        try { return File.ReadAllText(taken); }
        finally { File.Delete(taken); }
    }

    static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static IResult Error(int status, string reason) => Results.Json(new { error = new { reason } }, statusCode: status);
}
