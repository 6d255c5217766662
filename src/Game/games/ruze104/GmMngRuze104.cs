using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Ruze104: five hand cards played onto a pile by suit or number, one deck of 52 played through
/// twice, the chain of played cards paying a bonus from 10, and every Flush or better the hand makes
/// on a deal or refill scoring a hit. <see cref="Ruze104Rules"/> decides; this manager animates it.
/// </summary>
public sealed partial class GmMngRuze104 : Behaviour, ITableGame
{

    // Designer-set.
    public GmMngCmn gmMng = null!;
    public GameObject DummyCardObj = null!;
    /// <summary>The pile card: the face of the last card played, switched off while the pile is empty.</summary>
    public GameObject DealCard = null!;
    /// <summary>The second-stage deal button (named "DrawBtn", so the button input sends it here).</summary>
    public GameObject DealBtn = null!;
    public GameObject RemainObj = null!;
    public Text RemainText = null!;
    public SpriteRenderer[] Holds = new SpriteRenderer[5];
    public string[] BonusTexts = [];
    public ResultView Result = null!;
    /// <summary>The card tracker and the empty pile's place: shown from the deal to the result's end.</summary>
    public GameObject TrackerObj = null!, PilePlace = null!;

    public Ruze104Rules? rules;
    /// <summary>
    /// The raised card and its slot number change together: null and -1 when no card is raised.
    /// </summary>
    public GameObject? selectCardObj;
    public int selectCardNo = -1;
    /// <summary>
    /// Parent of the flying copies. Played copies are only switched off on landing, so they gather
    /// here until the holder is destroyed by ClearTable or the next start.
    /// </summary>
    public GameObject? dummyObj;
    /// <summary>
    /// The copy on its way to each slot, null again once the real slot card has taken its place.
    /// </summary>
    public GameObject?[] dummyCards = new GameObject?[5];
    /// <summary>
    /// Slot places local to CardsObj, filled by Awake; SlotPos turns them into world positions.
    /// </summary>
    public Vector3[] cardsPosition = [];
    /// <summary>Scripted plays: when set, gives each stage's deck order (52 card indices) instead of a shuffle.</summary>
    public Func<IReadOnlyList<int>?>? NextDeck;

    /// <summary>A play is on the table and its payout is not yet the table's win.</summary>
    bool standing;

    World W => gameObject.world;
    /// <summary>
    /// Created on first use, so the counters below can be read before a play has started.
    /// </summary>
    Ruze104Rules R => rules ??= new Ruze104Rules(W.Rng);

    /// <summary>The hits scored so far and the bonus of the chain's level: playing on only adds to both.</summary>
    public long StandingWin() => standing && rules != null ? rules.Payout(gmMng.HandRatio, gmMng.BonusRatio, DataMng.gmBetCnt) : 0;

    public void DropStanding() => standing = false;

    public int StageCnt => R.Stage;
    public int[] HitCnts => R.HitCnts;
    public int BonusCnt => R.BonusCnt;

    public override void Awake()
    {
        // Ruze104 lays its slots a little lower than the shared ones, which stay as they are.
        cardsPosition = UiMng.cardsPosition.Select(p => new Vector3(p.x, p.y - 0.4f, p.z)).ToArray();
    }

    public override void OnEnable() => gmMng.openPoint = 176;

    public override void OnDisable()
    {
        gmMng.openPoint = 176;
        DealCard.SetActive(false);
        DealBtn.SetActive(false);
        foreach (var c in gmMng.Cards) c.SetActive(false);
        foreach (var h in Holds) h.gameObject.SetActive(false);
        TrackerObj.SetActive(false);
        PilePlace.SetActive(false);
        ShowBonusRows(-1);
    }

    GmCardMng Slot(int i) => gmMng.Cards[i].GetComponent<GmCardMng>()!;
    /// <summary>
    /// The result moves with CardsObj, so that object must be at its playing position before a slot
    /// place is asked for.
    /// </summary>
    Vector3 SlotPos(int i) => gmMng.CardsObj.transform.TransformPoint(cardsPosition[i]);
    static float SlotRot(int i) => UiMng.cardsRotation[i].z;
    static void Sound(string name) => SoundMng.PlayIfOn(name);

    // ---------------------------------------------------------------- start

    public void GmStartControll()
    {
        DataMng.gmGetChip = 0;
        DataMng.gmTalonCnt = 0;
        DataMng.gmRemainCnt = gmMng.RemainCnt;
        DataMng.gmStartFlag = DataMng.gmOverFlag = DataMng.gmDoubleFlag = false;

        Tween.Stop(gmMng.CardsObj);
        gmMng.CardsObj.transform.position = new Vector3(0, -2.2f, -3.1f);
        StackSlots();
        Tween.Stop(DealCard);
        DealCard.SetActive(false);
        DealCard.transform.localPosition = new Vector3(0, 2.1f, DealCard.transform.localPosition.z);
        DealBtn.SetActive(false);

        R.Start(NextDeck?.Invoke());
        standing = true;
        RemainText.text = "0";
        RemainObj.SetActive(true);
        foreach (var h in Holds) h.gameObject.SetActive(false);
        ShowBonusRows(R.BonusCnt);
        TableKit.ClearTracker(gmMng);
        TrackerObj.SetActive(true);
        PilePlace.SetActive(true);
        if (dummyObj != null) W.Destroy(dummyObj);
        dummyObj = TableKit.Holder(DummyCardObj, gameObject);
        for (int k = 0; k < 5; k++) StartCoroutine(DealCards(k));
    }

    void StackSlots()
    {
        // Every slot card waits hidden on the middle place with the middle tilt but its own depth,
        // so that DealCards can spread the hand out from one stack.
        var middle = cardsPosition[2];
        for (int i = 0; i < gmMng.Cards.Length; i++)
        {
            var card = gmMng.Cards[i];
            Tween.Stop(card);
            card.transform.localPosition = new Vector3(middle.x, middle.y, cardsPosition[i].z);
            card.transform.localEulerAngles = new Vector3(0, 0, SlotRot(2));
            card.SetActive(false);
            Slot(i).cnt = 0;
        }
        // Forgets the raised card, or the next first tap would try to lower a card from the deal
        // before.
        selectCardObj = null;
        selectCardNo = -1;
    }

    // ---------------------------------------------------------------- dealing

    GameObject FlyingCopy(int no, Sprite? face)
    {
        var copy = W.Instantiate(gmMng.DummyCard, dummyObj ?? gameObject);
        copy.SetActive(true);
        // Starts above the table and 0.5 off the slot's depth. The flights keep this z, so the
        // copies stay layered in slot order.
        copy.transform.position = new Vector3(0, 8, SlotPos(no).z - 0.5f);
        copy.transform.localEulerAngles = Vector3.zero;
        GmMngCmn.SetSprite(copy, face);
        Sound("deal");
        return copy;
    }

    /// <summary>The opening deal of a stage into slot <paramref name="no"/>; the last slot reveals the hand.</summary>
    public IEnumerator DealCards(int no)
    {
        using var input = CmnMng.HoldInput();
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);
        yield return TableClock.Wait((no + 1) * Ruze104Timings.DealGap);
        var copy = FlyingCopy(no, GmMngCmn.CardBack());
        dummyCards[no] = copy;
        var pile = SlotPos(2);
        Tween.Move(copy, new Vector3(pile.x, pile.y, copy.transform.position.z), TableClock.Seconds(Ruze104Timings.CardFlight));
        Tween.Rotate(copy, new Vector3(0, 0, SlotRot(2)), TableClock.Seconds(Ruze104Timings.CardFlight));
        if (no != 4)
        {
            input.Dispose();
            yield break;
        }

        yield return TableClock.Wait(Ruze104Timings.OpeningTurn);
        Sound("turn");
        int hit = R.DealOpening();
        DataMng.gmTalonCnt = R.TalonCnt;
        DataMng.gmRemainCnt = R.Remain;
        for (int i = 0; i < 5; i++)
        {
            ShowCard(i);
            if (dummyCards[i] != null) W.Destroy(dummyCards[i]);
            dummyCards[i] = null;
            var card = gmMng.Cards[i];
            var p = SlotPos(i);
            Tween.Move(card, new Vector3(p.x, p.y, card.transform.position.z), TableClock.Seconds(Ruze104Timings.Spread));
            Tween.Rotate(card, new Vector3(0, 0, SlotRot(i)), TableClock.Seconds(Ruze104Timings.Spread));
        }
        yield return TableClock.Wait(Ruze104Timings.CardFlight + Ruze104Timings.Spread);
        DataMng.gmStartFlag = true;
        HandState(hit, input);
    }

    /// <summary>Slot <paramref name="no"/> shows the card the rules put there.</summary>
    void ShowCard(int no)
    {
        // Slot no must be filled in the rules by now. The face, the code in the shared hand and
        // the tracker mark all come from that one card, and a count of 0 makes the next tap raise
        // it.
        int index = R.HandCards[no];
        string code = R.Hand[no]!;
        gmMng.Hand[no] = code;
        var card = gmMng.Cards[no];
        GmMngCmn.SetSprite(card, GmMngCmn.CardFace(index));
        Slot(no).cardKind = code;
        Slot(no).cnt = 0;
        card.SetActive(true);
        TableKit.MarkTracker(gmMng, index);
    }

    // A hit goes to its banner, which then owns the lock; otherwise play goes on.
    void HandState(int hit, CmnMng.InputHold input)
    {
        if (hit >= 0)
        {
            // The hold is not released here; the caller's using does that when its coroutine ends
            // right after this call.
            ScoreHit(hit);
            return;
        }
        if (DataMng.gmStartFlag && !DataMng.gmOverFlag) gmMng.DiscriptText[1]?.gameObject.SetActive(true);
        input.Dispose();
    }

    /// <summary>The refill of slot <paramref name="no"/> just played; the play ends here when no card can follow.</summary>
    IEnumerator Refill(int no)
    {
        using var input = CmnMng.HoldInput();
        yield return TableClock.Wait(Ruze104Timings.RefillWait);
        var copy = FlyingCopy(no, GmMngCmn.CardFace(R.NextCard));
        dummyCards[no] = copy;
        var p = SlotPos(no);
        Tween.Move(copy, new Vector3(p.x, p.y, copy.transform.position.z), TableClock.Seconds(Ruze104Timings.CardFlight));
        Tween.Rotate(copy, new Vector3(0, 0, SlotRot(no)), TableClock.Seconds(Ruze104Timings.CardFlight));
        yield return TableClock.Wait(Ruze104Timings.CardFlight);
        int hit = R.Refill(no);
        DataMng.gmTalonCnt = R.TalonCnt;
        DataMng.gmRemainCnt = R.Remain;
        var card = gmMng.Cards[no];
        card.transform.position = new Vector3(p.x, p.y, card.transform.position.z);
        card.transform.localEulerAngles = new Vector3(0, 0, SlotRot(no));
        ShowCard(no);
        W.Destroy(copy);
        dummyCards[no] = null;
        DealCheck();
        if (R.IsOver)
        {
            if (hit >= 0) ScoreHit(hit);
            StartCoroutine(ResultControl());
            yield break;
        }
        HandState(hit, input);
    }

    /// <summary>Every slot's hold mark against the pile: shown exactly on a card that cannot be played (an empty slot never shows one).</summary>
    public void DealCheck()
    {
        for (int j = 0; j < 5; j++) Holds[j].gameObject.SetActive(R.Hand[j] != null && R.HoldCheck[j]);
    }

    // ---------------------------------------------------------------- hits

    void ScoreHit(int h)
    {
        // h is an index into the banner pictures, so the callers must sort out the negative "no
        // hit" first.
        GmMngCmn.SetBarPicture(gmMng.InfoBarImg, gmMng.InfoBarTexts[h]);
        Records.Hand(DataMng.RecRuze104Data, h, GameModes.Ruze104);
        if (DataMng.SettingFlag[1]) Device.Vibrate();
        StartCoroutine(InfoBarShow());
    }

    /// <summary>The hit banner: in, 1.5 s, out. It holds the input lock unless the result has taken it over.</summary>
    public IEnumerator InfoBarShow()
    {
        using var input = CmnMng.HoldInput();
        Sound("win");
        GmMngCmn.Enter(gmMng.InfobarObj);
        yield return TableClock.Wait(Ruze104Timings.HitShown);
        gmMng.InfoBarHide(gmMng.InfobarObj);
        yield return TableClock.Wait(Ruze104Timings.HitBarLeaves);
        if (DataMng.gmStartFlag && !DataMng.gmOverFlag) gmMng.DiscriptText[1]?.gameObject.SetActive(true);
    }

    // ---------------------------------------------------------------- playing

    public void HandCardCtr(int no, int cnt)
    {
        if (no < 0 || no >= 5 || !R.CanPlay(no)) return;
        var card = gmMng.Cards[no];
        var slot = Slot(no);
        if (cnt == 0)
        {
            var hold = CmnMng.HoldInput();
            Sound("turn");
            if (selectCardObj != null && selectCardNo >= 0)
            {
                var back = SlotPos(selectCardNo);
                var q = selectCardObj.transform.position;
                Tween.Move(selectCardObj, new Vector3(q.x, back.y, q.z), TableClock.Rate(Ruze104Timings.Raise)).Speed();
                Slot(selectCardNo).cnt = 0;
            }
            selectCardNo = no;
            selectCardObj = card;
            slot.cnt = 1;
            var p = card.transform.position;
            Tween.Move(card, new Vector3(p.x, SlotPos(no).y + 0.4f, p.z), TableClock.Rate(Ruze104Timings.Raise)).Speed().OnFinally(hold.Dispose);
            return;
        }
        Play(no);
    }

    void Play(int no)
    {
        var hold = CmnMng.HoldInput();
        Sound("deal");
        var card = gmMng.Cards[no];
        var slot = Slot(no);
        slot.cnt = 0;
        var copy = W.Instantiate(gmMng.DummyCard, dummyObj ?? gameObject);
        copy.SetActive(true);
        copy.transform.position = card.transform.position;
        copy.transform.localEulerAngles = card.transform.localEulerAngles;
        GmMngCmn.SetSprite(copy, card.GetComponent<SpriteRenderer>()?.sprite);
        Tween.Stop(card);
        card.SetActive(false);
        card.transform.position = SlotPos(no);
        var dp = DealCard.transform.position;
        // Each played card lies over the last.
        var cp = copy.transform.position;
        copy.transform.position = new Vector3(cp.x, cp.y, dp.z - 0.1f);
        Tween.Move(copy, new Vector3(dp.x, dp.y, copy.transform.position.z), TableClock.Seconds(Ruze104Timings.PlayFlight)).OnComplete(() => DummyCardCtr(copy));
        Tween.Rotate(copy, Vector3.zero, TableClock.Seconds(Ruze104Timings.PlayFlight));
        selectCardObj = null;
        selectCardNo = -1;
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);

        var next = R.Play(no);
        RemainText.text = Payout.N0(R.Chain);
        if (R.Chain > 9) BonusCheck();
        switch (next)
        {
            case Ruze104Next.Refill:
                StartCoroutine(Refill(no));
                hold.Dispose(); // the refill holds the lock now
                break;
            case Ruze104Next.StageClear:
                StartCoroutine(End1stStage());
                break;
            case Ruze104Next.End:
                DealCheck();
                StartCoroutine(ResultControl());
                break;
            default:
                DealCheck();
                gmMng.DiscriptText[1]?.gameObject.SetActive(true);
                hold.Dispose();
                break;
        }
    }

    /// <summary>The played copy has landed: the pile shows its face.</summary>
    public void DummyCardCtr(GameObject dummy)
    {
        GmMngCmn.SetSprite(DealCard, dummy.GetComponent<SpriteRenderer>()?.sprite);
        DealCard.SetActive(true);
        dummy.SetActive(false);
    }

    // ---------------------------------------------------------------- bonus

    /// <summary>The five bonus rows at the level reached: the window of levels and the yellow row.</summary>
    public void BonusCheck() => ShowBonusRows(R.BonusCnt);

    // The rows of a level; -1 (no play, or below chain 10) shows levels 0-4, none yellow, which is
    // what the table's own pay rows show during betting.
    void ShowBonusRows(int level)
    {
        var (first, yellow) = Ruze104Rules.BonusRows(level);
        for (int j = 0; j < gmMng.BonusNameText.Length; j++)
        {
            int shown = first + j;
            var color = j == yellow ? GmMngCmn.Yellow : new Color(1, 1, 1, 1);
            if (gmMng.BonusNameText[j] is { } n) { n.text = BonusTexts[shown]; n.color = color; }
            if (gmMng.BonusChipText[j] is { } c)
            {
                c.text = Payout.N0(Payout.Of(gmMng.BonusRatio[shown], DataMng.gmBetCnt));
                c.color = color;
            }
        }
    }

    // ---------------------------------------------------------------- stages

    public IEnumerator End1stStage()
    {
        using var input = CmnMng.HoldInput();
        DataMng.gmStartFlag = false;
        DataMng.gmRemainCnt = gmMng.RemainCnt;
        DataMng.gmTalonCnt = 0;
        gmMng.Hand = new string[5];
        foreach (var h in Holds) h.gameObject.SetActive(false);
        HandMng.rank = HandMng.NoPair;
        DataMng.gmHandNo = 0;
        Sound("win");
        GmMngCmn.SetBarPicture(gmMng.InfoBarImg, gmMng.InfoBarTexts[BarPictures.Stage]);
        GmMngCmn.Enter(gmMng.InfobarObj);
        yield return TableClock.Wait(Ruze104Timings.StageBanner);
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);
        gmMng.DiscriptText[2]?.gameObject.SetActive(false);
        TableKit.ClearTracker(gmMng);
        yield return TableClock.Wait(Ruze104Timings.StageClear);
        var p = DealCard.transform.position;
        Tween.Move(DealCard, new Vector3(p.x, -1.5f - UiMng.scrnHeight, p.z), TableClock.Seconds(DataMng.MenuCtrTime));
        yield return TableClock.Wait(DataMng.MenuCtrTime);
        gmMng.DiscriptText[2]?.gameObject.SetActive(true);
        DealBtn.SetActive(true);
        GmMngCmn.SetPressable(DealBtn, true);
    }

    /// <summary>The stage button: the second stage is dealt onto an empty pile, the chain goes on, no new bet.</summary>
    public void DrawCtr()
    {
        // Only a cleared stage may go on to the second deal; at any other time the press just
        // resets processFlag.
        if (R.StageCleared) StartCoroutine(Move2ndStage());
        else CmnMng.processFlag = false;
    }

    /// <summary>The most a play can pay at <paramref name="bet"/> (the bet check of the table).</summary>
    public long MaxPay(long bet) => Ruze104Rules.MaxPay(gmMng.HandRatio, gmMng.BonusRatio, bet);

    public IEnumerator Move2ndStage()
    {
        using var input = CmnMng.HoldInput();
        gmMng.DiscriptText[2]?.gameObject.SetActive(false);
        gmMng.InfoBarHide(gmMng.InfobarObj);
        yield return TableClock.Wait(Ruze104Timings.StageButton);
        DealBtn.SetActive(false);
        yield return TableClock.Wait(DataMng.MenuCtrTime - Ruze104Timings.StageButton);
        Tween.Stop(DealCard);
        DealCard.SetActive(false);
        DealCard.transform.localPosition = new Vector3(0, 2.1f, DealCard.transform.localPosition.z);
        StackSlots();
        R.StartStage2(NextDeck?.Invoke());
        DataMng.gmRemainCnt = R.Remain;
        for (int k = 0; k < 5; k++) StartCoroutine(DealCards(k));
    }

    // ---------------------------------------------------------------- result and settlement

    public IEnumerator ResultControl()
    {
        using var input = CmnMng.HoldInput();
        TableKit.EndPlay(W);
        yield return TableClock.Wait(Ruze104Timings.ResultLeadIn);
        RemainObj.SetActive(false);
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);
        gmMng.DiscriptText[2]?.gameObject.SetActive(false);
        yield return TableKit.CloseMenu(gmMng, gmMng.ViewContents.anchoredPosition.y);
        long payout = R.Payout(gmMng.HandRatio, gmMng.BonusRatio, DataMng.gmBetCnt);
        standing = false; // the result makes it the table's win at once
        Records.PlayCount(DataMng.RecRuze104Data, R.Chain);
        for (int h = 0; h < 10; h++)
            if (R.HitCnts[h] > 0) gmMng.PaintWinningRow(h);
        yield return TableKit.ShowResult(gmMng, Result, R.HitCnts, "CHAIN  " + R.StageName, payout, bonusPage: true, TableTimings.PagePeriod);
        input.Dispose();
    }

    /// <summary>
    /// ClearTable and GmStartControll are passed along as steps for the settlement to run, with the
    /// button's name to choose by.
    /// </summary>
    public void RetryControl(string btnName) => StartCoroutine(TableKit.Settle(gmMng, Result, btnName, ClearTable, GmStartControll));

    IEnumerator ClearTable()
    {
        var pile = SlotPos(2);
        foreach (var card in gmMng.Cards)
        {
            Tween.Move(card, new Vector3(pile.x, pile.y, card.transform.position.z), TableClock.Seconds(Ruze104Timings.ClearCards));
            Tween.Rotate(card, new Vector3(0, 0, SlotRot(2)), TableClock.Seconds(Ruze104Timings.ClearCards));
        }
        foreach (var h in Holds) h.gameObject.SetActive(false);
        var p = DealCard.transform.position;
        Tween.Move(DealCard, new Vector3(p.x, -1.5f - UiMng.scrnHeight, p.z), TableClock.Seconds(DataMng.MenuCtrTime));
        yield return TableClock.Wait(Ruze104Timings.ClearWait);

        TrackerObj.SetActive(false);
        PilePlace.SetActive(false);
        if (dummyObj != null) W.Destroy(dummyObj);
        dummyObj = null;
        // The menu has closed over the result's rows: whatever follows, betting or the double up,
        // starts from the rows of levels 0-4.
        ShowBonusRows(-1);
    }
}
