using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The help panel: a header with its title and close button over the web view area, on a canvas of its own.</summary>
public static class HelpPanel
{
    public const float HeaderHeight = 92;

    public static HelpMng Build(World world, GameObject root)
    {
        var canvas = world.CreateCanvas("HelpCanvas", 40);
        canvas.transform.SetParent(root.transform);
        var panel = StartUi.Fill(world, canvas, "HelpPanel");
        panel.SetActive(false);
        var mng = panel.AddComponent<HelpMng>();
        mng.canvas = canvas.GetComponent<Canvas>()!;

        var content = StartUi.Rect(world, panel, "HelpContent", 0, 0, 640, 960, StartUi.Bottom, StartUi.Top);
        StartUi.Picture(content, "ui/white", StartUi.Night, true);
        content.AddComponent<BoxCollider2D>();
        mng.Content = (RectTransform)content.transform;

        var header = StartUi.Rect(world, content, "HelpHeader", 0, 0, 640, HeaderHeight, StartUi.Top);
        StartUi.Picture(header, "ui/white", StartUi.Wine);
        StartUi.Label(world, header, "HelpTitle", "HOW TO PLAY", 30, StartUi.Gold, 0, 0, 400, 60, bold: true);
        var close = StartUi.Button(world, header, "HelpCloseBtn", "btn/round", "\u2715", 30, -20, 0, 64, 64, new Vector2(1, 0.5f));
        ((RectTransform)close.transform).pivot = new Vector2(1, 0.5f);
        close.onClick.AddListener(mng.CloseControl);
        mng.CloseBtn = close.gameObject;

        var area = world.CreateUi("HelpWebArea", content);
        var art = (RectTransform)area.transform;
        art.Stretch();
        art.sizeDelta = new Vector2(0, -HeaderHeight);
        art.anchoredPosition = new Vector2(0, -HeaderHeight / 2);
        mng.WebviewObjRectTransform = art;
        return mng;
    }
}
