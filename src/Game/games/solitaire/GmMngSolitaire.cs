using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Poker solitaire: one shuffled deck worked through five cards at a time. A tapped card rises, a
/// second tap discards it and the slot is refilled; Hit banks a hand of One Pair or better and
/// deals five fresh cards. The play ends when the deck cannot refill the table and pays every hit
/// by its hand plus a bonus by the number of hits. <see cref="SolitaireRules"/> decides each step;
/// this manager animates it on the panel's table.
/// </summary>
public sealed partial class GmMngSolitaire : Behaviour, ITableGame
{
    const int InfoBarY = 120;

    // Designer-set.
    public GmMngCmn gmMng = null!;
    public GameObject HitBtn = null!;
    public GameObject DummyCardObj = null!;
    public GameObject RemainObj = null!;
    public Text RemainText = null!;
    public ResultView view = null!;
    /// <summary>The card tracker; the result bar and rows take its place while a result waits.</summary>
    public GameObject? TrackerObj;

    public GameObject? selectCardObj;
    public int selectCardNo = -1;
    public GameObject? dummyObj;
    public GameObject?[] dummyCards = new GameObject?[5];
    public Vector3 infoBarP;
    /// <summary>Hits per hand number and [10] the total of the play (the rules' own counts).</summary>
    public int[] HitCnts = new int[11];
    /// <summary>The play on the table; null before the first deal.</summary>
    public SolitaireRules? rules;

    /// <summary>A play is on the table and its payout is not yet the table's win.</summary>
    bool standing;

    World W => gameObject.world;

    public override void OnEnable() => gmMng.openPoint = 176;

    /// <summary>The hits banked so far and the bonus for their number: what the play pays were the player
    /// to bank nothing more (they may always discard to the end of the deck instead).</summary>
    public long StandingWin() =>
        standing && rules != null ? SolitaireRules.Pay(rules.HitCnts, gmMng.HandRatio, gmMng.BonusRatio, DataMng.gmBetCnt) : 0;

    public void DropStanding() => standing = false;

    // The tracker of the cards seen belongs to a play: it stands aside while the player bets (under the
    // betting bar) and while a result or a double up waits.
    public override void Update() => TrackerObj?.SetActive(DataMng.gmStartFlag && !DataMng.gmOverFlag && !DataMng.gmDoubleFlag);

    public override void OnDisable()
    {
        foreach (var c in gmMng.Cards) c.SetActive(false);
    }

    GmCardMng Slot(int i) => gmMng.Cards[i].GetComponent<GmCardMng>()!;

    Vector3 SlotPos(int i) => gmMng.CardsObj.transform.TransformPoint(UiMng.cardsPosition[i]);

    static float SlotRot(int i) => UiMng.cardsRotation[i].z;

    static void Sound(string name) => SoundMng.PlayIfOn(name);

    void ShowRemain() => RemainText.text = Payout.N0(DataMng.gmRemainCnt);

    // ---------------------------------------------------------------- A. start of a play

    public void GmStartControll()
    {
        gmMng.openPoint = 0;
        dummyObj = null;
        selectCardObj = null;
        selectCardNo = -1;
        DataMng.gmGetChip = 0;
        DataMng.gmTalonCnt = 0;
        DataMng.gmRemainCnt = gmMng.RemainCnt;
        DataMng.gmStartFlag = DataMng.gmOverFlag = DataMng.gmDoubleFlag = false;
        // The play was counted where its bet left the balance (Deal, or the retry's settlement).

        infoBarP = gmMng.InfobarObj.localPosition;
        Tween.Stop(gmMng.CardsObj);
        gmMng.CardsObj.transform.position = new Vector3(0, -2.2f, -3.1f);
        StackInMiddle();
        var lp = gmMng.InfobarObj.anchoredPosition;
        gmMng.InfobarObj.anchoredPosition = new Vector2(lp.x, InfoBarY);

        gmMng.Talon = SolitaireRules.Shuffle(gmMng.RemainCnt, W.Rng);
        gmMng.Hand = ["", "", "", "", ""];
        dummyCards = new GameObject?[5];
        rules = new SolitaireRules(gmMng.Talon);
        HitCnts = rules.HitCnts;
        standing = true;

        ShowRemain();
        RemainObj.SetActive(true);
        HitBtn.SetActive(false);
        GmMngCmn.SetPressable(HitBtn, false);
        dummyObj = TableKit.Holder(DummyCardObj, gameObject);
        for (int k = 0; k < 5; k++) StartCoroutine(DealCards(k));
    }

    /// <summary>Every slot card hidden on the middle stack, lying.</summary>
    void StackInMiddle()
    {
        var middle = UiMng.cardsPosition[2];
        for (int i = 0; i < gmMng.Cards.Length; i++)
        {
            var card = gmMng.Cards[i];
            Tween.Stop(card);
            card.transform.localPosition = new Vector3(middle.x, middle.y, UiMng.cardsPosition[i].z);
            card.transform.localEulerAngles = new Vector3(0, 0, SlotRot(2));
            card.SetActive(false);
            Slot(i).cnt = 0;
        }
    }

    // ---------------------------------------------------------------- B. dealing a card

    GameObject FlyingCopy(int no, Sprite? face)
    {
        var copy = W.Instantiate(gmMng.DummyCard, dummyObj ?? gameObject);
        copy.SetActive(true);
        copy.transform.position = new Vector3(0, 8, SlotPos(no).z);
        copy.transform.localEulerAngles = Vector3.zero;
        GmMngCmn.SetSprite(copy, face);
        Sound("deal");
        return copy;
    }

    /// <summary>
    /// One card into slot <paramref name="no"/>: the opening deal of five (while play has not begun)
    /// or the refill of a discarded slot. The last slot of an opening deal, and every refill, hold
    /// the input lock until the hand on the table is known.
    /// </summary>
    public IEnumerator DealCards(int no)
    {
        bool refill = DataMng.gmStartFlag;
        using var input = refill || no == 4 ? CmnMng.HoldInput() : null;
        var r = rules!;
        yield return TableClock.Wait(refill ? SolitaireTimings.RefillWait : (no + 1) * SolitaireTimings.DealGap);
        int index = r.Cards[no];
        var copy = FlyingCopy(no, refill ? GmMngCmn.CardFace(index) : GmMngCmn.CardBack());
        dummyCards[no] = copy;
        var target = refill ? SlotPos(no) : SlotPos(2);
        Tween.Move(copy, new Vector3(target.x, target.y, copy.transform.position.z), TableClock.Seconds(SolitaireTimings.CardFlight));
        Tween.Rotate(copy, new Vector3(0, 0, SlotRot(refill ? no : 2)), TableClock.Seconds(SolitaireTimings.CardFlight));
        DataMng.gmRemainCnt--;
        ShowRemain();

        if (refill)
        {
            yield return TableClock.Wait(SolitaireTimings.CardFlight);
            Reveal(no);
            gmMng.HandCheckCtr();
        }
        else
        {
            if (no != 4) yield break;
            yield return TableClock.Wait(SolitaireTimings.OpeningTurn);
            Sound("turn");
            for (int i = 0; i < 5; i++)
            {
                Reveal(i);
                var card = gmMng.Cards[i];
                var p = SlotPos(i);
                Tween.Move(card, new Vector3(p.x, p.y, card.transform.position.z), TableClock.Seconds(SolitaireTimings.Spread));
                Tween.Rotate(card, new Vector3(0, 0, SlotRot(i)), TableClock.Seconds(SolitaireTimings.Spread));
            }
            gmMng.HandCheckCtr();
            yield return TableClock.Wait(SolitaireTimings.CardFlight + SolitaireTimings.Spread);
            gmMng.DiscriptText[1]?.gameObject.SetActive(true);
            HitBtn.SetActive(true);
            DataMng.gmStartFlag = true;
        }

        // The hand on the table.
        if (HandMng.rank != HandMng.NoPair)
        {
            GmMngCmn.SetBarPicture(gmMng.InfoBarImg, gmMng.InfoBarTexts[DataMng.gmHandNo]);
            GmMngCmn.SetPressable(HitBtn, true);
        }
        else
        {
            GmMngCmn.SetPressable(HitBtn, false);
            if (r.Over)
            {
                HitBtn.SetActive(false);
                StartCoroutine(ResultControl());
            }
        }
        input?.Dispose();
    }

    /// <summary>Slot <paramref name="no"/> shows the card the rules put there; its flying copy goes.</summary>
    void Reveal(int no)
    {
        int index = rules!.Cards[no];
        string code = DataMng.CardsKind[index];
        gmMng.Hand[no] = code;
        var card = gmMng.Cards[no];
        GmMngCmn.SetSprite(card, GmMngCmn.CardFace(index));
        Slot(no).cardKind = code;
        card.SetActive(true);
        if (dummyCards[no] != null) W.Destroy(dummyCards[no]!);
        dummyCards[no] = null;
        TableKit.MarkTracker(gmMng, index);
        DataMng.gmTalonCnt++;
    }

    // ---------------------------------------------------------------- C. raising and discarding

    public void HandCardCtr(int no, int cnt)
    {
        var r = rules;
        if (r == null || no < 0 || no >= gmMng.Cards.Length || !r.CanDiscard(no))
        {
            CmnMng.processFlag = false;
            return;
        }
        CmnMng.processFlag = true;
        var card = gmMng.Cards[no];
        if (cnt == 0)
        {
            Sound("turn");
            if (selectCardObj != null && selectCardNo >= 0)
            {
                var home = SlotPos(selectCardNo);
                Tween.Move(selectCardObj, new Vector3(home.x, home.y, selectCardObj.transform.position.z), TableClock.Rate(SolitaireTimings.Raise)).Speed();
                Slot(selectCardNo).cnt = 0;
            }
            selectCardNo = no;
            selectCardObj = card;
            Slot(no).cnt = 1;
            var p = SlotPos(no);
            Tween.Move(card, new Vector3(p.x, p.y + 0.4f, card.transform.position.z), TableClock.Rate(SolitaireTimings.Raise)).Speed()
                .OnFinally(() => gmMng.processFlagCtr(false));
            return;
        }

        // The raised card: discard it onto the pile.
        Sound("deal");
        Slot(no).cnt = 0;
        Tween.Stop(card);
        var face = card.GetComponent<SpriteRenderer>()?.sprite;
        var rot = card.transform.localEulerAngles;
        var at = card.transform.position;
        card.SetActive(false);
        var slot = SlotPos(no);
        card.transform.position = new Vector3(slot.x, slot.y, at.z);
        GmMngCmn.SetPressable(HitBtn, false);

        var copy = W.Instantiate(gmMng.DummyCard, dummyObj ?? gameObject);
        copy.SetActive(true);
        copy.transform.position = at;
        copy.transform.localEulerAngles = rot;
        GmMngCmn.SetSprite(copy, face);
        var rng = W.Rng;
        int r1 = rng.Range(-320, 320), r2 = rng.Range(120, Math.Max(121, (int)(UiMng.scrnHeight * 100) - 100));
        float discard = TableClock.Seconds(SolitaireTimings.Discard);
        Tween.Move(copy, new Vector3(r1 / 100f, r2 / 100f, at.z), discard).OnComplete(() => DummyZposi(copy));
        Tween.Rotate(copy, new Vector3(0, 0, rng.Range(-50, 50)), discard);
        Tween.Scale(copy, new Vector3(0.45f, 0.45f, 1), discard);
        selectCardObj = null;
        selectCardNo = -1;

        bool refilled = r.Discard(no) != SolitaireRules.NoCard;
        if (refilled) StartCoroutine(DealCards(no));
        else
        {
            HitBtn.SetActive(false);
            StartCoroutine(ResultControl());
        }
    }

    /// <summary>A discarded copy lies on top of the pile: later discards lie nearer the viewer.</summary>
    public void DummyZposi(GameObject dummy)
    {
        if (dummy == null || dummy.IsDestroyed) return;
        var p = dummy.transform.position;
        dummy.transform.position = new Vector3(p.x, p.y, (-DataMng.gmTalonCnt - 3000) / 1000f);
    }

    // ---------------------------------------------------------------- D. banking a hand

    public void DrawCtr()
    {
        if (rules is not { CanHit: true } || !DataMng.gmStartFlag)
        {
            CmnMng.processFlag = false;
            return;
        }
        StartCoroutine(Bank());
    }

    /// <summary>The most a play can pay at <paramref name="bet"/> (the bet check of the table).</summary>
    public long MaxPay(long bet) => SolitaireRules.MaxPay(gmMng.HandRatio, gmMng.BonusRatio, gmMng.RemainCnt, bet);

    IEnumerator Bank()
    {
        using var input = CmnMng.HoldInput();
        var r = rules!;
        int h = DataMng.gmHandNo;
        HandMng.rank = HandMng.NoPair;
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);
        if (DataMng.SettingFlag[1]) Device.Vibrate();
        bool goesOn = r.Hit();
        GmMngCmn.SetPressable(HitBtn, false);
        if (selectCardObj != null) Slot(selectCardNo).cnt = 0;
        selectCardObj = null;
        selectCardNo = -1;

        // Sweep the five cards away as one packet.
        var packet = W.Instantiate(DummyCardObj, dummyObj ?? gameObject);
        packet.SetActive(true);
        packet.transform.position = gmMng.CardsObj.transform.position;
        var middle = UiMng.cardsPosition[2];
        for (int i = 0; i < 5; i++)
        {
            var card = gmMng.Cards[i];
            var copy = W.Instantiate(gmMng.DummyCard, packet);
            copy.SetActive(true);
            copy.transform.position = SlotPos(i);
            copy.transform.localEulerAngles = card.transform.localEulerAngles;
            GmMngCmn.SetSprite(copy, card.GetComponent<SpriteRenderer>()?.sprite);
            dummyCards[i] = null;
            Tween.Stop(card);
            card.SetActive(false);
            card.transform.localPosition = new Vector3(middle.x, middle.y, UiMng.cardsPosition[i].z);
            card.transform.localEulerAngles = new Vector3(0, 0, SlotRot(2));
        }
        var rng = W.Rng;
        int a = rng.Range(-20, 20), b = rng.Range(14, Math.Max(15, (int)(UiMng.scrnHeight * 10) - 15));
        float z = (-DataMng.gmTalonCnt - 3000) / 1000f;
        Tween.Move(packet, new Vector3(a / 10f, b / 10f, z), TableClock.Seconds(SolitaireTimings.PacketSweep));
        Tween.Scale(packet, new Vector3(0.45f, 0.45f, 1), TableClock.Seconds(SolitaireTimings.PacketSweep));

        Sound("win");
        GmMngCmn.Enter(gmMng.InfobarObj);
        Records.Hand(DataMng.RecSolitaireData, h, GameModes.Solitaire);
        DataMng.gmStartFlag = false;
        yield return TableClock.Wait(SolitaireTimings.BankShown);

        if (!goesOn)
        {
            HitBtn.SetActive(false);
            yield return TableClock.Wait(SolitaireTimings.BankBarLeaves);
            gmMng.InfoBarHide(gmMng.InfobarObj);
            yield return ResultControl();
            yield break;
        }
        for (int k = 0; k < 5; k++) StartCoroutine(DealCards(k));
        yield return TableClock.Wait(SolitaireTimings.BankBarLeaves);
        gmMng.InfoBarHide(gmMng.InfobarObj);
        // The lock now belongs to the new deal, which lowers it when the hand is known.
    }

    // ---------------------------------------------------------------- E. result

    public IEnumerator ResultControl()
    {
        using var input = CmnMng.HoldInput();
        TableKit.EndPlay(W);
        yield return TableClock.Wait(SolitaireTimings.ResultLeadIn);
        RemainObj.SetActive(false);
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);
        gmMng.openPoint = 176;
        var r = rules!;
        Records.PlayCount(DataMng.RecSolitaireData, r.HitCnts[SolitaireRules.TotalHits]);
        long pay = SolitaireRules.Pay(r.HitCnts, gmMng.HandRatio, gmMng.BonusRatio, DataMng.gmBetCnt);
        standing = false; // the result makes it the table's win at once
        yield return TableKit.ShowResult(gmMng, view, r.HitCnts, null, pay, bonusPage: true, cycleSeconds: TableTimings.PagePeriod);
        input.Dispose();
    }

    // ---------------------------------------------------------------- F. settlement

    public void RetryControl(string btnName) => StartCoroutine(TableKit.Settle(gmMng, view, btnName, Clear, GmStartControll));

    IEnumerator Clear()
    {
        if (dummyObj != null)
        {
            var d = dummyObj.transform.position;
            Tween.Move(dummyObj, new Vector3(d.x, -11.36f, d.z), TableClock.Seconds(SolitaireTimings.ClearHolder));
        }
        var pile = SlotPos(2);
        foreach (var card in gmMng.Cards)
        {
            Tween.Move(card, new Vector3(pile.x, pile.y, card.transform.position.z), TableClock.Seconds(SolitaireTimings.ClearCards));
            Tween.Rotate(card, new Vector3(0, 0, SlotRot(2)), TableClock.Seconds(SolitaireTimings.ClearCards));
        }
        if (dummyObj != null) StartCoroutine(DropHolder(dummyObj));
        dummyObj = null;
        yield return TableClock.Wait(SolitaireTimings.ClearWait);
    }

    // The discards and packets fall off the table, then go.
    IEnumerator DropHolder(GameObject holder)
    {
        yield return TableClock.Wait(SolitaireTimings.ClearHolder);

        if (!holder.IsDestroyed) W.Destroy(holder);
    }
}
