using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The keyboard's pieces on every screen: the key manager on the common object, the list of the keys
/// that F1 shows ("KeysObj", closed by "KeysCloseBtn") and the question Esc asks before quitting from
/// the start screen ("QuitAlertObj": "QuitOkBtn", "QuitCancelBtn").
/// </summary>
public static class KeysPanel
{
    /// <summary>Above every screen, the service canvas's alerts (2000) included: the keys and the quit question
    /// answer wherever Esc or F1 is pressed.</summary>
    public const int SortingOrder = 2100;

    public static KeyMng Build(World world, GameObject common)
    {
        var mng = common.AddComponent<KeyMng>();
        var canvas = world.CreateCanvas("KeysCanvas", SortingOrder);
        canvas.transform.SetParent(common.transform);

        var keys = Ui.Blocker(canvas, "KeysObj", 0.55f);
        var box = Ui.Rect(keys, "KeysView", new CanvasPx(0, 0, 560, 440));
        Ui.Paint(box, "ui/alert", Palette.White, touchable: true);
        box.AddComponent<BoxCollider2D>();
        // The title sits in the alert picture's red head, as the other alerts' do.
        Ui.Label(box, "KeysTitle", Catalog.T("keys.title"), new CanvasPx(0, 440 / 2 - 42, 500, 50),
                                    new TextStyle(30, Palette.White) { Bold = true });
        mng.KeysText = Ui.Label(box, "KeysText", "", new CanvasPx(0, 10, 500, 250),
                                new TextStyle(19, Palette.Ink) { Align = TextAnchor.MiddleLeft, Markup = false });
        var close = Ui.Button(box, "KeysCloseBtn", "btn/gray", new CanvasPx(0, 26, 220, 64) { Anchor = Anchors.Bottom }, Catalog.T("common.close"), 26);
        close.onClick.AddListener(() => mng.ShowKeys(false));
        keys.SetActive(false);
        mng.KeysObj = keys;

        var quit = Ui.Blocker(canvas, "QuitAlertObj", 0.55f);
        var view = Ui.Rect(quit, "QuitAlertView", new CanvasPx(0, 0, 500, 280));
        Ui.Paint(view, "ui/alert", Palette.White, touchable: true);
        view.AddComponent<BoxCollider2D>();
        Ui.Label(view, "QuitAlertTitle", Catalog.T("quit.title"), new CanvasPx(0, 280 / 2 - 38, 440, 44),
                                    new TextStyle(26, Palette.White) { Bold = true });
        Ui.Label(view, "QuitAlertText", Catalog.T("quit.text"), new CanvasPx(0, 30, 440, 70),
                                    new TextStyle(28, Palette.Wine) { Bold = true });
        var cancel = Ui.Button(view, "QuitCancelBtn", "btn/gray", Ui.Reading(new CanvasPx(-110, 30, 190, 66) { Anchor = Anchors.Bottom }), Catalog.T("common.cancel"), 26);
        cancel.onClick.AddListener(() => mng.QuitControl(false));
        var ok = Ui.Button(view, "QuitOkBtn", "btn/green", Ui.Reading(new CanvasPx(110, 30, 190, 66) { Anchor = Anchors.Bottom }), Catalog.T("quit.ok"), 26);
        ok.onClick.AddListener(() => mng.QuitControl(true));
        quit.SetActive(false);
        mng.QuitAlertObj = quit;
        return mng;
    }
}
