using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The double up on top of any game's table: the whole win is staked on one draw against a dealer
/// card. A strictly higher number doubles the win; an equal or lower number loses it.
/// </summary>
public sealed class GmMngDouble : Behaviour
{
    // Set by the table when it is switched on.
    public GmMngCmn gmMng = null!;
    public GameObject gmScene = null!;

    // Designer-set.
    public GameObject DummyObj = null!;
    public GameObject DummyCard = null!;
    public GameObject CardsObj = null!;
    public GameObject[] Cards = [];
    public Vector3[] CardPosition = [];
    public GameObject DealCard = null!;
    public GameObject DiscriptionText = null!;
    public RectTransform ResultBar = null!;
    public Image ResultImage = null!;
    public Text ResultText = null!;
    /// <summary>The words on the result bar ("YOU WIN!" or "DEALER WINS").</summary>
    public Text? ResultTitle;
    /// <summary>The "DEALER" and "YOU" captions under the two cards of a showdown.</summary>
    public GameObject? Captions;
    /// <summary>The stake and the chance to win it, shown from the opening until the showdown.</summary>
    public Text? StakeText;
    /// <summary>
    /// Index 0 is the picture for a loss, index 1 the one for a win. ResultBtns runs the other way:
    /// 0 is shown after a win, 1 after a loss.
    /// </summary>
    public Sprite[] ResultBarSp = new Sprite[2];
    public GameObject[] ResultBtns = new GameObject[2];
    public GameObject DealBtn = null!;

    public GameObject? dummyObj;
    /// <summary>
    /// Copies flown in by Opening, one per entry of Cards, so Cards may hold at most five.
    /// </summary>
    public GameObject?[] dummyCards = new GameObject?[5];
    /// <summary>
    /// The cards the latest draw chose from. The dealer's draw and then the player's draw replace
    /// it, so it is not one deck shared by a round.
    /// </summary>
    public int[] talon = Enumerable.Range(0, 52).ToArray();
    public int dealNo;
    /// <summary>
    /// The lifted card's place, or 99 while none is lifted.
    /// </summary>
    public int selectCardNo = 99;
    public GameObject? dummy;

    /// <summary>The player's card of the double up (drawn with the dealer's, before the pick).</summary>
    public int playerNo = -1;
    /// <summary>
    /// The cards of the double up are drawn and the showdown has not yet paid: the outcome is fixed
    /// from the moment the win is staked, so a quit settles it by these cards (<see cref="StakeWins"/>).
    /// </summary>
    public bool decided;

    World W => gameObject.world;
    Vector3 dealScale = Vector3.one;

    /// <summary>
    /// Taken once, before a turn can narrow the card. GameInit puts this scale back, so a turn cut
    /// off halfway does not leave the dealer's card thin.
    /// </summary>
    public override void Awake() => dealScale = DealCard.transform.localScale;

    static void Sound(string name) => SoundMng.PlayIfOn(name);

    GmCardMng Card(int i) => Cards[i].GetComponent<GmCardMng>()!;

    static float SlotRot(int i) => UiMng.cardsRotation[i].z;

    // ---------------------------------------------------------------- A. opening

    public override void OnEnable()
    {
        // Runs when the panel is switched on, but not for a repeated double, where the panel stays
        // active and Settle calls FirstDeal itself.
        DataMng.gmDoubleFlag = true;
        gmMng.BackBtn.SetActive(false);
        var back = GmMngCmn.CardBack();
        GmMngCmn.SetSprite(DealCard, back);
        GmMngCmn.SetSprite(DummyCard, back);
        ResultBtns[0].SetActive(false);
        ResultBtns[1].SetActive(false);
        FirstDeal();
    }

    public void FirstDeal() => StartCoroutine(Opening());

    IEnumerator Opening()
    {
        var here = transform.position;
        dummyObj = W.Instantiate(DummyObj, gameObject);
        dummyObj.tag = "Dummy";
        dummyObj.SetActive(true);
        dummyObj.transform.position = new Vector3(here.x, here.y, here.z - 0.1f);
        CardsObj.transform.position = new Vector3(0, -2.4f, here.z - 0.1f);
        PileUp();
        ShowStake();
        var pile = CardPosition[2];
        for (int i = 0; i < Cards.Length; i++)
        {
            yield return TableClock.Wait(DoubleUpTimings.DealGap);
            var copy = W.Instantiate(DummyCard, dummyObj);
            copy.SetActive(true);
            GmMngCmn.SetSprite(copy, GmMngCmn.CardBack());
            Sound("deal");
            var start = CardsObj.transform.TransformPoint(CardPosition[i]);
            copy.transform.position = new Vector3(0, 8, start.z);
            copy.transform.localEulerAngles = Vector3.zero;
            var target = CardsObj.transform.TransformPoint(pile);
            Tween.Move(copy, new Vector3(target.x, target.y, start.z), TableClock.Seconds(DoubleUpTimings.CardFlight));
            Tween.Rotate(copy, new Vector3(0, 0, SlotRot(2)), TableClock.Seconds(DoubleUpTimings.CardFlight));
            dummyCards[i] = copy;
        }
        Records.DoubleUpDeal(Records.GameList());
        yield return GameInit();
    }

    /// <summary>The chance to win, as the screen shows it: "23.2 %".</summary>
    public static string ChanceText() =>
        Quorvale.Platform.Texts.Catalog.F("double.chance", ("pct", (DoubleUpOdds.WinChance() * 100).ToString("0.0", Quorvale.Platform.Texts.Catalog.Culture)));

    /// <summary>The stake line: the whole win at stake and the chance to double it.</summary>
    void ShowStake()
    {
        if (StakeText == null) return;
        StakeText.text = Quorvale.Platform.Texts.Catalog.F("double.stake", ("chips", DataMng.gmGetChip), ("chance", ChanceText()));
        StakeText.gameObject.SetActive(true);
    }

    /// <summary>Every face-down card hidden on the pile with the card back.</summary>
    void PileUp()
    {
        var back = GmMngCmn.CardBack();
        for (int i = 0; i < Cards.Length; i++)
        {
            var card = Cards[i];
            // A tween still running would pull the card away from the place set below.
            Tween.Stop(card);
            card.SetActive(false);
            card.transform.localPosition = new Vector3(CardPosition[2].x, CardPosition[2].y, CardPosition[i].z);
            card.transform.localEulerAngles = new Vector3(0, 0, SlotRot(2));
            GmMngCmn.SetSprite(card, back);
            // Marks the card as not lifted; HandCardCtr raises this to 1 with the first tap.
            Card(i).cnt = 0;
        }
    }

    // ---------------------------------------------------------------- B. dealer card

    public IEnumerator GameInit()
    {
        using var input = CmnMng.HoldInput(); // raised by the tap that began it
        selectCardNo = 99;
        var d = DealCard.transform.position;
        Tween.Stop(DealCard);
        DealCard.transform.position = new Vector3(0, 8.5f, d.z);
        DealCard.transform.localScale = dealScale;
        PileUp();
        if (!decided) Decide();

        yield return TableClock.Wait(DoubleUpTimings.OpeningWait);
        GmMngCmn.SetSprite(DealCard, GmMngCmn.CardBack());
        Tween.Move(DealCard, new Vector3(0, 2.3f, d.z), TableClock.Seconds(DoubleUpTimings.Spread));
        Sound("turn");
        for (int i = 0; i < Cards.Length; i++)
        {
            dummyCards[i]?.SetActive(false);
            var card = Cards[i];
            card.SetActive(true);
            var p = CardsObj.transform.TransformPoint(CardPosition[i]);
            Tween.Move(card, new Vector3(p.x, p.y, card.transform.position.z), TableClock.Seconds(DoubleUpTimings.Spread));
            Tween.Rotate(card, new Vector3(0, 0, SlotRot(i)), TableClock.Seconds(DoubleUpTimings.Spread));
        }
        yield return TableClock.Wait(DoubleUpTimings.SpreadWait);
        Sound("turn");
        yield return TurnOver(DealCard, GmMngCmn.CardFace(dealNo), dealScale);
        DiscriptionText.SetActive(true);
        input.Dispose();
    }

    /// <summary>
    /// Draws both cards of the next double up: the dealer's, and the player's, which the face-down
    /// card picked has no bearing on. Called where the win is staked, before anything is shown.
    /// </summary>
    public void Decide()
    {
        dealNo = DoubleUpOdds.DealerCard(W.Rng, out talon);
        playerNo = DoubleUpOdds.PlayerCard(W.Rng, dealNo, out talon);
        decided = true;
    }

    /// <summary>Whether the cards drawn win the stake.</summary>
    public bool StakeWins => DoubleUpOdds.PlayerWins(dealNo, playerNo);

    /// <summary>A card turns over: it narrows to nothing, changes its picture and widens again.</summary>
    IEnumerator TurnOver(GameObject card, Sprite? face, Vector3 full)
    {
        Tween.Scale(card, new Vector3(0, full.y, full.z), TableClock.Seconds(DoubleUpTimings.TurnHalf));
        yield return TableClock.Wait(DoubleUpTimings.TurnHalf);
        GmMngCmn.SetSprite(card, face);
        yield return TableClock.Wait(DoubleUpTimings.TurnFace);
        Tween.Scale(card, full, TableClock.Seconds(DoubleUpTimings.TurnHalf));
        yield return TableClock.Wait(DoubleUpTimings.TurnHalf);
    }

    // ---------------------------------------------------------------- C. picking

    public void HandCardCtr(int no, int cnt)
    {
        if (no < 0 || no >= Cards.Length) return;
        var input = CmnMng.HoldInput(); // lowered when the lift ends; the showdown takes it over from the pick
        var card = Cards[no];
        if (cnt == 0)
        {
            Sound("turn");
            if (selectCardNo != 99 && selectCardNo != no)
            {
                var other = Cards[selectCardNo];
                var home = CardsObj.transform.TransformPoint(CardPosition[selectCardNo]);
                var op = other.transform.position;
                Tween.Move(other, new Vector3(op.x, home.y, home.z), TableClock.Rate(DoubleUpTimings.Raise)).Speed();
                Card(selectCardNo).cnt = 0;
            }
            selectCardNo = no;
            Card(no).cnt = 1;
            var up = CardsObj.transform.TransformPoint(CardPosition[no]);
            var p = card.transform.position;
            Tween.Move(card, new Vector3(p.x, up.y + 0.4f, p.z), TableClock.Rate(DoubleUpTimings.Raise)).Speed().OnFinally(input.Dispose);
            return;
        }

        Sound("deal");
        DiscriptionText.SetActive(false);
        Card(no).cnt = 0;
        var where = card.transform.position;
        var turn = card.transform.localEulerAngles;
        Tween.Stop(card);
        card.SetActive(false);
        card.transform.position = CardsObj.transform.TransformPoint(CardPosition[no]);
        dummy = W.Instantiate(DummyCard, dummyObj);
        dummy.SetActive(true);
        GmMngCmn.SetSprite(dummy, GmMngCmn.CardBack());
        dummy.transform.position = where;
        dummy.transform.localEulerAngles = turn;
        var d = DealCard.transform.position;
        Tween.Move(DealCard, new Vector3(-1.6f, d.y, d.z), TableClock.Seconds(DoubleUpTimings.Showdown));
        Tween.Move(dummy, new Vector3(1.6f, d.y, where.z), TableClock.Seconds(DoubleUpTimings.Showdown));
        Tween.Rotate(dummy, Vector3.zero, TableClock.Seconds(DoubleUpTimings.Showdown)).OnComplete(() => StartCoroutine(WinLoseCheck())).OnKill(input.Dispose);
    }

    public void processFlagCtr(bool flag) => CmnMng.processFlag = flag;

    // ---------------------------------------------------------------- D. showdown

    public IEnumerator WinLoseCheck()
    {
        using var input = CmnMng.HoldInput(); // raised by the tap that began it
        if (!decided) Decide();
        Sound("turn");
        if (dummy != null) yield return TurnOver(dummy, GmMngCmn.CardFace(playerNo), DummyCard.transform.localScale);

        bool won = StakeWins;
        decided = false; // paid below, in the same step
        StakeText?.gameObject.SetActive(false);
        var pic = ResultImage.rectTransform;
        if (won)
        {
            GmMngCmn.SetBarPicture(ResultImage, ResultBarSp[1]);
            if (ResultTitle != null) ResultTitle.text = Quorvale.Platform.Texts.Catalog.T("double.win");
            DataMng.gmGetChip *= 2;
            ResultText.text = Payout.WinText(DataMng.gmGetChip);
            ResultText.gameObject.SetActive(true);
            Records.DoubleUpWin(Records.GameList());
            TesseraSDK.DoubleWon();
            pic.anchoredPosition = new Vector2(pic.anchoredPosition.x, 18);
        }
        else
        {
            GmMngCmn.SetBarPicture(ResultImage, ResultBarSp[0]);
            if (ResultTitle != null) ResultTitle.text = Quorvale.Platform.Texts.Catalog.T("double.lose");
            DataMng.gmGetChip = 0;
            ResultText.gameObject.SetActive(false);
            pic.anchoredPosition = new Vector2(pic.anchoredPosition.x, 0);
        }

        yield return TableClock.Wait(DoubleUpTimings.ResultWait);
        if (won)
        {
            if (DataMng.SettingFlag[1]) Device.Vibrate();
            Sound("win");
        }
        else Sound("lose");
        GmMngCmn.Enter(ResultBar);
        Captions?.SetActive(true);

        var pile = CardsObj.transform.TransformPoint(CardPosition[2]);
        for (int i = 0; i < Cards.Length; i++)
        {
            var card = Cards[i];
            var own = CardsObj.transform.TransformPoint(CardPosition[i]);
            if (!card.activeSelf)
            {
                card.transform.position = new Vector3(pile.x, pile.y, own.z);
                card.transform.localEulerAngles = new Vector3(0, 0, SlotRot(2));
                continue;
            }
            Tween.Move(card, new Vector3(pile.x, pile.y, own.z), TableClock.Seconds(DoubleUpTimings.Gather));
            Tween.Rotate(card, new Vector3(0, 0, SlotRot(2)), TableClock.Seconds(DoubleUpTimings.Gather));
        }
        CmnMng.mng.HideBannerAd();
        if (!DataMng.NoAdsFlag) CmnMng.mng.ShowRectangleAd();

        yield return TableClock.Wait(DoubleUpTimings.ButtonsWait);
        if (won) ResultBtns[0].SetActive(true);
        else ResultBtns[1].SetActive(true);
        gmMng.OfferResult(ResultBtns[0], DealBtn);
        gmMng.BackBtn.SetActive(true);
        input.Dispose();
    }

    // ---------------------------------------------------------------- E. settlement

    public void RetryControl(string btnName) => StartCoroutine(Settle(btnName));

    IEnumerator Settle(string btnName)
    {
        var input = CmnMng.HoldInput(); // the round that follows lowers it
        bool handedOn = false;
        try
        {
            RectHideControl();
            bool doubling = btnName == "DoubleBtn";
            gmMng.ShowLimit(false);
            if (doubling) gmMng.StakeDoubleUp();
            else gmMng.SettleWin(btnName == "RetryBtn");

            gmMng.InfoBarHide(ResultBar);
            Captions?.SetActive(false);
            var d = DealCard.transform.position;
            Tween.Move(DealCard, new Vector3(-4.9f, d.y, d.z), TableClock.Seconds(DoubleUpTimings.ClearFlight));
            if (dummy != null)
            {
                var p = dummy.transform.position;
                Tween.Move(dummy, new Vector3(4.9f, p.y, p.z), TableClock.Seconds(DoubleUpTimings.ClearFlight));
            }
            var c = CardsObj.transform.position;
            Tween.Move(CardsObj, new Vector3(c.x, -8.4f, c.z), TableClock.Seconds(DoubleUpTimings.ClearFlight));
            yield return TableClock.Wait(DoubleUpTimings.ClearFlight);

            ResultBtns[0].SetActive(false);
            ResultBtns[1].SetActive(false);
            gmMng.BackBtn.SetActive(false);
            yield return TableClock.Wait(DoubleUpTimings.ClearWait);


            if (doubling) DataMng.DataSaveControl();
            else yield return Wait.While(() => DataMng.gmChipCntFlag);

            if (dummyObj != null) W.Destroy(dummyObj);
            dummyObj = null;
            dummy = null;
            handedOn = true;
            switch (btnName)
            {
                case "BetBtn":
                    gmMng.Init();
                    gameObject.SetActive(false);
                    break;
                case "DoubleBtn":
                    dummyCards = new GameObject?[5];
                    FirstDeal();
                    break;
                default:
                    gmMng.game?.GmStartControll();
                    gmMng.DefaultNumColor();
                    gmMng.OpenBtnImg[0].SetActive(false);
                    gmMng.OpenBtnImg[1].transform.localScale = Vector3.one;
                    gmMng.OpenBtnImg[1].SetActive(true);
                    gameObject.SetActive(false);
                    break;
            }
        }
        finally
        {
            if (!handedOn) input.Dispose(); // cut short before the next round began
        }
    }

    /// <summary>Hides the rectangle ad and brings the banner back.</summary>
    public void RectHideControl()
    {
        CmnMng.mng.HideRectangleAd();
        if (!DataMng.NoAdsFlag) CmnMng.mng.ShowBannerAd();
    }

    /// <summary>The player leaves during a double up: clear the panel at once.</summary>
    public void CloseControl()
    {
        Tween.Stop(ResultBar.gameObject);
        var s = ResultBar.localScale;
        ResultBar.localScale = new Vector3(0, s.y, s.z);
        Captions?.SetActive(false);
        StakeText?.gameObject.SetActive(false);
        if (dummyObj != null) W.Destroy(dummyObj);
        dummyObj = null;
        dummy = null;
        var d = DealCard.transform.position;
        Tween.Stop(DealCard);
        DealCard.transform.position = new Vector3(0, 8, d.z);
        ResultBtns[0].SetActive(false);
        ResultBtns[1].SetActive(false);
        gmMng.BackBtn.SetActive(false);
    }
}
