using System.Globalization;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The shop panel: shows the prices, starts a purchase or a restore, and grants what was bought
/// (<see cref="PurchaseEnd(string, string?, bool)"/>). Ad removal swaps the shop's two objects: <see cref="ChipObj6"/>
/// (the ad-removal offer) while ads are on, <see cref="ChipObj5"/> after it.
/// A chip pack is sold only while the balance can take all of it (<see cref="ChipLimit.Fits"/>): near the chip
/// ceiling its buy button is greyed and <see cref="LimitNotice"/> says why, so the store never charges for
/// chips that cannot be paid. A pack that arrives anyway (delivered at launch or by a restore) is granted up
/// to the ceiling. Ad removal is always sold.
/// </summary>
public sealed class ShopMng : Behaviour
{
    // Set with the layout.
    public UiMng uiMng = null!;
    public SettingMng setMng = null!;
    public Text[] PriceTexts = [];
    public Text[] UnitTexts = [];
    public GameObject ChipObj5 = null!;
    public GameObject ChipObj6 = null!;
    /// <summary>The buy button of each product index, its price plate and the plate's pictures (0 not for sale, 1 for sale).</summary>
    public Button[] BuyBtns = [];
    public Image[] PricePlates = [];
    public Sprite[] PlateSp = [];
    /// <summary>Shown while a pack is not for sale at the chip ceiling.</summary>
    public GameObject LimitNotice = null!;

    public override void OnEnable() => PriceSet();

    // The balance can move while the shop is open (a grant, a purchase delivered late), so the offer is judged every frame.
    public override void Update() => ShowOffers();

    /// <summary>Whether product <paramref name="no"/> is for sale: ad removal always, a chip pack while the balance takes all of it.</summary>
    public static bool ForSale(int no) => no >= PurchaseMng.GrantChips.Length || ChipLimit.Fits(PurchaseMng.GrantChips[no]);

    void ShowOffers()
    {
        bool held = false;
        for (int i = 0; i < BuyBtns.Length; i++)
        {
            bool on = ForSale(i);
            held |= !on;
            if (BuyBtns[i].interactable != on) BuyBtns[i].interactable = on;
            if (i < PricePlates.Length && PlateSp.Length > 1) PricePlates[i].sprite = PlateSp[on ? 1 : 0];
        }
        if (LimitNotice.activeSelf != held) LimitNotice.SetActive(held);
    }

    /// <summary>Writes the prices and shows the object that fits the ad-removal state.</summary>
    public void PriceSet()
    {
        for (int i = 0; i < PriceTexts.Length && i < DataMng.ChipPrice.Length; i++)
        {
            PriceTexts[i].text = DataMng.ChipPrice[i].ToString(CultureInfo.InvariantCulture);
            if (i < UnitTexts.Length) UnitTexts[i].text = DataMng.ChipPriceUnit;
        }
        ShowAdState();
        ShowOffers();
    }

    void ShowAdState()
    {
        ChipObj5.SetActive(DataMng.NoAdsFlag);
        ChipObj6.SetActive(!DataMng.NoAdsFlag);
        if (setMng.AdRemoveObj != null && DataMng.NoAdsFlag) setMng.AdRemoveObj.SetActive(false);
    }

    /// <summary>Bound to the buy buttons; <paramref name="no"/> is the product index 0 to 6.</summary>
    public void BuyControl(int no)
    {
        if (CmnMng.processFlag || no < 0 || no >= DataMng.ChipPrice.Length) return;
        if (!ForSale(no))
        {
            Debug.Log($"Buy Chip{no}: {PurchaseMng.GrantChips[no]} chips would pass the chip ceiling; not sold");
            ShowOffers();
            return;
        }
        SoundMng.PlayIfOn("menu");
        PurchaseMng.BeginWait();
        Debug.Log("Buy Chips Price: " + DataMng.ChipPrice[no].ToString(CultureInfo.InvariantCulture) + DataMng.ChipPriceUnit);
        PurchaseMng.Purchase(no == 6 ? PurchaseMng.NoAds : "Chip" + no);
    }

    /// <summary>Bound to the restore button.</summary>
    public void RestoreControl()
    {
        if (CmnMng.processFlag) return;
        SoundMng.PlayIfOn("menu");
        PurchaseMng.BeginWait();
        Debug.Log("Ad Remove Restore Start");
        PurchaseMng.Restore();
    }

    /// <summary>The end of a purchase path: "PurchaseFailed" grants nothing.</summary>
    public void PurchaseEnd(string n) => PurchaseEnd(n, null, false);

    /// <summary>
    /// Grants product <paramref name="n"/> ("Chip0" … "Chip5", "NoAds") and saves it in one save together with the
    /// store's <paramref name="transactionId"/>, so the grant and the record that it was made cannot part; then ends
    /// the player's wait (a grant during start-up leaves the wait to the start-up).
    /// </summary>
    public void PurchaseEnd(string n, string? transactionId, bool fromRestore)
    {
        if (n.StartsWith("Chip", StringComparison.Ordinal) && int.TryParse(n.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int k)
            && k >= 0 && k < PurchaseMng.GrantChips.Length)
        {
            int paid = ChipLimit.Grant(PurchaseMng.GrantChips[k], "purchase " + n);
            Record(transactionId);
            DataMng.DataSaveControl();
            Debug.Log("Purchase granted: " + paid.ToString("N0", CultureInfo.InvariantCulture) + " chips (" + transactionId + ")");
            ShowOffers();
        }
        else if (n == PurchaseMng.NoAds)
        {
            DataMng.NoAdsFlag = true;
            CmnMng.mng?.HideBannerAd(); // the networks show no more banners or interstitials from NoAdsFlag
            ShowAdState();
            Record(transactionId);
            DataMng.DataSaveControl();
            Debug.Log("Purchase granted: ads removed (" + transactionId + ")");
            if (fromRestore) Debug.Log("Restore is Done");
        }
        PurchaseMng.EndWait();
    }

    static void Record(string? transactionId)
    {
        if (transactionId == null) return;
        var list = PurchaseMng.grantedTransactions;
        list.Add(transactionId);
        if (list.Count > PurchaseMng.KeptTransactions) list.RemoveRange(0, list.Count - PurchaseMng.KeptTransactions);
    }
}
