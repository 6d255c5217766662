using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The touch behaviour of a card: a card slot, a double-up card, a draggable card copy or a bingo
/// cell. What a touch means is decided by the object's name; every touch is ignored while the
/// input lock is set.
/// </summary>
public sealed class GmCardMng : Behaviour
{
    // Designer-set.
    public GameObject ctr = null!;
    public int no;

    public string cardKind = "";
    public int cnt;
    public bool clickFlag;

    /// <summary>The parts of a name a touch is told by (a card slot or double-up card, a bingo cell); the boot
    /// fails on one no card carries (app/DispatchNames.cs). "DummyCard", a draggable copy, acts where a layout
    /// gives a copy this input; the flying copies of this one have none.</summary>
    public static readonly string[] NameParts = ["Cards", "Cel"];

    static bool InPlay => DataMng.gmStartFlag && !DataMng.gmOverFlag;

    bool Named(string part) => name.Contains(part, StringComparison.Ordinal);

    public override void OnPointerDown()
    {
        if (CmnMng.processFlag || !InPlay) return;
        if (Named("DummyCard") || Named("Cel")) clickFlag = true;
        if (Named("Cel") && GmMngBingo.changeFlag && Bingo() is { } bingo)
        {
            HitTest();
            bingo.CelClickCancel(no);
            bingo.CelPressed(no, true);
            GmMngBingo.celClick = true;
        }
    }

    // A bingo cell under a moving finger shows its pressed look while it is under it.
    public override void OnPointerEnter()
    {
        if (!CellPressing() || Bingo() is not { } bingo) return;
        HitTest();
        bingo.CelPressed(no, true);
    }

    public override void OnPointerExit()
    {
        if (CellPressing() && Bingo() is { } bingo) bingo.CelPressed(no, false);
    }

    bool CellPressing() => GmMngBingo.celClick && !CmnMng.processFlag && Named("Cel") && GmMngBingo.changeFlag;

    GmMngBingo? Bingo() => ctr.GetComponent<GmMngBingo>();

    void HitTest()
    {
        var m = Input.mousePosition;
        CmnMng.tapPoint = Camera.main.ScreenToWorldPoint(new Vector3(m.x, m.y, 0));
        CmnMng.collider2d = gameObject.world.Input.Hovered?.GetComponent<BoxCollider2D>() ?? GetComponent<BoxCollider2D>();
    }

    public override void OnPointerUp()
    {
        if (CmnMng.processFlag)
        {
            // A card tapped while a sequence holds the table (the deal, a refill, a turn) is kept and
            // tapped once the sequence is over, as the table then stands.
            if (Named("Cards")) KeptInput.Keep(gameObject, TapCard);
            // A bingo cell (pressed during a call, or by Enter on the cursor) is chosen once the call is over:
            // the cell the finger was lifted over, as a release with the table free chooses.
            else if (Named("Cel") && gameObject.world.Input.Hovered is { } under && under.name.Contains("Cel", StringComparison.Ordinal)
                && under.GetComponent<GmCardMng>() is { } cell)
                KeptInput.Keep(under, cell.TapCell);
            return;
        }
        if (InPlay)
        {
            if (Named("Cards") && !DataMng.gmDoubleFlag) TapCard();
            if (Named("Cel") && GmMngBingo.changeFlag && Bingo() is { } bingo)
            {
                // The cell last pressed or entered is chosen, if the finger is still over a cell.
                var stored = CmnMng.collider2d;
                var under = gameObject.world.Input.Hovered;
                if (stored != null && under != null && under.name.Contains("Cel", StringComparison.Ordinal)
                    && stored.GetComponent<GmCardMng>() is { } cell)
                    bingo.CelClickControl(cell.no, cell.cnt);
                GmMngBingo.celClick = false;
            }
            if (Named("DummyCard") || Named("Cel")) clickFlag = false;
        }
        else if (DataMng.gmDoubleFlag && Named("Cards")) TapCard();
    }

    /// <summary>The tap on a card slot or a double-up card, with the input lock down.</summary>
    public void TapCard()
    {
        if (InPlay && !DataMng.gmDoubleFlag)
        {
            if (TableGame() is { } game && DataMng.GameMode != GameModes.Bingo) game.HandCardCtr(no, cnt);
        }
        else if (DataMng.gmDoubleFlag && !InPlay) ctr.GetComponent<GmMngDouble>()?.HandCardCtr(no, cnt);
    }

    /// <summary>A kept tap on a bingo cell, with the input lock down: it selects the cell (or drops its selection)
    /// while an exchange may be chosen, as the table then stands.</summary>
    public void TapCell()
    {
        if (!InPlay || !GmMngBingo.changeFlag || Bingo() is not { } bingo) return;
        bingo.CelClickCancel(no);
        bingo.CelClickControl(no, cnt);
    }

    ITableGame? TableGame() => ctr.GetComponent<ITableGame>();

    public override void Update()
    {
        if (!clickFlag || !Named("DummyCard")) return;
        var m = Input.mousePosition;
        var w = Camera.main.ScreenToWorldPoint(new Vector3(m.x, m.y, 0));
        var p = transform.position;
        transform.position = new Vector3(w.x, w.y, p.z);
    }
}
