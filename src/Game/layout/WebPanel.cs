using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>The in-app web panel on the service canvas: a header with the title and a close button, the web view area and a footer.</summary>
public static class WebPanel
{
    public const float HeaderHeight = 92;

    /// <summary>Builds the panel (switched off) on the service canvas of <paramref name="norvik"/> and makes it its <c>WebViewObj</c>.</summary>
    public static GameObject Build(World world, Norvik norvik)
    {
        var old = norvik.WebViewObj;
        var panel = Ui.Fill(norvik.canvas.gameObject, "WebViewObj");
        if (old != null && old != panel)
        {
            // Take the place of the empty stand-in, in front of the alerts.
            panel.transform.SetSiblingIndex(old.transform.GetSiblingIndex());
            world.Destroy(old);
        }
        norvik.WebViewObj = panel;
        var background = norvik.BackgroundObj != null ? norvik.BackgroundObj.GetComponent<Image>() : null;
        panel.SetActive(false);
        var mng = panel.AddComponent<NorvikWebViewMng>();
        mng.Background = background;

        var content = Ui.Fill(panel, "WebContent");
        Ui.Paint(content, "ui/white", Palette.Night, touchable: true);
        content.AddComponent<BoxCollider2D>();
        mng.Content = (RectTransform)content.transform;

        var header = Ui.Rect(content, "WebHeader", new CanvasPx(0, 0, 640, HeaderHeight) { Anchor = Anchors.Top });
        Ui.Paint(header, "ui/white", Palette.Wine);
        mng.TopObj = (RectTransform)header.transform;
        mng.TitleText = Ui.Label(header, "WebTitle", Catalog.T("web.help"), new CanvasPx(0, 0, 400, 60), new TextStyle(30, Palette.Gold) { Bold = true });
        var close = Ui.Button(header, "WebCloseBtn", "btn/round", new CanvasPx(-20, 0, 64, 64) { Anchor = Anchors.Right }, "\u2715", 30);
        close.onClick.AddListener(mng.OnCloseButton);

        var footer = Ui.Button(content, "WebFooterCloseBtn", "btn/gray", new CanvasPx(0, 18, 240, 66) { Anchor = Anchors.Bottom }, Catalog.T("common.closecaps"), 24);
        footer.onClick.AddListener(mng.OnCloseButton);

        var area = world.CreateUi("WebArea", content);
        mng.WebviewObjRectTransform = (RectTransform)area.transform;
        mng.Init();
        return panel;
    }
}
