using System.Collections;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Platform.Store;

namespace Quorvale.Game;

/// <summary>
/// The purchase manager, kept for the whole run: registers the seven products with the purchase service at
/// start-up, receives the service's answers and turns them into grants or alerts. Its state is static, so the
/// service's answers find it.
///
/// A delivered purchase is granted in this order: the receipt is checked with the backend, the grant and the
/// transaction id are saved together, and only then is the purchase confirmed to the store. A kill anywhere on
/// the way leaves it unconfirmed, so the store delivers it again at the next start; a transaction already
/// saved as granted is then only confirmed. Only a wait the player started (a buy or restore button) is ended
/// here; a purchase delivered during start-up leaves the indicator and the input lock to the start-up.
/// </summary>
public sealed class PurchaseMng : Behaviour, IPurchaseListener
{
    public static readonly string[] ConsumableID = ["Chip0", "Chip1", "Chip2", "Chip3", "Chip4", "Chip5"];
    public static readonly string[] NonConsumableID = ["NoAds"];
    public const string NoAds = "NoAds";
    /// <summary>Store ids by product index (the same id in both stores).</summary>
    public static readonly string[] StoreID =
    [
        "jp.norvik.quorvale.chip300", "jp.norvik.quorvale.chip1000", "jp.norvik.quorvale.chip3000",
        "jp.norvik.quorvale.chip5000", "jp.norvik.quorvale.chip10000", "jp.norvik.quorvale.chip20000",
        "jp.norvik.quorvale.chip500noad",
    ];
    /// <summary>Chips granted by "Chip0" … "Chip5".</summary>
    public static readonly int[] GrantChips = [300, 1000, 3000, 5000, 10000, 20000];
    /// <summary>How many granted transaction ids the save keeps (newest); a store delivers again only unconfirmed ones.</summary>
    public const int KeptTransactions = 200;

    // Set with the layout.
    public ShopMng Mng = null!;
    /// <summary>0 purchase failed, 1 restore succeeded, 2 restore failed, 3 purchase cancelled.</summary>
    public GameObject[] AlertObjs = [];
    public GameObject[] AlertViews = [];

    /// <summary>The alert of a purchase the player cancelled on the store's sheet.</summary>
    public const int CancelledAlert = 3;

    public static PurchaseMng? purchaseMng;
    public static ShopMng? shopMng;
    static GameObject[] alertObjs = [];
    static GameObject[] alertViews = [];
    public static IStoreController? storeController;
    public static IStoreExtensions? extensionProvider;
    public static string itemID = "";
    public static bool purchaseFlag, restoreFlag, restoreSuccess;
    /// <summary>The store did not start this run.</summary>
    public static bool initFailed;
    /// <summary>Transaction ids already granted, oldest first; saved with the grant they made (key "setPurchaseTx").</summary>
    public static List<string> grantedTransactions = new();
    /// <summary>Delivered purchases whose receipt check and grant are under way.</summary>
    static int grantsInFlight;
    /// <summary>The input lock and indicator of a buy or restore the player started; null when nobody waits.</summary>
    static CmnMng.InputHold? waiting;
    /// <summary>The product a restore delivered and the restore-succeeded alert grants (iPhone).</summary>
    static Product? restoredForAlert;
    /// <summary>The layout's manager, for the start-up hand-over (<see cref="DataMng.AdSetting"/>).</summary>
    public static PurchaseMng? live;

    internal static void ResetStatics()
    {
        purchaseMng = null;
        shopMng = null;
        alertObjs = [];
        alertViews = [];
        storeController = null;
        extensionProvider = null;
        itemID = "";
        purchaseFlag = restoreFlag = restoreSuccess = initFailed = false;
        grantedTransactions = new();
        grantsInFlight = 0;
        waiting = null;
        restoredForAlert = null;
        live = null;
    }

    public override void Awake()
    {
        live = this;
        alertObjs = AlertObjs;
        alertViews = AlertViews;
    }

    /// <summary>Once at start-up: registers the products and starts the purchase service.</summary>
    public void Init()
    {
        purchaseMng = this;
        shopMng = Mng;
        itemID = "";
        purchaseFlag = restoreFlag = restoreSuccess = false;
        if (storeController != null || PurchaseService.DefaultInstance.Initialized) return;
        var config = new PurchaseConfiguration();
        for (int i = 0; i < StoreID.Length; i++)
        {
            string id = i < ConsumableID.Length ? ConsumableID[i] : NoAds;
            var ids = new Dictionary<string, string> { [StoreNames.AppleAppStore] = StoreID[i], [StoreNames.GooglePlay] = StoreID[i] };
            config.AddProduct(id, i < ConsumableID.Length ? ProductKind.Consumable : ProductKind.NonConsumable, ids);
        }
        PurchaseService.DefaultInstance.Initialize(this, config);
    }

    // ---------------------------------------------------------------- the service's answers

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        Debug.Log("OnInitialized");
        storeController = controller;
        extensionProvider = extensions;
        var products = controller.products;
        for (int i = 0; i < ConsumableID.Length && i < products.Count; i++)
        {
            DataMng.ChipPrice[i] = products[i].metadata.localizedPrice;
            Debug.Log(products[i].metadata.localizedTitle);
        }
        if (controller.WithId(NoAds) is { } noAds)
        {
            DataMng.ChipPrice[6] = noAds.metadata.localizedPrice;
            Debug.Log("Receipt: " + (noAds.hasReceipt ? "True" : "False") + "  " + noAds.metadata.localizedPrice.ToString(CultureInfo.InvariantCulture));
        }
        if (products.Count > 0 && products[0].metadata.isoCurrencyCode.Length > 0) DataMng.ChipPriceUnit = products[0].metadata.isoCurrencyCode;
        shopMng?.PriceSet();
        foreach (var p in products)
            if (p.hasReceipt) Debug.Log("Product has receipt id: " + p.definition.id);
    }

    public void OnInitializeFailed(InitializationFailure reason)
    {
        Debug.Log("OnInitializeFailed Reason:" + reason);
        initFailed = true;
    }

    public PurchaseProcessing ProcessPurchase(PurchaseEvent e)
    {
        var p = e.purchasedProduct;
        string id = p.definition.id;
        Debug.Log("ProcessPurchase: " + id);
        if (restoreFlag && id == NoAds)
        {
            Debug.Log("ProcessPurchase " + NoAds + " Success!! restoreFlag: True");
            restoreSuccess = true;
        }
        if (p.transactionID is { } tid && grantedTransactions.Contains(tid))
        {
            Debug.Log("ProcessPurchase: " + tid + " was granted before; confirming it only");
            EndWait();
            return PurchaseProcessing.Complete;
        }
        grantsInFlight++;
        StartCoroutine(Grant(p, restoreFlag));
        return PurchaseProcessing.Pending;
    }

    /// <summary>Checks the receipt, grants and saves with the transaction id, then confirms.</summary>
    IEnumerator Grant(Product p, bool fromRestore)
    {
        bool counted = true;
        try
        {
            var check = PurchaseService.DefaultInstance.CheckReceipt(p);
            yield return check;
            grantsInFlight--;
            counted = false;
            if (!check.IsSucceeded || !check.Result)
            {
                // Not granted and not confirmed: a purchase that could not be checked comes again at the next start.
                Debug.LogWarning("ProcessPurchase: the receipt of " + p.definition.id + " " + p.transactionID + " was "
                                 + (check.IsFaulted ? "not checked (" + check.Error + ")" : "refused") + "; nothing granted");
                ShowAlert(0);
                yield break;
            }
            if (fromRestore && p.definition.id == NoAds && !Application.followsAndroid)
            {
                restoredForAlert = p;
                ShowAlert(1);
                yield break;
            }
            shopMng!.PurchaseEnd(p.definition.id, p.transactionID, fromRestore);
            storeController?.ConfirmPendingPurchase(p);
        }
        finally
        {
            if (counted) grantsInFlight--;
        }
    }

    public void OnPurchaseFailed(Product product, PurchaseFailure reason)
    {
        Debug.Log(string.Format("OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.storeSpecificId, reason));
        // The player's own Cancel on the store's sheet is no failure: it says so, and nothing was charged.
        ShowAlert(reason == PurchaseFailure.UserCancelled ? CancelledAlert : 0);
    }

    // ---------------------------------------------------------------- purchase and restore

    /// <summary>A buy or restore button: raises the input lock and shows the indicator until the answer.</summary>
    internal static void BeginWait()
    {
        waiting = CmnMng.HoldInput();
        UiMng.mng?.StartConnect();
    }

    /// <summary>Ends the player's wait once nothing is under way any more: no restore, no grant in flight.</summary>
    internal static void EndWait()
    {
        if (waiting == null || restoreFlag || grantsInFlight > 0) return;
        if (!CmnMng.initFlag) return; // the start-up owns the indicator and the lock until the cover is lifted
        UiMng.mng?.StopConnect();
        var w = waiting;
        waiting = null;
        w.Dispose();
    }

    /// <summary>Whether the player is waiting on a buy or restore.</summary>
    public static bool Waiting => waiting != null;

    public static void Purchase(string id)
    {
        purchaseFlag = restoreFlag = restoreSuccess = false;
        Debug.Log("Purchase Start id: " + id);
        if (storeController == null)
        {
            Debug.LogWarning("Purchase: the store " + (initFailed ? "did not start" : "is not ready yet") + "; nothing bought");
            ShowAlert(0);
            return;
        }
        if (id != NoAds || DataMng.NoAdsFlag)
        {
            storeController.InitiatePurchase(id);
            return;
        }
        // The first ad removal asks the store what the account owns, so a second device is not charged again.
        purchaseFlag = true;
        itemID = id;
        Restore();
    }

    public static void Restore()
    {
        Debug.Log("Restore Start");
        restoreFlag = true;
        if (extensionProvider == null)
        {
            Debug.LogWarning("Restore: the store " + (initFailed ? "did not start" : "is not ready yet"));
            OnTransactionsRestored(false);
            return;
        }
        extensionProvider.RestoreTransactions(OnTransactionsRestored);
    }

    /// <summary>The restore's answer. The store has delivered everything it restores before it answers, so
    /// the answer decides: the account owns ad removal (delivered now, or the store's receipt says so) or it
    /// does not and a waiting ad-removal purchase starts.</summary>
    static void OnTransactionsRestored(bool result)
    {
        Debug.Log("OnTransactionsRestored: " + result);
        restoreFlag = false;
        if (!result)
        {
            purchaseFlag = false;
            ShowAlert(2);
            return;
        }
        bool owned = restoreSuccess || storeController?.WithId(NoAds) is { hasReceipt: true };
        if (purchaseFlag && !owned)
        {
            purchaseFlag = false;
            storeController!.InitiatePurchase(itemID);
            return;
        }
        purchaseFlag = false;
        if (!restoreSuccess && !owned) Debug.Log("Restore: nothing to restore");
        EndWait();
    }

    // ---------------------------------------------------------------- alerts

    static void ShowAlert(int no)
    {
        UiMng.mng?.StopConnect();
        if (no >= alertObjs.Length || purchaseMng == null && live == null)
        {
            shopMng?.PurchaseEnd("PurchaseFailed");
            return;
        }
        alertObjs[no].SetActive(true);
        (purchaseMng ?? live)!.StartCoroutine(ShowView(no));
    }

    static IEnumerator ShowView(int no)
    {
        yield return Wait.Seconds(0.2f);
        if (alertObjs[no].activeSelf) alertViews[no].SetActive(true);
    }

    /// <summary>Bound to the button of purchase alert <paramref name="no"/>.</summary>
    public void AlertBtnControl(int no)
    {
        SoundMng.PlayIfOn("menu");
        alertObjs[no].SetActive(false);
        alertViews[no].SetActive(false);
        if (no == 1 && restoredForAlert is { } p)
        {
            restoredForAlert = null;
            shopMng!.PurchaseEnd(NoAds, p.transactionID, fromRestore: true);
            storeController?.ConfirmPendingPurchase(p);
            return;
        }
        shopMng?.PurchaseEnd("PurchaseFailed");
    }
}
