/*
 * Asks the player to buy or cancel one product and holds the answer for the caller to poll. Show
 * builds the canvas in the current world and returns at once; SandboxStore.Buy then yields until
 * Decided is true and reads Bought. Both buttons lead to Decide, which records the answer and
 * destroys the sheet's object.
 */
using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Platform.Store;

/// <summary>
/// The store's own purchase sheet, drawn over everything in the window and taking every touch, as a phone's
/// store sheet does: the product, its price, the account it is charged to, and Buy and Cancel.
/// </summary>
public sealed class StoreSheet : Behaviour
{
    public const int SortingOrder = 1500;
    static readonly Color Sheet = new(0.96f, 0.96f, 0.97f, 1);
    static readonly Color Grey = new(0.42f, 0.42f, 0.46f, 1);

    public bool Decided { get; private set; }
    /// <summary>
    /// Has meaning only once Decided is true: until then false means no answer yet, not a cancel.
    /// </summary>
    public bool Bought { get; private set; }

    /// <summary>The sheet on screen in the running world, if any (for scripts and tests).</summary>
    public static StoreSheet? Shown
    {
        // The static field can outlive its world, so a sheet that was destroyed or belongs to
        // another world reads as null.
        get => shown is { IsDestroyed: false } s && s.gameObject.world == World.Current ? s : null;
        private set => shown = value;
    }
    static StoreSheet? shown;

    /// <summary>
    /// The price arrives already formatted: 4.99 in USD comes as "4.99 USD". An earlier undecided
    /// sheet is not closed here; SandboxStore's buying flag keeps its purchases to one at a time.
    /// </summary>
    public static StoreSheet Show(string title, string price, string account)
    {
        var world = World.Current ?? throw new InvalidOperationException("the store sheet needs a world");
        var canvas = world.CreateCanvas("StoreSheet", SortingOrder);
        var sheet = canvas.AddComponent<StoreSheet>();
        Ui.Blocker(canvas, "StoreSheetShade", 0.5f);
        var panel = Ui.Rect(canvas, "StoreSheetPanel", new CanvasPx(0, 0, 640, 510) { Anchor = Anchors.Bottom });
        Ui.Paint(panel, "ui/white", Sheet, touchable: true);
        panel.AddComponent<BoxCollider2D>();
        Ui.Picture(panel, "StoreSheetGrip", "ui/white", new CanvasPx(0, -14, 80, 8) { Anchor = Anchors.Top }, new Color(0.75f, 0.75f, 0.78f, 1));
        Ui.Label(panel, "StoreSheetStore", Catalog.T("store.name"), new CanvasPx(0, -34, 560, 40) { Anchor = Anchors.Top },
                 new TextStyle(24, Grey) { Bold = true });
        Ui.Picture(panel, "StoreSheetIcon", "chip/1000", new CanvasPx(60, -92, 110, 110) { Anchor = Anchors.TopLeft });
        // Markup is off because the title comes from the store's answer and is to show as written.
        Ui.Label(panel, "StoreSheetTitle", title, new CanvasPx(190, -96, 420, 50) { Anchor = Anchors.TopLeft },
                 new TextStyle(32, Palette.Ink) { Align = TextAnchor.MiddleLeft, Bold = true, Markup = false });
        Ui.Label(panel, "StoreSheetPrice", price, new CanvasPx(190, -150, 420, 46) { Anchor = Anchors.TopLeft },
                 new TextStyle(30, Palette.Ink) { Align = TextAnchor.MiddleLeft, Markup = false });
        Ui.Picture(panel, "StoreSheetRule", "ui/white", new CanvasPx(0, -226, 560, 2) { Anchor = Anchors.Top }, new Color(0.82f, 0.82f, 0.85f, 1));
        Ui.Label(panel, "StoreSheetAccount", Catalog.F("store.account", ("account", account)), new CanvasPx(0, -244, 560, 40) { Anchor = Anchors.Top },
                 new TextStyle(22, Grey) { Markup = false });
        var buy = Ui.Button(panel, "StoreSheetBuy", "btn/blue", new CanvasPx(0, 120, 520, 80) { Anchor = Anchors.Bottom }, Catalog.T("store.buy"), 30);
        buy.onClick.AddListener(() => sheet.Decide(true));
        var cancel = Ui.Button(panel, "StoreSheetCancel", "btn/gray", new CanvasPx(0, 30, 520, 72) { Anchor = Anchors.Bottom }, Catalog.T("store.cancel"), 26);
        cancel.onClick.AddListener(() => sheet.Decide(false));
        Shown = sheet;
        Debug.Log($"store: sheet for {title}, {price}, account {account}");
        return sheet;
    }

    public void Decide(bool buy)
    {
        // The first answer stands: a later call, such as Cancel after Buy, neither flips Bought
        // nor destroys the object again.
        if (Decided) return;
        Decided = true;
        Bought = buy;
        Debug.Log("store: sheet " + (buy ? "Buy" : "Cancel"));
        // Clears only this sheet's own registration, so a newer sheet stays reachable through
        // Shown.
        if (shown == this) shown = null;
        gameObject.world.Destroy(gameObject);
    }
}
