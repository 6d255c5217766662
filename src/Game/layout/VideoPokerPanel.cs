using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The video-poker panel: the table frame and the game manager on one object, the card slots, the
/// betting panel, the result buttons, the sliding pay table, the bars and the header, laid out on
/// the 640 × 960 reference. Every object carries the name its handler dispatches on.
/// </summary>
public static class VideoPokerPanel
{
    public const string Name = "VideoPoker";
    /// <summary>Pay rows in two columns, best hands first.</summary>
    /// <summary>The hand names of the pay rows, by hand number, in the player's language.</summary>
    public static string[] RowTitles => Enumerable.Range(0, 10).Select(TableKitUi.HandTitle).ToArray();

    static readonly TableKitUi.Words Words = new("game.video",
        "table.betprompt",
        "video.play",
        "table.paytable", "video.page2");

    /// <summary>The slots a little above the table's card parent, so the hold marks and the bottom buttons clear each other.</summary>
    public static Vector3[] SlotPositions() =>
    [
        new(-2.46f, 0.29f, -0.5f), new(-1.23f, 0.41f, -0.4f), new(0, 0.45f, -0.3f), new(1.23f, 0.41f, -0.2f), new(2.46f, 0.29f, -0.1f),
    ];

    public static GameObject Build(World world, GameObject common)
    {
        var ui = common.GetComponent<UiMng>();
        var root = world.CreateObject(Name);
        root.SetActive(false);
        var video = root.AddComponent<GmMngVideo>();
        var table = root.AddComponent<GmMngCmn>();
        video.gmMng = table;
        table.game = video;
        table.RemainCnt = VideoPokerTable.RemainCnt;
        table.MinBetCnt = VideoPokerTable.MinBetCnt;
        table.BetStep = VideoPokerTable.BetStep;
        table.HandRatio = VideoPokerTable.HandRatio.ToList();
        table.openPoint = 176;

        CommonUi.Felt(world, root, "TableFelt");
        BuildCards(world, root, table, video);
        TableKitUi.Betting(world, root, table, ui, VideoPokerTable.BetChips);
        BuildBottom(world, root, table, video, ui);
        var (_, menu) = TableKitUi.Canvas(world, root, table, ui, "VideoPokerCanvas", Words);
        BuildMenu(menu, table);
        TableKitUi.BarPictures(table);

        if (ui != null)
        {
            ui.GamePanels[0] = root;
            ui.CardsPosition = SlotPositions();
        }
        return root;
    }

    /// <summary>World y of the hand: -2.2, or higher on a screen too short for the hold marks (their foot 0.78 under it)
    /// to clear the bottom buttons (their top 1.65 + 0.44 over the screen's foot), with a small gap.</summary>
    public static float HandY() => Math.Max(-2.2f, 1.65f + 0.44f + 0.05f + 0.78f - CommonUi.ScreenHalfHeight());

    /// <summary>Where the discard pile may land (its centre), in the band the open menu covers: the pile (the hand at
    /// 0.45, reaching 1.41 to each side, 0.27 under its centre and 0.6 over it) stays clear of the closed menu's button
    /// through the play and lies whole under the open menu's plate on the result.</summary>
    public static (float Left, float Right, float Low, float High) DiscardArea()
    {
        var (top, foot) = TableKitUi.PlateBand();
        return (-1.45f, 1.45f, foot + 0.4f, top - 0.62f);
    }

    static void BuildCards(World world, GameObject root, GmMngCmn table, GmMngVideo video)
    {
        var slots = SlotPositions();
        var rot = UiMng.DefaultCardsRotation();
        var cards = world.CreateObject("CardsObj", root);
        cards.transform.localPosition = new Vector3(0, HandY(), -3.1f);
        table.CardsObj = cards;
        table.Cards = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            table.Cards[i] = CommonUi.CardSlot(world, cards, "Cards" + i, slots[i], rot[i], root, i);

            var hold = Ui.Sprite(cards, "Hold" + i, new Sprite("ui/hold", 120, 44),
                atWorld: new Vector3(slots[i].x, 0.45f - 1.05f, -0.05f), scale: 0.8f);
            hold.SetActive(false);
            video.Holds[i] = hold.GetComponent<SpriteRenderer>()!;
        }

        var dummy = Ui.Sprite(root, "DummyCard", new Sprite("back/0", 140, 200), atWorld: new Vector3(0, 8, -3.3f), scale: 0.8f);
        dummy.SetActive(false);
        table.DummyCard = dummy;
        var pile = world.CreateObject("DiscardPile", root);
        pile.SetActive(false);
        video.DummyCardObj = pile;
    }

    static void BuildBottom(World world, GameObject root, GmMngCmn table, GmMngVideo video, UiMng? ui)
    {
        var bottom = TableKitUi.Bottom(world, root, table, ui);
        video.DrawBtn = CommonUi.Button(bottom, "DrawBtn", new Sprite("btn/draw", 260, 88), Vector3.zero, root, table);
        video.DrawBtn.SetActive(false);
    }

    static void BuildMenu(TableKitUi.Menu menu, GmMngCmn table)
    {
        table.HandNameText = new Text?[10];
        table.HandChipText = new Text?[10];
        for (int h = 0; h < 10; h++)
            // Left column: five of a kind down to full house; right column: flush down to one pair.
            (table.HandNameText[h], table.HandChipText[h]) = TableKitUi.Row(menu.View, "Hand", h, RowTitles[h], h >= 5 ? 0 : 1, h >= 5 ? 9 - h : 4 - h);
    }
}
