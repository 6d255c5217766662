using System.Globalization;
using System.Text.Json;
using Quorvale.Backend.Maker;

namespace Quorvale.Backend.Store;

/// <summary>One product of the sandbox store: its store id, kind, title and price in each storefront's currency.</summary>
internal sealed record StoreProduct(string StoreId, bool Consumable, string Title, IReadOnlyDictionary<string, decimal> Prices);

/// <summary>
/// The operator's store file (DATA/operator/store.json) as read for one request: the products and their
/// prices per currency, which storefront (currency) each account buys in, and the switches that make the
/// store misbehave on purpose. One-shot switches are files of their own that the store deletes when it
/// takes them: store-fail-next.txt (the reason the next purchase fails with) and store-defer-next.txt.
/// </summary>
internal sealed class StoreCatalog
{
    public const string FileName = "store.json";
    public const string FailNextFile = "store-fail-next.txt";
    public const string DeferNextFile = "store-defer-next.txt";

    public required IReadOnlyList<StoreProduct> Products { get; init; }
    public required string DefaultStorefront { get; init; }
    public required IReadOnlyDictionary<string, string> AccountStorefronts { get; init; }
    /// <summary>A reason the store gives for not starting; empty when it starts.</summary>
    public string FailStart { get; init; } = "";
    /// <summary>How long every answer of the store waits before it goes out.</summary>
    public TimeSpan Delay { get; init; }

    public string StorefrontOf(string account) => AccountStorefronts.TryGetValue(account, out var s) ? s : DefaultStorefront;

    public StoreProduct? Product(string storeId) => Products.FirstOrDefault(p => p.StoreId == storeId);

    static readonly (string Id, bool Consumable, string Title, string Usd, string Jpy)[] Defaults =
    {
        ("jp.norvik.quorvale.chip300", true, "300 Chips", "0.99", "120"),
        ("jp.norvik.quorvale.chip1000", true, "1,000 Chips", "1.99", "250"),
        ("jp.norvik.quorvale.chip3000", true, "3,000 Chips", "3.99", "490"),
        ("jp.norvik.quorvale.chip5000", true, "5,000 Chips", "4.99", "610"),
        ("jp.norvik.quorvale.chip10000", true, "10,000 Chips", "7.99", "980"),
        ("jp.norvik.quorvale.chip20000", true, "20,000 Chips", "14.99", "1840"),
        ("jp.norvik.quorvale.chip500noad", false, "Remove Ads", "2.99", "370"),
    };

    /// <summary>The store file a fresh data folder starts with.</summary>
    public static string DefaultFile()
    {
        var products = Defaults.Select(d => new Dictionary<string, object>
        {
            ["StoreId"] = d.Id,
            ["Kind"] = d.Consumable ? "Consumable" : "NonConsumable",
            ["Title"] = d.Title,
            ["Prices"] = new Dictionary<string, string> { ["USD"] = d.Usd, ["JPY"] = d.Jpy },
        }).ToList();
        var file = new Dictionary<string, object>
        {
            ["DefaultStorefront"] = "USD",
            ["Accounts"] = new Dictionary<string, string>(),
            ["FailStart"] = "",
            ["DelaySeconds"] = 0,
            ["Products"] = products,
        };
        return JsonSerializer.Serialize(file, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    public static StoreCatalog Read(OperatorFiles files)
    {
        using var doc = files.ReadJson(FileName);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Bad("expected a JSON object");
        string front = Text(root, "DefaultStorefront") ?? "USD";
        var accounts = new Dictionary<string, string>();
        if (root.TryGetProperty("Accounts", out var acc))
        {
            if (acc.ValueKind != JsonValueKind.Object) throw Bad("\"Accounts\" must map account names to currencies");
            foreach (var p in acc.EnumerateObject())
                accounts[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Bad($"the storefront of \"{p.Name}\" must be a currency code");
        }
        double delay = 0;
        if (root.TryGetProperty("DelaySeconds", out var d) && (!d.TryGetDouble(out delay) || delay < 0 || delay > 120))
            throw Bad("\"DelaySeconds\" must be a number from 0 to 120");
        if (!root.TryGetProperty("Products", out var list) || list.ValueKind != JsonValueKind.Array) throw Bad("\"Products\" must be a list");
        var products = new List<StoreProduct>();
        foreach (var item in list.EnumerateArray())
        {
            string id = Text(item, "StoreId") ?? throw Bad("every product needs a \"StoreId\"");
            string kind = Text(item, "Kind") ?? "Consumable";
            if (kind is not ("Consumable" or "NonConsumable")) throw Bad($"the kind of {id} must be Consumable or NonConsumable");
            var prices = new Dictionary<string, decimal>();
            if (!item.TryGetProperty("Prices", out var pr) || pr.ValueKind != JsonValueKind.Object) throw Bad($"{id} needs \"Prices\" by currency");
            foreach (var p in pr.EnumerateObject())
            {
                string raw = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetRawText() : p.Value.GetString() ?? "";
                if (!decimal.TryParse(raw, NumberStyles.Number, CultureInfo.InvariantCulture, out var price) || price < 0)
                    throw Bad($"the {p.Name} price of {id} is not a price");
                prices[p.Name] = price;
            }
            products.Add(new StoreProduct(id, kind == "Consumable", Text(item, "Title") ?? id, prices));
        }
        return new StoreCatalog
        {
            Products = products,
            DefaultStorefront = front,
            AccountStorefronts = accounts,
            FailStart = Text(root, "FailStart") ?? "",
            Delay = TimeSpan.FromSeconds(delay),
        };
    }

    static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static OperatorFileException Bad(string detail) => new(FileName, detail);
}
