/*
 * Builds the help screen on a canvas under the given root and returns the HelpMng that runs it.
 * Build switches the panel off first, then hangs the content, header and web area beneath it and
 * stores the references the manager works with. The close button leads straight to the manager's
 * CloseControl.
 */
using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>The help panel: a header with its title and close button over the web view area, on a canvas of its own.</summary>
public static class HelpPanel
{
    public const float HeaderHeight = 92;

    public static HelpMng Build(World world, GameObject root)
    {
        var canvas = world.CreateCanvas("HelpCanvas", 40);
        canvas.transform.SetParent(root.transform);
        var panel = Ui.Fill(canvas, "HelpPanel");
        panel.SetActive(false);
        var mng = panel.AddComponent<HelpMng>();
        mng.canvas = canvas.GetComponent<Canvas>()!;

        // The content hangs from the canvas's bottom edge by its own top edge, so at offset 0 it
        // lies just below the visible area and has to rise by its height to come into view.
        var content = Ui.Rect(panel, "HelpContent", new CanvasPx(0, 0, 640, 960) { Anchor = Anchors.Bottom, Pivot = Anchors.Top });
        Ui.Paint(content, "ui/white", Palette.Night, touchable: true);
        content.AddComponent<BoxCollider2D>();
        mng.Content = (RectTransform)content.transform;

        var header = Ui.Rect(content, "HelpHeader", new CanvasPx(0, 0, 640, HeaderHeight) { Anchor = Anchors.Top });
        Ui.Paint(header, "ui/white", Palette.Wine);
        Ui.Label(header, "HelpTitle", Catalog.T("help.title"), new CanvasPx(0, 0, 400, 60), new TextStyle(30, Palette.Gold) { Bold = true });
        var close = Ui.Button(header, "HelpCloseBtn", "btn/round", new CanvasPx(-20, 0, 64, 64) { Anchor = Anchors.Right }, "\u2715", 30);
        close.onClick.AddListener(mng.CloseControl);
        mng.CloseBtn = close.gameObject;

        // The top inset equals the header's height, so the web area starts right under the close
        // button's bar.
        var area = Ui.Fill(content, "HelpWebArea", new InsetPx(Top: HeaderHeight));
        mng.WebviewObjRectTransform = (RectTransform)area.transform;
        return mng;
    }
}
