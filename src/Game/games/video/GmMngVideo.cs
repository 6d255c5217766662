using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Video poker: five cards from a shuffled deck, any of them marked for one exchange, the final
/// hand named and paid from the table's pay ratios. From the result the player bets again, plays
/// again with the same bet, or doubles the win.
/// </summary>
public sealed class GmMngVideo : Behaviour, ITableGame
{
    const float T = 0.5f;

    // Designer-set.
    public GmMngCmn gmMng = null!;
    public SpriteRenderer[] Holds = new SpriteRenderer[5];
    public GameObject DrawBtn = null!;
    public GameObject DummyCardObj = null!;

    public GameObject?[] selectCardObj = new GameObject?[5];
    public GameObject? dummyObj;
    public GameObject?[] dummyCards = new GameObject?[5];

    /// <summary>
    /// The five cards the play ends with when the player marks nothing more: the deal, and from the draw
    /// on the hand the draw brings (the deck is fixed). Null when no play is on the table.
    /// </summary>
    string[]? standing;

    World W => gameObject.world;

    public override void OnEnable()
    {
        gmMng.openPoint = 176;
    }

    public long StandingWin()
    {
        if (standing == null) return 0;
        int h = HandMng.Number(standing);
        return h == HandNumbers.NoHand ? 0 : Payout.Of(gmMng.HandRatio[h], DataMng.gmBetCnt);
    }

    public void DropStanding() => standing = null;

    public override void OnDisable()
    {
        foreach (var c in gmMng.Cards) c.SetActive(false);
    }

    GmCardMng Slot(int i) => gmMng.Cards[i].GetComponent<GmCardMng>()!;

    /// <summary>The world position of slot <paramref name="i"/>.</summary>
    Vector3 SlotPos(int i) => gmMng.CardsObj.transform.TransformPoint(UiMng.cardsPosition[i]);

    static float SlotRot(int i) => UiMng.cardsRotation[i].z;

    static void Sound(string name) => SoundMng.PlayIfOn(name);

    // ---------------------------------------------------------------- A. start of a round

    public void GmStartControll()
    {
        DataMng.gmGetChip = 0;
        DataMng.gmTalonCnt = 0;
        DataMng.gmStartFlag = DataMng.gmOverFlag = DataMng.gmDoubleFlag = false;
        // The round was counted where its bet left the balance (Deal, or the retry's settlement).

        Tween.Stop(gmMng.CardsObj);
        gmMng.CardsObj.transform.position = new Vector3(0, VideoPokerPanel.HandY(), -3.1f);
        var middle = UiMng.cardsPosition[2];
        for (int i = 0; i < gmMng.Cards.Length; i++)
        {
            var card = gmMng.Cards[i];
            Tween.Stop(card);
            card.transform.localPosition = new Vector3(middle.x, middle.y, UiMng.cardsPosition[i].z);
            card.transform.localEulerAngles = new Vector3(0, 0, SlotRot(2));
            card.SetActive(false);
            Slot(i).cnt = 0;
            selectCardObj[i] = null;
        }

        gmMng.Talon = VideoDeck.Shuffle(gmMng.RemainCnt, W.Rng);
        gmMng.Hand = ["", "", "", "", ""];
        standing = gmMng.Talon.Take(5).Select(i => DataMng.CardsKind[i]).ToArray();
        for (int i = 0; i < 5; i++) StartCoroutine(DealCards(i));
    }

    // ---------------------------------------------------------------- B. one card

    GameObject FlyingCopy(int no)
    {
        var copy = W.Instantiate(gmMng.DummyCard, gameObject);
        copy.tag = "Dummy";
        copy.SetActive(true);
        copy.transform.position = new Vector3(0, 8, SlotPos(no).z);
        copy.transform.localEulerAngles = Vector3.zero;
        Sound("deal");
        return copy;
    }

    public IEnumerator DealCards(int no)
    {
        if (!DataMng.gmStartFlag)
        {
            // The last card's sequence holds the lock for the deal: lowered when the hand is shown, or if cut short.
            using var input = no == 4 ? CmnMng.HoldInput() : null;
            yield return Wait.Seconds((no + 1) * 0.2f);
            var copy = FlyingCopy(no);
            GmMngCmn.SetSprite(copy, GmMngCmn.CardBack());
            dummyCards[no] = copy;
            var pile = SlotPos(2);
            Tween.Move(copy, new Vector3(pile.x, pile.y, copy.transform.position.z), T);
            Tween.Rotate(copy, new Vector3(0, 0, SlotRot(2)), T);
            if (no != 4) yield break;

            yield return Wait.Seconds(1);
            Sound("turn");
            for (int i = 0; i < 5; i++)
            {
                int index = gmMng.Talon[DataMng.gmTalonCnt];
                ShowCard(i, index);
                Holds[i].gameObject.SetActive(true);
                if (dummyCards[i] != null) W.Destroy(dummyCards[i]);
                dummyCards[i] = null;
                DataMng.gmTalonCnt++;
                var card = gmMng.Cards[i];
                var p = SlotPos(i);
                Tween.Move(card, new Vector3(p.x, p.y, card.transform.position.z), 0.3f);
                Tween.Rotate(card, new Vector3(0, 0, SlotRot(i)), 0.3f);
            }
            yield return Wait.Seconds(T + 0.3f);
            gmMng.DiscriptText[1]?.gameObject.SetActive(true);
            DrawBtn.SetActive(true);
            DataMng.gmStartFlag = true;
            input?.Dispose();
        }
        else
        {
            yield return Wait.Seconds(0.1f);
            int index = gmMng.Talon[DataMng.gmTalonCnt];
            var copy = FlyingCopy(no);
            GmMngCmn.SetSprite(copy, GmMngCmn.CardFace(index));
            dummyCards[no] = copy;
            var p = SlotPos(no);
            Tween.Move(copy, new Vector3(p.x, p.y, copy.transform.position.z), T);
            Tween.Rotate(copy, new Vector3(0, 0, SlotRot(no)), T);
            yield return Wait.Seconds(T);
            ShowCard(no, index);
            W.Destroy(copy);
            dummyCards[no] = null;
            DataMng.gmTalonCnt++;
        }
    }

    /// <summary>Slot <paramref name="no"/> shows card <paramref name="index"/> face up and takes its code.</summary>
    void ShowCard(int no, int index)
    {
        string code = DataMng.CardsKind[index];
        gmMng.Hand[no] = code;
        var card = gmMng.Cards[no];
        GmMngCmn.SetSprite(card, GmMngCmn.CardFace(index));
        Slot(no).cardKind = code;
        card.SetActive(true);
    }

    // ---------------------------------------------------------------- C. marking

    public void HandCardCtr(int no, int cnt)
    {
        if (no < 0 || no >= gmMng.Cards.Length) return;
        var card = gmMng.Cards[no];
        var slot = Slot(no);
        var p = card.transform.position;
        float home = SlotPos(no).y;
        if (cnt == 1)
        {
            Sound("deal");
            slot.cnt = 0;
            Tween.Move(card, new Vector3(p.x, home, p.z), 14).Speed();
            Holds[no].gameObject.SetActive(true);
            selectCardObj[no] = null;
        }
        else
        {
            Sound("turn");
            slot.cnt = 1;
            selectCardObj[no] = card;
            Holds[no].gameObject.SetActive(false);
            Tween.Move(card, new Vector3(p.x, home + 0.4f, p.z), 14).Speed();
        }
    }

    // ---------------------------------------------------------------- D. draw

    public void DrawCtr() => StartCoroutine(Draw());

    /// <summary>The most a play can pay at <paramref name="bet"/> (the bet check of the table): one hand.</summary>
    public long MaxPay(long bet) => ChipLimit.MostPaid(1, gmMng.HandRatio, [], bet);

    IEnumerator Draw()
    {
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);
        DrawBtn.SetActive(false);
        // The hand the draw brings: each marked slot in turn takes the next card of the deck.
        if (standing != null)
        {
            int next = DataMng.gmTalonCnt;
            for (int i = 0; i < 5; i++)
                if (Slot(i).cnt == 1 && next < gmMng.Talon.Length) standing[i] = DataMng.CardsKind[gmMng.Talon[next++]];
        }

        dummyObj = W.Instantiate(DummyCardObj, gameObject);
        dummyObj.tag = "Dummy";
        dummyObj.SetActive(true);
        dummyObj.transform.position = gmMng.CardsObj.transform.position;
        for (int i = 0; i < 5; i++)
        {
            if (Slot(i).cnt != 1) continue;
            var card = gmMng.Cards[i];
            var copy = W.Instantiate(gmMng.DummyCard, dummyObj);
            copy.SetActive(true);
            copy.transform.position = SlotPos(i);
            copy.transform.localEulerAngles = card.transform.localEulerAngles;
            GmMngCmn.SetSprite(copy, card.GetComponent<SpriteRenderer>()?.sprite);
            Tween.Stop(card);
            card.SetActive(false);
            card.transform.position = SlotPos(i);
            card.transform.localEulerAngles = new Vector3(0, 0, SlotRot(i));
        }
        foreach (var h in Holds) h.gameObject.SetActive(false);

        var rng = W.Rng;
        var (left, right, low, high) = VideoPokerPanel.DiscardArea();
        int a = rng.Range((int)MathF.Ceiling(left * 10), (int)MathF.Floor(right * 10) + 1);
        int b = rng.Range((int)MathF.Ceiling(low * 10), (int)MathF.Floor(high * 10) + 1);
        float z = (-DataMng.gmTalonCnt - 3000) / 1000f;
        var pos = dummyObj.transform.position;
        dummyObj.transform.position = new Vector3(pos.x, pos.y, z);
        Tween.Move(dummyObj, new Vector3(a / 10f, b / 10f, z), 0.3f);
        Tween.Scale(dummyObj, new Vector3(0.45f, 0.45f, 1), 0.3f);

        for (int i = 0; i < 5; i++)
        {
            if (Slot(i).cnt != 1) continue;
            StartCoroutine(DealCards(i));
            Slot(i).cnt = 0;
            selectCardObj[i] = null;
            yield return Wait.Seconds(0.6f);
        }
        yield return Wait.Seconds(0.5f);
        yield return ResultControl();
    }

    // ---------------------------------------------------------------- E. result

    public IEnumerator ResultControl()
    {
        using var input = CmnMng.HoldInput();
        DataMng.gmStartFlag = false;
        DataMng.gmOverFlag = true;
        standing = null; // the payout becomes the table's win below, in this same step
        Norvik.mng?.RequestReview();
        if (RewardPoints.Logined && DataMng.Area == "JP")
            PlayerPrefs.SetString("recRewardPlayTime", DataMng.FormatTime(W.Clock.Now.Date));

        gmMng.HandCheckCtr();
        int h = DataMng.gmHandNo;
        GmMngCmn.SetBarPicture(gmMng.ResultInfoBarImg, gmMng.InfoBarTexts[h]);
        var pic = gmMng.ResultInfoBarImg.rectTransform;
        if (h == HandNumbers.NoHand)
        {
            gmMng.ResultInfoBarText.gameObject.SetActive(false);
            pic.anchoredPosition = new Vector2(pic.anchoredPosition.x, 0);
            Sound("lose");
        }
        else
        {
            gmMng.PaintWinningRow(h);
            DataMng.gmGetChip += Payout.Of(gmMng.HandRatio[h], DataMng.gmBetCnt);
            gmMng.ResultInfoBarText.text = Payout.WinText(DataMng.gmGetChip);
            gmMng.ResultInfoBarText.gameObject.SetActive(true);
            Records.Hand(DataMng.RecVideoData, h, 0);
            if (DataMng.SettingFlag[1]) Device.Vibrate();
            pic.anchoredPosition = new Vector2(pic.anchoredPosition.x, 18);
            Sound("win");
        }
        GmMngCmn.Enter(gmMng.ResultInfoBar);

        if (!DataMng.GameMenuOpenFlag)
        {
            gmMng.MenuSlide(GmMngCmn.MenuClosedY, gmMng.openPoint);
            gmMng.TopBorder.SetActive(true);
            DataMng.GameMenuOpenFlag = true;
        }
        yield return Wait.Seconds(DataMng.MenuCtrTime);
        gmMng.OpenBtnImg[0].SetActive(true);
        gmMng.OpenBtnImg[1].SetActive(false);
        if (!DataMng.NoAdsFlag) gmMng.InstAdControl();

        yield return Wait.Seconds(1);
        gmMng.ResultBtns[0].SetActive(DataMng.gmGetChip >= 1);
        gmMng.ResultBtns[1].SetActive(DataMng.gmGetChip < 1);
        gmMng.OfferResult(gmMng.ResultBtns[0], gmMng.ResultBtns[2]);
        gmMng.BackBtn.SetActive(true);
        input.Dispose();
    }

    // ---------------------------------------------------------------- F. settlement

    public void RetryControl(string btnName) => StartCoroutine(Settle(btnName));

    IEnumerator Settle(string btnName)
    {
        bool doubling = btnName == "DoubleBtn";
        gmMng.ShowLimit(false);
        if (doubling) gmMng.StakeDoubleUp();
        else gmMng.SettleWin(btnName == "RetryBtn");

        gmMng.InfoBarHide(gmMng.ResultInfoBar);
        gmMng.MenuSlide(gmMng.openPoint, GmMngCmn.MenuClosedY);

        var pile = SlotPos(2);
        foreach (var card in gmMng.Cards)
        {
            Tween.Move(card, new Vector3(pile.x, pile.y, card.transform.position.z), 0.3f);
            Tween.Rotate(card, new Vector3(0, 0, SlotRot(2)), 0.3f);
        }
        if (dummyObj != null)
        {
            var d = dummyObj.transform.position;
            Tween.Move(dummyObj, new Vector3(d.x, -7.4f, d.z), 0.3f);
        }
        yield return Wait.Seconds(0.4f);

        gmMng.ResultBtns[0].SetActive(false);
        gmMng.ResultBtns[1].SetActive(false);
        if (btnName == "RetryBtn") gmMng.BackBtn.SetActive(false);
        if (dummyObj != null) W.Destroy(dummyObj);
        dummyObj = null;
        var c = gmMng.CardsObj.transform.position;
        Tween.Move(gmMng.CardsObj, new Vector3(c.x, -1.5f - UiMng.scrnHeight, c.z), DataMng.MenuCtrTime);
        gmMng.TopBorder.SetActive(false);
        DataMng.GameMenuOpenFlag = false;
        gmMng.OpenBtnImg[1].transform.localScale = Vector3.one;
        yield return Wait.Seconds(DataMng.MenuCtrTime);

        foreach (var card in gmMng.Cards) card.SetActive(false);

        if (doubling)
        {
            yield return Wait.Seconds(0.3f);
            DataMng.DataSaveControl();
            gmMng.DoubleUpObj.SetActive(true);
            yield break;
        }
        yield return Wait.While(() => DataMng.gmChipCntFlag);
        yield return Wait.Seconds(0.3f);
        yield return Wait.While(() => DataMng.gmChipCntFlag);
        if (btnName == "BetBtn") gmMng.Init();
        else
        {
            gmMng.OpenBtnImg[0].SetActive(false);
            gmMng.OpenBtnImg[1].SetActive(true);
            gmMng.DefaultNumColor();
            GmStartControll();
        }
    }
}
