using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The in-app web panel on the service canvas: a header with the title and a close button, the web view area and a footer.</summary>
public static class WebPanel
{
    public const float HeaderHeight = 92;

    /// <summary>Builds the panel (switched off) on the service canvas of <paramref name="norvik"/> and makes it its <c>WebViewObj</c>.</summary>
    public static GameObject Build(World world, Norvik norvik)
    {
        var old = norvik.WebViewObj;
        var panel = StartUi.Fill(world, norvik.canvas.gameObject, "WebViewObj");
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

        var content = StartUi.Fill(world, panel, "WebContent");
        StartUi.Picture(content, "ui/white", StartUi.Night, true);
        content.AddComponent<BoxCollider2D>();
        mng.Content = (RectTransform)content.transform;

        var header = StartUi.Rect(world, content, "WebHeader", 0, 0, 640, HeaderHeight, StartUi.Top);
        StartUi.Picture(header, "ui/white", StartUi.Wine);
        mng.TopObj = (RectTransform)header.transform;
        mng.TitleText = StartUi.Label(world, header, "WebTitle", "HELP", 30, StartUi.Gold, 0, 0, 400, 60, bold: true);
        var close = StartUi.Button(world, header, "WebCloseBtn", "btn/round", "\u2715", 30, -20, 0, 64, 64, new Vector2(1, 0.5f));
        ((RectTransform)close.transform).pivot = new Vector2(1, 0.5f);
        close.onClick.AddListener(mng.OnCloseButton);

        var footer = StartUi.Button(world, content, "WebFooterCloseBtn", "btn/gray", "CLOSE", 24, 0, 18, 240, 66, StartUi.Bottom);
        ((RectTransform)footer.transform).pivot = StartUi.Bottom;
        footer.onClick.AddListener(mng.OnCloseButton);

        var area = world.CreateUi("WebArea", content);
        mng.WebviewObjRectTransform = (RectTransform)area.transform;
        mng.Init();
        return panel;
    }
}
