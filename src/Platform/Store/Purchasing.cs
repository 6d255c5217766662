namespace Quorvale.Platform.Store;

public enum ProductKind { Consumable, NonConsumable }

/// <summary>Why the purchase service did not start.</summary>
public enum InitializationFailure { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailure { PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, UserCancelled, PaymentDeclined, Deferred, Unknown }

/// <summary>What the app answers a delivered purchase: finished now, or left pending until it confirms it.</summary>
public enum PurchaseProcessing { Complete, Pending }

/// <summary>The store names a product's store ids are registered under.</summary>
public static class StoreNames
{
    public const string AppleAppStore = "AppleAppStore", GooglePlay = "GooglePlay";
}

/// <summary>A product as registered: the app's id, its kind and its id in each store.</summary>
public sealed class ProductDefinition(string id, ProductKind kind, IReadOnlyDictionary<string, string> storeIds)
{
    public string id { get; } = id;
    public ProductKind type { get; } = kind;
    public IReadOnlyDictionary<string, string> storeIds { get; } = storeIds;

    /// <summary>The id in the given store; the app's id when none is registered there.</summary>
    public string StoreId(string store) => storeIds.TryGetValue(store, out var s) ? s : id;
}

/// <summary>What the store says of a product in the player's storefront.</summary>
public sealed class ProductMetadata(decimal price, string title, string currency)
{
    public decimal localizedPrice { get; } = price;
    public string localizedTitle { get; } = title;
    /// <summary>The ISO 4217 code of the storefront's currency ("USD", "JPY").</summary>
    public string isoCurrencyCode { get; } = currency;
}

/// <summary>A registered product with the store's answer: its price and, once bought or owned, its receipt.</summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, string storeId)
    {
        this.definition = definition;
        storeSpecificId = storeId;
    }

    public ProductDefinition definition { get; }
    public string storeSpecificId { get; }
    public ProductMetadata metadata { get; internal set; } = new(0, "", "");
    public bool availableToPurchase { get; internal set; }
    /// <summary>The store has a receipt of it for this account: an owned non-consumable, or a purchase being delivered.</summary>
    public bool hasReceipt => owned || receipt != null;
    internal bool owned;
    public string? receipt { get; internal set; }
    public string? transactionID { get; internal set; }
}

/// <summary>The products to register, in order.</summary>
public sealed class PurchaseConfiguration
{
    readonly List<ProductDefinition> products = new();
    public IReadOnlyList<ProductDefinition> Products => products;

    public PurchaseConfiguration AddProduct(string id, ProductKind kind, IReadOnlyDictionary<string, string> storeIds)
    {
        products.Add(new ProductDefinition(id, kind, storeIds));
        return this;
    }
}

/// <summary>A delivered purchase: the product, with the receipt and transaction id of this delivery.</summary>
public sealed record PurchaseEvent(Product purchasedProduct);

/// <summary>The app's side of the purchase service; every answer comes on the main thread.</summary>
public interface IPurchaseListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    void OnInitializeFailed(InitializationFailure reason);
    /// <summary>A purchase to grant. Answer <see cref="PurchaseProcessing.Pending"/> and confirm it once the grant is
    /// saved; a pending purchase is delivered again at the next start.</summary>
    PurchaseProcessing ProcessPurchase(PurchaseEvent e);
    void OnPurchaseFailed(Product product, PurchaseFailure reason);
}

public interface IStoreController
{
    /// <summary>The registered products, in registration order.</summary>
    IReadOnlyList<Product> products { get; }
    Product? WithId(string id);
    /// <summary>Starts the purchase of a product; the store shows its own sheet and answers the listener.</summary>
    void InitiatePurchase(string productId);
    /// <summary>Finishes a delivered purchase that was answered pending: it is not delivered again.</summary>
    void ConfirmPendingPurchase(Product product);
}

public interface IStoreExtensions
{
    /// <summary>Delivers the account's non-consumables (and any purchase still waiting) again, then answers whether the restore worked.</summary>
    void RestoreTransactions(Action<bool> done);
}

/// <summary>The platform's purchase service: registers products and starts the store.</summary>
public interface IPurchaseService
{
    void Initialize(IPurchaseListener listener, PurchaseConfiguration configuration);
    bool Initialized { get; }
    /// <summary>Asks the app's backend whether the receipt of a delivered purchase is genuine and not spent.</summary>
    ServiceTask<bool> CheckReceipt(Product product);
}

/// <summary>The purchase service of the run (set by the boot).</summary>
public static class PurchaseService
{
    public static IPurchaseService DefaultInstance { get; set; } = new SandboxStore("", "player");
}
