using Quorvale.Engine;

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
        var dummy = CommonUi.Sprite(world, root, "DoubleDummyCard", "back/0", 140, 200, new Vector3(0, 8, -3.3f), 0.8f);
        dummy.SetActive(false);
        mng.DummyCard = dummy;

        var cards = world.CreateObject("DoubleCardsObj", root);
        cards.transform.localPosition = new Vector3(0, -2.4f, -3.1f);
        mng.CardsObj = cards;
        mng.CardPosition = VideoPokerPanel.SlotPositions();
        mng.Cards = new GameObject[5];
        var rot = UiMng.DefaultCardsRotation();
        for (int i = 0; i < 5; i++)
        {
            mng.Cards[i] = CommonUi.CardSlot(world, cards, "DoubleCards" + i, mng.CardPosition[i], rot[i], root, i);
        }
        mng.DealCard = CommonUi.Sprite(world, root, "DealCard", "back/0", 140, 200, new Vector3(0, 8.5f, -3.2f), 0.8f);

        var bottom = world.CreateObject("DoubleBottom", root);
        bottom.transform.localPosition = new Vector3(0, 1.65f - CommonUi.ScreenHalfHeight(), -1);
        ui?.GmBotBtn.Add(bottom);
        var (win, lose, retry) = CommonUi.ResultButtons(world, bottom, "Double", "btn/collect", root, table);
        mng.DealBtn = retry;
        mng.ResultBtns = [win, lose];

        var canvas = world.CreateCanvas("DoubleUpCanvas", 11);
        canvas.transform.SetParent(root.transform);
        var pick = CommonUi.Label(world, canvas, "DiscriptionText", "DOUBLE UP: pick a card, beat the dealer's card", 22,
            CommonUi.Gold, 0, 40, 600, 34, bold: true);
        pick.gameObject.SetActive(false);
        CommonUi.Localised(pick, pick.text, "DOUBLE UP: カードを1枚選んで、ディーラーのカードに勝とう");
        mng.DiscriptionText = pick.gameObject;

        var captions = StartUi.Rect(world, canvas, "DoubleCaptions", 0, 128, 640, 30);
        CommonUi.Label(world, captions, "DealerCaption", "DEALER", 20, CommonUi.Cream, -160, 0, 200, 30, bold: true);
        CommonUi.Label(world, captions, "PlayerCaption", "YOU", 20, CommonUi.Gold, 160, 0, 200, 30, bold: true);
        captions.SetActive(false);
        mng.Captions = captions;

        var bar = StartUi.Rect(world, canvas, "DoubleResultBar", 0, 40, 640, 110);
        mng.ResultBar = (RectTransform)bar.transform;
        mng.ResultBar.localScale = new Vector3(0, 1, 1);
        mng.ResultImage = CommonUi.Picture(world, bar, "DoubleResultImage", "bar/stage", 0, 0, 600, 72);
        mng.ResultTitle = CommonUi.Label(world, mng.ResultImage.gameObject, "DoubleResultTitle", "", 34, CommonUi.Cream, 0, 0, 560, 60,
            bold: true);
        mng.ResultText = CommonUi.WinText(world, bar, "DoubleResultText");
        mng.ResultBarSp = [new Sprite("bar/stage", 600, 72), new Sprite("bar/result", 600, 72)];
        return root;
    }
}
