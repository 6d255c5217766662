/*
 * Build assembles the shop as inactive objects, fills ShopMng's fields with the pieces it must
 * reach later, and returns the panel still switched off. Product numbers tie everything together:
 * 0 to 5 are the chip packs and 6 is the ad removal, used both as array index and as the argument
 * of BuyControl. PriceButton writes into ShopMng's text arrays, so these are allocated before the
 * first tile is built. BuildPurchaseObject runs last, because PurchaseMng is handed the finished
 * ShopMng.
 */
using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The shop sub-panel: six chip packs, the ad-removal offer with its restore button (ChipObj6) or, after ad
/// removal, the thank-you plate (ChipObj5); and the purchase object with its three alerts on a canvas of their
/// own above the start screen and the connecting indicator.
/// </summary>
public static class ShopPanel
{
    /// <summary>
    /// Has to stay higher than the start screen's canvas order of 10, or the menu would be drawn
    /// over the alerts.
    /// </summary>
    public const int AlertSortingOrder = 1100;
    static readonly Color Tile = new(0.05f, 0.03f, 0.03f, 0.85f);
    static readonly Color Dim = new(1, 1, 1, 0.7f);

    /// <summary>Builds the panel (switched off) in the sub-panel container and the purchase object beside it.</summary>
    public static GameObject Build(World world, GameObject container, float height, GameObject common, SettingMng? settings)
    {
        // The panel stands on the container's bottom edge, where the close tab hangs, so a
        // different height moves only its top. The caller derives the height from the container's
        // closed and open positions.
        var panel = Ui.Rect(container, "ShopPanel", new CanvasPx(0, 0, 620, height) { Anchor = Anchors.Bottom });
        // Switched off before ShopMng is added, so the fields below are filled by the time the
        // panel is first switched on.
        panel.SetActive(false);
        Ui.Paint(panel, "ui/panel", Palette.White, touchable: true);
        panel.AddComponent<BoxCollider2D>();
        var shop = panel.AddComponent<ShopMng>();
        shop.uiMng = common.GetComponent<UiMng>()!;
        shop.setMng = settings!;
        Ui.Label(panel, "ShopTitle", Catalog.T("shop.title"), new CanvasPx(0, -18, 400, 34) { Anchor = Anchors.Top },
                                    new TextStyle(26, Palette.Gold) { Bold = true });

        // Texts have seven entries, one per product. Buttons and plates have six, since those of
        // the ad removal are not kept.
        shop.PriceTexts = new Text[7];
        shop.UnitTexts = new Text[7];
        shop.BuyBtns = new Button[6];
        shop.PricePlates = new Image[6];
        // Index 0 is the grey plate and 1 the green one, which PriceButton shows at first; keep
        // this order.
        shop.PlateSp = [new Sprite("btn/gray", 168, 40), new Sprite("btn/green", 168, 40)];
        // One picture per pack, in the order of PurchaseMng.GrantChips; a pack added there needs
        // an entry here too.
        string[] chips = ["chip/10", "chip/50", "chip/100", "chip/100", "chip/1000", "chip/1000"];
        for (int i = 0; i < 6; i++)
        {
            // The listener needs its own copy: a for loop shares one i among its lambdas, and
            // after the loop i is 6, so a tap on any pack would ask for the ad removal.
            int no = i;
            // Three columns 200 apart and two rows 120 apart. Pack 4 has column 1 and row 1, which
            // gives x = 0 and y = -182. The second row ends at 182 + 112 = 294, just above the
            // limit notice at 297.
            var tile = Ui.Rect(panel, "BuyBtn" + i, new CanvasPx(-200 + (i % 3) * 200, -62 - (i / 3) * 120, 188, 112) { Anchor = Anchors.Top });
            Ui.Paint(tile, "ui/panel", Tile, touchable: true);
            tile.AddComponent<BoxCollider2D>();
            shop.BuyBtns[i] = tile.AddComponent<Button>();
            shop.BuyBtns[i].onClick.AddListener(() => shop.BuyControl(no));
            Ui.Picture(tile, "BuyBtn" + i + "Chip", chips[i], new CanvasPx(14, -12, 50, 50) { Anchor = Anchors.TopLeft });
            Ui.Label(tile, "BuyBtn" + i + "Amount", Catalog.N0(PurchaseMng.GrantChips[i]),
                     new CanvasPx(-12, -10, 110, 34) { Anchor = Anchors.TopRight }, new TextStyle(26, Palette.Gold) { Align = TextAnchor.MiddleRight, Bold = true });
            Ui.Label(tile, "BuyBtn" + i + "Caption", Catalog.T("shop.chips"), new CanvasPx(-12, -42, 110, 22) { Anchor = Anchors.TopRight },
                                        new TextStyle(15, Dim) { Align = TextAnchor.MiddleRight, Bold = true });
            shop.PricePlates[i] = PriceButton(tile, "BuyBtn" + i, shop, i, new CanvasPx(0, 10, 168, 40) { Anchor = Anchors.Bottom });
        }

        // Between the packs and the ad-removal offer: why a pack is greyed near the chip ceiling.
        var notice = Ui.Label(panel, "ShopLimitText", Catalog.F("shop.limit", ("max", ChipLimit.MaxChips)), new CanvasPx(0, -297, 588, 24) { Anchor = Anchors.Top },
                              new TextStyle(17, Palette.Gold) { Bold = true });
        // ShopMng gets the object and only has to switch it, as the wording with the ceiling is
        // fixed when the panel is built.
        notice.gameObject.SetActive(false);
        shop.LimitNotice = notice.gameObject;

        // Ads on: the ad-removal offer and the restore of an earlier ad removal.
        var offer = Ui.Rect(panel, "ChipObj6", new CanvasPx(0, 18, 588, 70) { Anchor = Anchors.Bottom });
        // 388 here and 188 for the restore button leave a gap of 12 in the offer's 588.
        var noAds = Ui.Rect(offer, "BuyBtn6", new CanvasPx(0, 0, 388, 70) { Anchor = Anchors.Left });
        Ui.Paint(noAds, "ui/panel", new Color(0.35f, 0.08f, 0.12f, 1), touchable: true);
        noAds.AddComponent<BoxCollider2D>();
        noAds.AddComponent<Button>().onClick.AddListener(() => shop.BuyControl(6));
        Ui.Label(noAds, "BuyBtn6Caption", Catalog.T("shop.removeads"), new CanvasPx(18, 0, 190, 70) { Anchor = Anchors.Left },
                                    new TextStyle(22, Palette.Cream) { Align = TextAnchor.MiddleLeft, Bold = true });
        PriceButton(noAds, "BuyBtn6", shop, 6, new CanvasPx(-12, 0, 160, 44) { Anchor = Anchors.Right });
        var restore = Ui.Button(offer, "RestoreBtn", "btn/blue", new CanvasPx(0, 0, 188, 70) { Anchor = Anchors.Right }, Catalog.T("shop.restore"), 20);
        restore.onClick.AddListener(shop.RestoreControl);
        shop.ChipObj6 = offer;

        // Ads removed: a plate in the offer's place.
        var thanks = Ui.Rect(panel, "ChipObj5", new CanvasPx(0, 18, 588, 70) { Anchor = Anchors.Bottom });
        Ui.Paint(thanks, "ui/panel", Tile);
        Ui.Picture(thanks, "ChipObj5Check", "ui/check", new CanvasPx(24, 0, 44, 44) { Anchor = Anchors.Left });
        Ui.Label(thanks, "ChipObj5Text", Catalog.T("shop.thanks"), new CanvasPx(84, 0, 480, 70) { Anchor = Anchors.Left },
                                    new TextStyle(22, Palette.Gold) { Align = TextAnchor.MiddleLeft, Bold = true });
        // The plate fills the same rectangle as the offer, so only one of the two may be on; the
        // offer is the one that starts visible.
        thanks.SetActive(false);
        shop.ChipObj5 = thanks;

        // The purchase object is not a child of the panel, so closing the shop does not switch off
        // its alerts.
        BuildPurchaseObject(world, shop);
        return panel;
    }

    /// <summary>The price plate of a product: the price text and the currency text side by side.</summary>
    static Image PriceButton(GameObject parent, string name, ShopMng shop, int no, CanvasPx at)
    {
        var image = Ui.Picture(parent, name + "Price", "btn/green", at);
        var plate = image.gameObject;
        // The price ends 2 left of the plate's centre and the currency starts 4 right of it, so
        // the two stay side by side whatever their lengths. Both start empty, and markup is off,
        // so what is put in them shows literally.
        shop.PriceTexts[no] = Ui.Label(plate, name + "PriceText", "", new CanvasPx(-2, 0, at.Width * 0.58f, at.Height - 4) { Anchor = Anchors.Middle, Pivot = Anchors.Right },
                                       new TextStyle(22, Palette.White) { Align = TextAnchor.MiddleRight, Bold = true, Markup = false });
        shop.UnitTexts[no] = Ui.Label(plate, name + "UnitText", "", new CanvasPx(4, 0, at.Width * 0.4f, at.Height - 4) { Anchor = Anchors.Middle, Pivot = Anchors.Left },
                                      new TextStyle(16, Palette.Cream) { Align = TextAnchor.MiddleLeft, Bold = true, Markup = false });
        return image;
    }

    /// <summary>The purchase alerts by name; their title and text are "shop.{name}.title" and "shop.{name}.text".</summary>
    static readonly string[] Alerts = ["PurchaseFailed", "RestoreSucceeded", "RestoreFailed", "PurchaseCancelled"];

    static void BuildPurchaseObject(World world, ShopMng shop)
    {
        var host = world.CreateObject("PurchaseObject");
        // Kept off until the end of the method, so PurchaseMng does not wake before its shop and
        // alert arrays are set.
        host.SetActive(false);
        var mng = host.AddComponent<PurchaseMng>();
        mng.Mng = shop;
        var canvas = world.CreateCanvas("PurchaseCanvas", AlertSortingOrder);
        canvas.transform.SetParent(host.transform);
        // Both arrays run parallel to Alerts, and the same index goes to AlertBtnControl.
        // Reordering the names therefore changes which alert a number means.
        mng.AlertObjs = new GameObject[Alerts.Length];
        mng.AlertViews = new GameObject[Alerts.Length];
        for (int i = 0; i < Alerts.Length; i++)
        {
            // A copy for the listener, as with the packs; the shared i would end at Alerts.Length,
            // one past the last alert.
            int no = i;
            var name = Alerts[i];
            var alert = Ui.Blocker(canvas, "Alert" + name, 0.55f);
            var view = Ui.Rect(alert, "Alert" + name + "View", new CanvasPx(0, 0, 540, 320));
            Ui.Paint(view, "ui/alert", Palette.Paper, touchable: true);
            view.AddComponent<BoxCollider2D>();
            Ui.Label(view, "Alert" + name + "Title", Catalog.T("shop." + name + ".title"), new CanvasPx(0, 118, 500, 56), new TextStyle(30, Palette.White) { Bold = true });
            Ui.Label(view, "Alert" + name + "Text", Catalog.T("shop." + name + ".text"), new CanvasPx(0, 12, 480, 120), new TextStyle(22, Palette.Ink));
            var ok = Ui.Button(view, "Alert" + name + "Btn", "btn/green", new CanvasPx(0, 30, 220, 72) { Anchor = Anchors.Bottom }, Catalog.T("common.ok"), 28);
            ok.onClick.AddListener(() => mng.AlertBtnControl(no));
            // The dimming blocker and the box on it are switched off separately, so showing an
            // alert takes switching on both.
            view.SetActive(false);
            alert.SetActive(false);
            mng.AlertObjs[i] = alert;
            mng.AlertViews[i] = view;
        }
        host.SetActive(true);
    }
}
