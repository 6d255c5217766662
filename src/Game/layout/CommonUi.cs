using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The shared screen pieces: the cover canvas with the full-screen cover and the "Connecting"
/// indicator, and the table pieces the game panels share (felt, card slots, table buttons, result
/// groups, win lines), built with the canvas builder.
/// </summary>
public static class CommonUi
{
    /// <summary>Builds the cover canvas and links the cover and the indicator to the managers on <paramref name="common"/>.</summary>
    public static void Build(World world, GameObject common)
    {
        var canvas = world.CreateCanvas("CoverCanvas", 1000);
        canvas.transform.SetParent(common.transform);
        var cover = Ui.Fill(canvas, "CoverObj");
        Ui.Paint(cover, "ui/cover", Palette.White, touchable: true);
        cover.AddComponent<BoxCollider2D>(); // the cover swallows every touch while it is up

        var connect = Ui.Rect(canvas, "ConnectObj", new CanvasPx(0, 60, 320, 56) { Anchor = Anchors.Bottom });
        Ui.Paint(connect, "ui/panel", new Color(0, 0, 0, 0.7f), touchable: true);
        var text = Ui.Label(connect, "ConnectText", Catalog.T("common.connecting"), new CanvasPx(0, 0, 320, 56), new TextStyle(26, Palette.Cream));
        connect.SetActive(false);

        if (common.GetComponent<CmnMng>() is { } cmn) cmn.CoverObj = cover;
        if (common.GetComponent<UiMng>() is { } ui)
        {
            ui.ConnectObj = connect;
            ui.ConnectText = text;
        }
    }

    // ---------------------------------------------------------------- builders

    /// <summary>The felt under a game, filling the tallest screen.</summary>
    public static GameObject Felt(World world, GameObject parent, string name)
    {
        var felt = Ui.Sprite(parent, name, new Sprite("ui/felt", 640, 960), atWorld: new Vector3(0, 0, 5));
        float tall = 2 * ScreenHalfHeight() / 9.6f * 1.12f; // the felt's rim stays outside the screen
        felt.transform.localScale = new Vector3(Math.Max(1, tall), Math.Max(1, tall), 1);
        felt.GetComponent<SpriteRenderer>()!.sortingOrder = -100;
        return felt;
    }

    /// <summary>A card that takes taps (hidden until dealt): its touch area reports to the manager on <paramref name="ctr"/>.</summary>
    public static GameObject CardSlot(World world, GameObject parent, string name, Vector3 at, Vector3 rotation, GameObject ctr, int no)
    {
        var card = Ui.Sprite(parent, name, new Sprite("back/0", 140, 200), atWorld: at, scale: 0.8f, touch: true);
        card.transform.localEulerAngles = rotation;
        var input = card.AddComponent<GmCardMng>();
        input.ctr = ctr;
        input.no = no;
        card.SetActive(false);
        return card;
    }

    /// <summary>A table button: a world picture (its size in reference pixels) at a local position in world units, with a touch area and the button input.</summary>
    public static GameObject Button(GameObject parent, string name, Sprite picture, Vector3 atWorld, GameObject panel, GmMngCmn table)
    {
        var go = Ui.Sprite(parent, name, picture, atWorld, touch: true);
        var menu = go.AddComponent<GmMenu>();
        menu.parent = panel;
        menu.mng = table;
        return go;
    }

    /// <summary>
    /// The two result groups of a table or a double up: after a win Bet (or Collect), Retry and
    /// Double; after a loss Bet and Retry. Returns the groups and the loss group's Retry.
    /// </summary>
    public static (GameObject Win, GameObject Lose, GameObject LoseRetry) ResultButtons(World world, GameObject parent,
        string prefix, string winBetKey, GameObject panel, GmMngCmn table)
    {
        var win = world.CreateObject(prefix + "WinBtns", parent);
        Button(win, "BetBtn", new Sprite(winBetKey, 196, 76), new Vector3(-2.12f, 0, 0), panel, table);
        Button(win, "RetryBtn", new Sprite("btn/retry", 196, 76), Vector3.zero, panel, table);
        Button(win, "DoubleBtn", new Sprite("btn/double", 196, 76), new Vector3(2.12f, 0, 0), panel, table);
        win.SetActive(false);
        var lose = world.CreateObject(prefix + "LoseBtns", parent);
        Button(lose, "BetBtn", new Sprite("btn/bet", 220, 80), new Vector3(-1.3f, 0, 0), panel, table);
        var retry = Button(lose, "RetryBtn", new Sprite("btn/retry", 220, 80), new Vector3(1.3f, 0, 0), panel, table);
        lose.SetActive(false);
        return (win, lose, retry);
    }

    /// <summary>The win line under a result bar's picture, on a dark strip; hidden until a win.</summary>
    public static Text WinText(World world, GameObject bar, string name)
    {
        var text = Ui.Label(bar, name, "", new CanvasPx(0, -34, 420, 40), new TextStyle(24, Palette.Gold) { Bold = true });
        Ui.Paint(text.gameObject, "ui/panel", Palette.Shade);
        text.gameObject.SetActive(false);
        return text;
    }

    /// <summary>Half the visible height in world units on this screen (what the UI manager computes when it wakes).</summary>
    public static float ScreenHalfHeight() => Screen.height / (Math.Min(Screen.width, Screen.height) / 320f) / 100f;
}
