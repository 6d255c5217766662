/*
 * Builds the double-up round as a hidden child of a table panel and wires it both ways: the table
 * gets the root and its GmMngDouble, and that manager gets the table and the pieces it works with.
 * Cards and buttons are world objects, while the prompts, captions and result bar stand on a
 * canvas of their own. The table panel must already carry its GmMngCmn, because the links and the
 * result buttons use it.
 */
using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The double-up panel of a table: the dealer's card at the top, a fan of face-down cards to pick
/// from, the result bar and the two button groups. It is the table's <c>DoubleUpObj</c>.
/// </summary>
public static class DoubleUpPanel
{
    public static GameObject Build(World world, GameObject tablePanel, UiMng? ui)
    {
        var table = tablePanel.GetComponent<GmMngCmn>()!;
        var root = world.CreateObject("DoubleUp", tablePanel);
        root.SetActive(false);
        root.transform.localPosition = new Vector3(0, 0, -0.5f);
        var mng = root.AddComponent<GmMngDouble>();
        table.DoubleUpObj = root;
        table.doubleUp = mng;
        mng.gmMng = table;
        mng.gmScene = tablePanel;

        var holder = world.CreateObject("DoubleDummy", root);
        holder.SetActive(false);
        mng.DummyObj = holder;
        // The dummy hangs on the root, not on the inactive holder, so it can be shown by its own
        // switch.
        var dummy = Ui.Sprite(root, "DoubleDummyCard", new Sprite("back/0", 140, 200), atWorld: new Vector3(0, 8, -3.3f), scale: 0.8f);
        dummy.SetActive(false);
        mng.DummyCard = dummy;

        var cards = world.CreateObject("DoubleCardsObj", root);
        cards.transform.localPosition = new Vector3(0, -2.4f, -3.1f);
        mng.CardsObj = cards;
        // Positions, rotations and cards share one index, so both lists need at least five
        // entries.
        mng.CardPosition = VideoPokerPanel.SlotPositions();
        mng.Cards = new GameObject[5];
        var rot = UiMng.DefaultCardsRotation();
        for (int i = 0; i < 5; i++)
        {
            // The root is passed as the receiver, so taps reach the double-up manager with the
            // card's index, not the table's.
            mng.Cards[i] = CommonUi.CardSlot(world, cards, "DoubleCards" + i, mng.CardPosition[i], rot[i], root, i);
        }
        // Unlike the dummy, this card is left active; it starts high up, at 8.5, where a 640 × 960
        // screen reaches only 4.8 from the middle.
        mng.DealCard = Ui.Sprite(root, "DealCard", new Sprite("back/0", 140, 200), atWorld: new Vector3(0, 8.5f, -3.2f), scale: 0.8f);

        var bottom = world.CreateObject("DoubleBottom", root);
        // Measured from the screen's lower edge, so the buttons keep their distance to it on any
        // height: with a half height of 4.8 they stand at -3.15.
        bottom.transform.localPosition = new Vector3(0, 1.65f - CommonUi.ScreenHalfHeight(), -1);
        ui?.GmBotBtn.Add(bottom);
        var (win, lose, retry) = CommonUi.ResultButtons(world, bottom, "Double", "btn/collect", root, table);
        // The loss group's Retry is also kept by itself, so the manager can handle it apart from
        // its group.
        mng.DealBtn = retry;
        mng.ResultBtns = [win, lose];

        var canvas = world.CreateCanvas("DoubleUpCanvas", 11);
        canvas.transform.SetParent(root.transform);
        // The prompt is centred at the same height as the result bar below, so the two compete for
        // one place if shown together.
        var pick = Ui.Label(canvas, "DiscriptionText", Catalog.T("double.pick"), new CanvasPx(0, 40, 600, 34),
            new TextStyle(22, Palette.Gold) { Bold = true });
        pick.gameObject.SetActive(false);
        mng.DiscriptionText = pick.gameObject;

        // What is at stake and the chance to win it, from the opening until the showdown.
        var stake = Ui.Label(canvas, "DoubleStakeText", "", new CanvasPx(0, 0, 600, 30), new TextStyle(20, Palette.Cream) { Bold = true });
        stake.gameObject.SetActive(false);
        mng.StakeText = stake;

        var captions = Ui.Rect(canvas, "DoubleCaptions", new CanvasPx(0, 128, 640, 30));
        Ui.Label(captions, "DealerCaption", Catalog.T("double.dealer"), new CanvasPx(-160, 0, 200, 30), new TextStyle(20, Palette.Cream) { Bold = true });
        Ui.Label(captions, "PlayerCaption", Catalog.T("double.you"), new CanvasPx(160, 0, 200, 30), new TextStyle(20, Palette.Gold) { Bold = true });
        captions.SetActive(false);
        mng.Captions = captions;

        var bar = Ui.Rect(canvas, "DoubleResultBar", new CanvasPx(0, 40, 640, 110));
        mng.ResultBar = (RectTransform)bar.transform;
        // Zero width keeps the bar invisible while it stays active; its children are squeezed with
        // it and appear as the x scale grows.
        mng.ResultBar.localScale = new Vector3(0, 1, 1);
        mng.ResultImage = Ui.Picture(bar, "DoubleResultImage", "bar/stage", new CanvasPx(0, 0, 600, 72));
        mng.ResultTitle = Ui.Label(mng.ResultImage.gameObject, "DoubleResultTitle", "", new CanvasPx(0, 0, 560, 60),
            new TextStyle(34, Palette.Cream) { Bold = true });
        mng.ResultText = CommonUi.WinText(world, bar, "DoubleResultText");
        // Both pictures have the size of the bar's image, so swapping them leaves the layout
        // alone.
        mng.ResultBarSp = [new Sprite("bar/stage", 600, 72), new Sprite("bar/result", 600, 72)];
        return root;
    }
}
