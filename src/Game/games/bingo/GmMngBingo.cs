using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Poker bingo: a 5 × 5 card of playing cards with the joker in the centre, 24 called cards turned
/// one by one with the Hit button, one exchange of an unmarked cell before each call, and every
/// completed line read as a poker hand. <see cref="BingoRules"/> decides; this manager animates it.
/// </summary>
public sealed partial class GmMngBingo : Behaviour, ITableGame
{
    /// <summary>
    /// Lies outside the cell range 0 to 24, so it must be ruled out before ClickCelNo is used as an
    /// index.
    /// </summary>
    public const int NoCell = 99;
    static readonly Color White = new(1, 1, 1, 1);

    // Designer-set.
    public GmMngCmn gmMng = null!;
    /// <summary>The background of each cell: normal, pressed or marked (<see cref="BackColors"/>).</summary>
    public SpriteRenderer[] BingoCardBacks = new SpriteRenderer[25];
    /// <summary>The lock mark of each cell: shown once the cell is marked or exchanged.</summary>
    public SpriteRenderer[] BingoCardHolds = new SpriteRenderer[25];
    /// <summary>
    /// Entry 0 is normal, 1 pressed or selected, 2 marked; the code indexes all three, so the array
    /// needs at least that many.
    /// </summary>
    public Color[] BackColors = [White, White, White];
    public GameObject BingoCard = null!;
    public GameObject DummyCel = null!;
    public Sprite InfoBarBingoSp = null!;
    public GameObject ChangeBtn = null!, HitBtn = null!;
    /// <summary>The frame round the cell the arrow keys point at.</summary>
    public GameObject CursorObj = null!;
    public ResultView Result = null!;

    /// <summary>A cell is being pressed.</summary>
    public static bool celClick;
    /// <summary>An exchange is allowed now.</summary>
    public static bool changeFlag;

    /// <summary>
    /// Built on first use by R with the deck size of that moment; changing gmMng.RemainCnt later
    /// does not resize its decks.
    /// </summary>
    public BingoRules? rules;
    /// <summary>
    /// A copy of the outgoing card, alive only during an exchange; GmStartControll destroys one
    /// left by an exchange that was cut short.
    /// </summary>
    public GameObject? dummyCel;
    /// <summary>
    /// Shares its index with the rules' Talon: entry 23 is called first and entry 0 last.
    /// </summary>
    public GameObject?[] dealCards = new GameObject?[BingoRules.Calls];
    /// <summary>
    /// The selected cell, or NoCell. It must agree with that cell's cnt, which is 1 while selected,
    /// so both are changed together.
    /// </summary>
    public int ClickCelNo = NoCell;
    /// <summary>The cell the arrow keys point at, -1 before the first arrow.</summary>
    public int cursor = -1;
    /// <summary>Scripted plays: when set, gives the called deck's and the cell deck's orders instead of shuffles.</summary>
    public Func<(IReadOnlyList<int> Talon, IReadOnlyList<int> Cells)?>? NextDecks;

    World W => gameObject.world;
    BingoRules R => rules ??= new BingoRules(W.Rng, gmMng.RemainCnt);

    /// <summary>A play is on the table and its payout is not yet the table's win.</summary>
    bool standing;

    /// <summary>The lines completed so far and the bonus for their number: a call never undoes a line.</summary>
    public long StandingWin() => standing && rules != null ? rules.Payout(gmMng.HandRatio, gmMng.BonusRatio, DataMng.gmBetCnt) : 0;

    public void DropStanding() => standing = false;
    public int DealCnt => R.DealCnt;
    public int[] HitCnts => R.HitCnts;

    /// <summary>
    /// The two flags are static and outlive any one manager, so they need a reset of their own.
    /// </summary>
    internal static void ResetStatics()
    {
        celClick = false;
        changeFlag = false;
    }

    static bool InPlay => DataMng.gmStartFlag && !DataMng.gmOverFlag;
    static void Sound(string name) => SoundMng.PlayIfOn(name);
    GmCardMng Cel(int i) => gmMng.Cards[i].GetComponent<GmCardMng>()!;

    public override void OnEnable() => gmMng.openPoint = 176;

    /// <summary>
    /// Parks the card at x −6.6, the place from which GmStartControll slides it in, and removes the
    /// row so that no called card stays behind.
    /// </summary>
    public override void OnDisable()
    {
        gmMng.openPoint = 176;
        var p = BingoCard.transform.localPosition;
        BingoCard.transform.localPosition = new Vector3(-6.6f, p.y, p.z);
        foreach (var b in gmMng.ResultBtns) b.SetActive(false);
        ClearRow();
        CursorObj.SetActive(false);
        celClick = false;
    }

    // ---------------------------------------------------------------- start

    public void GmStartControll()
    {
        celClick = false;
        changeFlag = true;
        DataMng.gmGetChip = 0;
        DataMng.gmTalonCnt = 0;
        DataMng.gmRemainCnt = gmMng.RemainCnt;
        DataMng.gmStartFlag = DataMng.gmOverFlag = DataMng.gmDoubleFlag = false;

        Tween.Stop(gmMng.CardsObj);
        var c = gmMng.CardsObj.transform.localPosition;
        gmMng.CardsObj.transform.localPosition = new Vector3(0, BingoPanel.RowY, c.z);
        if (dummyCel != null) W.Destroy(dummyCel);
        dummyCel = null;
        ClearRow();
        CursorObj.SetActive(false);
        cursor = -1;
        Pressable(ChangeBtn, false);
        ChangeBtn.SetActive(false);
        HitBtn.SetActive(false);
        ClickCelNo = NoCell;

        var decks = NextDecks?.Invoke();
        R.Start(decks?.Talon, decks?.Cells);
        standing = true;
        DataMng.gmTalonCnt = R.TalonCnt;
        gmMng.Hand = (string[])R.Hand.Clone();
        for (int m = 0; m < BingoRules.Cells; m++) BingoCardSet(m);

        Tween.Stop(BingoCard);
        var b = BingoCard.transform.localPosition;
        BingoCard.transform.localPosition = new Vector3(-6.6f, b.y, b.z);
        Tween.Move(BingoCard, new Vector3(0, BingoCard.transform.position.y, BingoCard.transform.position.z), TableClock.Seconds(BingoTimings.CardSlide))
            .Delay(TableClock.Seconds(BingoTimings.CardDelay)).Ease(Ease.EaseOutBack);
        StartCoroutine(DealCardSet());
    }

    static void Pressable(GameObject button, bool on) => GmMngCmn.SetPressable(button, on);

    void ClearRow()
    {
        for (int i = 0; i < dealCards.Length; i++)
        {
            if (dealCards[i] != null) W.Destroy(dealCards[i]);
            dealCards[i] = null;
        }
    }

    // ---------------------------------------------------------------- cells

    /// <summary>Cell <paramref name="no"/> shows the card the rules put there (start of play); in play, the Change button exchanges the selected cell.</summary>
    public void BingoCardSet(int no)
    {
        // In play the argument is ignored and ClickCelNo decides. With nothing to exchange,
        // processFlag is cleared here because no coroutine starts that would hold and release
        // input.
        if (DataMng.gmStartFlag)
        {
            if (ClickCelNo == NoCell || !R.CanExchange(ClickCelNo)) CmnMng.processFlag = false;
            else StartCoroutine(Exchange(ClickCelNo));
            return;
        }
        ShowCell(no);
        bool centre = no == BingoRules.Centre;
        BingoCardBacks[no].color = BackColors[centre ? 2 : 0];
        BingoCardHolds[no].gameObject.SetActive(false);
        Cel(no).cnt = 0;
        Touchable(no, !centre);
    }

    /// <summary>
    /// Copies the rules' current card to the screen, so it must follow any change there. The face
    /// comes from the card index, because both jokers share one code.
    /// </summary>
    void ShowCell(int no)
    {
        gmMng.Hand[no] = R.Hand[no];
        Cel(no).cardKind = R.Hand[no];
        GmMngCmn.SetSprite(gmMng.Cards[no], GmMngCmn.CardFace(R.Cell[no]));
        gmMng.Cards[no].SetActive(true);
    }

    void Touchable(int no, bool on)
    {
        if (gmMng.Cards[no].GetComponent<BoxCollider2D>() is { } col) col.enabled = on;
    }

    /// <summary>
    /// Changes only the look and the collider; the rules have already marked the cell in Call or
    /// Exchange.
    /// </summary>
    void Mark(int no)
    {
        Touchable(no, false);
        BingoCardHolds[no].gameObject.SetActive(true);
        BingoCardBacks[no].color = BackColors[2];
    }

    IEnumerator Exchange(int no)
    {
        using var input = CmnMng.HoldInput();
        changeFlag = false;
        Pressable(ChangeBtn, false);
        Pressable(HitBtn, false);
        var cell = gmMng.Cards[no];
        dummyCel = TableKit.Holder(DummyCel, gameObject);
        dummyCel.transform.position = cell.transform.position + new Vector3(0, 0, -0.2f);
        GmMngCmn.SetSprite(dummyCel, cell.GetComponent<SpriteRenderer>()?.sprite);
        Tween.Scale(dummyCel, new Vector3(0, 0, 1), TableClock.Seconds(BingoTimings.ExchangeFade));
        BingoCardBacks[no].color = BackColors[0];
        BingoCardHolds[no].gameObject.SetActive(true);
        Cel(no).cnt = 0;
        var (marked, lines) = R.Exchange(no);
        DataMng.gmTalonCnt = R.TalonCnt;
        ShowCell(no);
        Sound("turn");
        yield return TableClock.Wait(BingoTimings.ExchangeFade);
        W.Destroy(dummyCel);
        dummyCel = null;
        if (marked) Mark(no);
        yield return BingoCheck(lines);
        Touchable(no, false);
        Pressable(HitBtn, R.DealCnt > 0);
        ClickCelNo = NoCell;
    }

    /// <summary>Bingo takes no card-slot taps: its cells come through <see cref="CelClickControl"/>.</summary>
    public void HandCardCtr(int no, int cnt) { }

    /// <summary>A press on cell <paramref name="no"/>: another cell's selection is dropped.</summary>
    public void CelClickCancel(int no)
    {
        // A press on the selected cell itself changes nothing here, so that its release can still
        // drop the selection.
        if (ClickCelNo == NoCell || ClickCelNo == no) return;
        Cel(ClickCelNo).cnt = 0;
        BingoCardBacks[ClickCelNo].color = BackColors[0];
        ClickCelNo = NoCell;
        Pressable(ChangeBtn, false);
    }

    /// <summary>Pressed look (true) or normal look of a cell while a finger is on it.</summary>
    public void CelPressed(int no, bool on)
    {
        if (no < 0 || no >= BingoRules.Cells || R.Marked[no]) return;
        // Reads as (on or selected) ? 1 : 0, so a selected cell keeps its pressed colour when the
        // finger leaves it.
        BingoCardBacks[no].color = BackColors[on || Cel(no).cnt == 1 ? 1 : 0];
    }

    /// <summary>A released cell: selects it (<paramref name="cnt"/> 0) or drops its selection (1).</summary>
    public void CelClickControl(int no, int cnt)
    {
        // cnt is the cell's state before this release. Selecting does not clear another cell, so
        // CelClickCancel must have run on the press.
        if (!changeFlag || !R.CanExchange(no)) return;
        if (cnt == 0)
        {
            Sound("menu");
            Cel(no).cnt = 1;
            ClickCelNo = no;
            BingoCardBacks[no].color = BackColors[1];
            Pressable(ChangeBtn, true);
        }
        else
        {
            Sound("chip");
            Cel(no).cnt = 0;
            ClickCelNo = NoCell;
            BingoCardBacks[no].color = BackColors[0];
            Pressable(ChangeBtn, false);
        }
    }

    /// <summary>
    /// Drops the selection whichever cell it is on, but leaves the Change button to the caller.
    /// </summary>
    void Deselect()
    {
        if (ClickCelNo == NoCell) return;
        Cel(ClickCelNo).cnt = 0;
        BingoCardBacks[ClickCelNo].color = BackColors[0];
        ClickCelNo = NoCell;
    }

    // ---------------------------------------------------------------- the called row and calls

    public void DrawCtr() => StartCoroutine(DealCardSet());

    /// <summary>The most a play can pay at <paramref name="bet"/> (the bet check of the table).</summary>
    public long MaxPay(long bet) => BingoRules.MaxPay(gmMng.HandRatio, gmMng.BonusRatio, bet);

    /// <summary>Builds the called row at the start of a play; in play, the Hit button calls the next card.</summary>
    public IEnumerator DealCardSet()
    {
        using var input = CmnMng.HoldInput();
        if (!DataMng.gmStartFlag)
        {
            var row = gmMng.CardsObj;
            for (int i = 0; i < BingoRules.Calls; i++)
            {
                var card = TableKit.Holder(gmMng.DummyCard, row);
                card.transform.localPosition = new Vector3(0, 7.16f - BingoPanel.RowY, -0.01f * i);
                card.transform.localScale = new Vector3(0.5f, 0.5f, 1);
                card.transform.localEulerAngles = Vector3.zero;
                GmMngCmn.SetSprite(card, GmMngCmn.CardBack());
                dealCards[i] = card;
                Sound("deal");
                Tween.Move(card, new Vector3(2.5f, row.transform.position.y, card.transform.position.z), TableClock.Seconds(BingoTimings.RowFlight));
                yield return TableClock.Wait(BingoTimings.RowGap);
            }
            yield return TableClock.Wait(BingoTimings.RowSettle);
            Sound("deal");
            for (int i = 0; i < BingoRules.Calls; i++)
            {
                var card = dealCards[i]!;
                var p = card.transform.position;
                Tween.Move(card, new Vector3(2.5f - 0.18f * i, p.y, p.z), TableClock.Seconds(BingoTimings.RowFlight));
            }
            yield return TableClock.Wait(BingoTimings.RowSpread);
            ChangeBtn.SetActive(true);
            HitBtn.SetActive(true);
            Pressable(ChangeBtn, false);
            Pressable(HitBtn, true);
            DataMng.gmStartFlag = true;
            if (!DataMng.gmOverFlag) gmMng.DiscriptText[1]?.gameObject.SetActive(true);
            yield break;
        }

        changeFlag = true;
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);
        Pressable(ChangeBtn, false);
        Pressable(HitBtn, false);
        Deselect();
        float x, z;
        if (R.DealCnt == BingoRules.Calls)
        {
            x = -2.5f;
            z = dealCards[BingoRules.Calls - 1]!.transform.position.z;
        }
        else
        {
            var last = dealCards[R.DealCnt]!.transform.position;
            x = last.x + 0.18f;
            z = last.z - 0.01f;
        }
        var (cell, lines) = R.Call();
        var called = dealCards[R.DealCnt]!;
        GmMngCmn.SetSprite(called, GmMngCmn.CardFace(R.Talon[R.DealCnt]));
        var q = called.transform.position;
        called.transform.position = new Vector3(q.x, q.y, z);
        Tween.Move(called, new Vector3(x, q.y, z), TableClock.Seconds(BingoTimings.RowFlight)).Delay(TableClock.Seconds(BingoTimings.CallDelay));
        yield return TableClock.Wait(BingoTimings.CallDelay);
        Sound("deal");
        if (cell >= 0) Mark(cell);
        yield return BingoCheck(lines);
        yield return TableClock.Wait(BingoTimings.CallAfter);
        if (R.DealCnt > 0) Pressable(HitBtn, true);
        else
        {
            StartCoroutine(ResultControl());
            yield break;
        }
        gmMng.DiscriptText[1]?.gameObject.SetActive(true);
    }

    // ---------------------------------------------------------------- lines

    /// <summary>The lines just completed (a bit mask): one bingo banner, then a banner for each line that makes a hand.</summary>
    public IEnumerator BingoCheck(int lines)
    {
        // Bit a stands for line a: the top row and the first column together give 1 + 32 = 33.
        if (lines == 0) yield break;
        GmMngCmn.SetBarPicture(gmMng.InfoBarImg, InfoBarBingoSp);
        if (DataMng.SettingFlag[1]) Device.Vibrate();
        Sound("win");
        yield return Banner();
        for (int a = 0; a < BingoRules.LineCount; a++)
        {
            if ((lines & (1 << a)) == 0) continue;
            int h = R.LineHand[a];
            // A line without a hand gets no banner or hand record of its own, but it still counts
            // towards the line bonus.
            if (h >= HandNumbers.NoHand) continue;
            GmMngCmn.SetBarPicture(gmMng.InfoBarImg, gmMng.InfoBarTexts[h]);
            Records.Hand(DataMng.RecBingoData, h, GameModes.Bingo);
            yield return Banner();
        }
    }

    IEnumerator Banner()
    {
        GmMngCmn.Enter(gmMng.InfobarObj);
        yield return TableClock.Wait(BingoTimings.BannerShown);
        gmMng.InfoBarHide(gmMng.InfobarObj);
        yield return TableClock.Wait(BingoTimings.BannerLeaves);
    }

    // ---------------------------------------------------------------- keys

    public override void Update()
    {
        // The cursor only points: it moves while a call runs too, and Enter's press on it waits for the call.
        if (!InPlay || !changeFlag) return;
        int dx = (Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0);
        int dy = (Input.GetKeyDown(Key.Down) ? 1 : 0) - (Input.GetKeyDown(Key.Up) ? 1 : 0);
        if (dx == 0 && dy == 0) return;
        if (cursor < 0) cursor = BingoRules.Centre;
        else cursor = Math.Clamp(cursor / 5 + dy, 0, 4) * 5 + Math.Clamp(cursor % 5 + dx, 0, 4);
        CursorObj.SetActive(true);
        var p = gmMng.Cards[cursor].transform.position;
        CursorObj.transform.position = new Vector3(p.x, p.y, CursorObj.transform.position.z);
    }

    /// <summary>The cell Enter presses: the one the arrow keys point at, while an exchange may be chosen.</summary>
    public GameObject? CursorCell => cursor >= 0 && CursorObj.activeSelf && InPlay && changeFlag ? gmMng.Cards[cursor] : null;

    // ---------------------------------------------------------------- result and settlement

    public IEnumerator ResultControl()
    {
        using var input = CmnMng.HoldInput();
        TableKit.EndPlay(W);
        CursorObj.SetActive(false);
        yield return TableClock.Wait(BingoTimings.ResultLeadIn);
        ChangeBtn.SetActive(false);
        HitBtn.SetActive(false);
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);
        yield return TableKit.CloseMenu(gmMng, gmMng.ViewContents.anchoredPosition.y);
        long payout = R.Payout(gmMng.HandRatio, gmMng.BonusRatio, DataMng.gmBetCnt);
        standing = false; // the result makes it the table's win at once
        Records.PlayCount(DataMng.RecBingoData, R.Lines);
        for (int h = 0; h < 10; h++)
            if (R.HitCnts[h] > 0) gmMng.PaintWinningRow(h);
        int j = BingoRules.BonusIndex(R.Lines);
        if (j >= 0 && j < gmMng.BonusNameText.Length && gmMng.BonusNameText[j] is { } bn)
        {
            bn.color = GmMngCmn.Yellow;
            if (gmMng.BonusChipText[j] is { } bc) bc.color = GmMngCmn.Yellow;
        }
        yield return TableKit.ShowResult(gmMng, Result, R.HitCnts, null, payout, bonusPage: true, BingoTimings.PagePeriod);
        input.Dispose();
    }

    public void RetryControl(string btnName) => StartCoroutine(TableKit.Settle(gmMng, Result, btnName, ClearTable, GmStartControll));

    IEnumerator ClearTable()
    {
        var b = BingoCard.transform.position;
        Tween.Move(BingoCard, new Vector3(-6.6f, b.y, b.z), TableClock.Seconds(BingoTimings.ClearCard));
        foreach (var card in dealCards)
            if (card != null)
            {
                var p = card.transform.position;
                Tween.Move(card, new Vector3(-2.5f, p.y, p.z), TableClock.Seconds(BingoTimings.ClearRow));
            }
        yield return TableClock.Wait(BingoTimings.ClearWait);

    }
}
