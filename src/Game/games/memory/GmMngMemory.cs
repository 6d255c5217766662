using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Memory: cards dealt face down, twelve turns to build one five-card hand. A turned card stays
/// open until the next turn; tapping it holds it, and the next turn locks a held card into the hand
/// (an unheld one turns back down). When the turns left fall below the cards still missing, every
/// card turned is locked at once. <see cref="MemoryRules"/> decides each step; this manager
/// animates it on the panel's table.
/// </summary>
public sealed partial class GmMngMemory : Behaviour, ITableGame
{
    const int InfoBarY = 16;

    // Designer-set.
    public GmMngCmn gmMng = null!;
    public SpriteRenderer[] Holds = [];
    public GameObject DummyCardObj = null!;
    public GameObject RemainObj = null!;
    public Text RemainText = null!;
    public ResultView view = null!;
    /// <summary>The frame round the card the keys point at.</summary>
    public GameObject KeyCursor = null!;
    /// <summary>The local scale of a card place.</summary>
    public float CardScale = 0.5f;

    public GameObject? dummyObj;
    public GameObject?[] dummyCards = [];
    public Vector3 infoBarP;
    /// <summary>The play on the table; null before the first deal.</summary>
    public MemoryRules? rules;
    /// <summary>The card place the keys point at.</summary>
    public int cursorNo;

    int arrived;

    public int FlipCnt => rules?.FlipCnt ?? MemoryRules.Turns;
    public int OpenCardNo => rules?.OpenCardNo ?? MemoryRules.NoCard;
    public int HoldCnt => rules?.HoldCnt ?? MemoryRules.HandSize;

    /// <summary>A play is on the table and its payout is not yet the table's win.</summary>
    bool standing;

    /// <summary>The hand the locked and held cards already make (see <see cref="MemoryRules.StandingPay"/>).</summary>
    public long StandingWin() => standing && rules != null ? rules.StandingPay(gmMng.HandRatio, DataMng.gmBetCnt) : 0;

    public void DropStanding() => standing = false;

    World W => gameObject.world;
    int N => gmMng.Cards.Length;
    static int Columns => 5;

    public override void OnEnable() => gmMng.openPoint = 176;

    public override void OnDisable()
    {
        if (dummyObj != null) W.Destroy(dummyObj);
        dummyObj = null;
        foreach (var c in gmMng.Cards) c.SetActive(false);
        foreach (var b in gmMng.ResultBtns) b?.SetActive(false);
        KeyCursor.SetActive(false);
    }

    GmCardMng Place(int i) => gmMng.Cards[i].GetComponent<GmCardMng>()!;

    static void Sound(string name) => SoundMng.PlayIfOn(name);

    // ---------------------------------------------------------------- A. start of a play

    public void GmStartControll()
    {
        DataMng.gmGetChip = 0;
        DataMng.gmTalonCnt = 0;
        DataMng.gmRemainCnt = gmMng.RemainCnt;
        DataMng.gmStartFlag = DataMng.gmOverFlag = DataMng.gmDoubleFlag = false;
        // The play was counted where its bet left the balance (Deal, or the retry's settlement).

        Tween.Stop(gmMng.CardsObj);
        gmMng.CardsObj.transform.position = new Vector3(0, 0, -3.1f);
        var back = GmMngCmn.CardBack();
        for (int i = 0; i < N; i++)
        {
            var card = gmMng.Cards[i];
            Tween.Stop(card);
            GmMngCmn.SetSprite(card, back);
            card.transform.localScale = new Vector3(CardScale, CardScale, 1);
            card.SetActive(false);
            Tappable(i, true);
            Place(i).cnt = 0;
            Holds[i].gameObject.SetActive(false);
        }
        infoBarP = gmMng.InfobarObj.localPosition;
        var lp = gmMng.InfobarObj.anchoredPosition;
        gmMng.InfobarObj.anchoredPosition = new Vector2(lp.x, InfoBarY);

        gmMng.Talon = SolitaireRules.Shuffle(gmMng.RemainCnt, W.Rng);
        gmMng.Hand = new string[MemoryRules.HandSize];
        dummyCards = new GameObject?[N];
        rules = new MemoryRules(N, gmMng.Talon);
        standing = true;
        RemainText.text = Payout.N0(FlipCnt);
        dummyObj = TableKit.Holder(DummyCardObj, gameObject);
        StartCoroutine(DealCards());
    }

    void Tappable(int i, bool on)
    {
        if (gmMng.Cards[i].GetComponent<BoxCollider2D>() is { } col) col.enabled = on;
    }

    // ---------------------------------------------------------------- B. dealing

    public IEnumerator DealCards()
    {
        using var input = CmnMng.HoldInput();
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);
        yield return TableClock.Wait(MemoryTimings.DealLeadIn);
        arrived = 0;
        float z = gmMng.CardsObj.transform.position.z;
        for (int i = 0; i < N; i++)
        {
            int no = i;
            var copy = W.Instantiate(gmMng.DummyCard, dummyObj ?? gameObject);
            copy.SetActive(true);
            copy.transform.position = new Vector3(0, 7.16f, z);
            copy.transform.localScale = new Vector3(CardScale, CardScale, 1);
            GmMngCmn.SetSprite(copy, GmMngCmn.CardBack());
            Sound("deal");
            dummyCards[i] = copy;
            var p = gmMng.Cards[i].transform.position;
            Tween.Move(copy, new Vector3(p.x, p.y, z), TableClock.Rate(MemoryTimings.DealSpeed)).Speed().OnComplete(() => DealCardsComplete(no));
            DataMng.gmRemainCnt--;
            yield return TableClock.Wait(MemoryTimings.DealGap);
        }
        yield return Wait.Until(() => arrived >= N);
        foreach (var c in gmMng.Cards) c.SetActive(true);
        if (dummyObj != null) W.Destroy(dummyObj);
        dummyObj = null;
        yield return TableClock.Wait(MemoryTimings.DealSettle);
        gmMng.DiscriptText[1]?.gameObject.SetActive(true);
        DataMng.gmStartFlag = true;
        RemainObj.SetActive(true);
        cursorNo = Math.Clamp(cursorNo, 0, N - 1);
        input.Dispose();
    }

    public void DealCardsComplete(int cnt) => arrived++;

    // ---------------------------------------------------------------- C. taps

    public void HandCardCtr(int no, int cnt)
    {
        var r = rules;
        if (r == null || !r.CanTap(no)) return;
        switch (r.States[no])
        {
            case MemoryCard.Down:
                StartCoroutine(HandCardNext(no));
                break;
            case MemoryCard.Open:
                Sound("deal");
                r.Hold(no);
                Holds[no].gameObject.SetActive(true);
                if (r.Over)
                {
                    Lock(no);
                    StartCoroutine(ResultControl());
                    return;
                }
                Place(no).cnt = 2;
                break;
            case MemoryCard.Held:
                Sound("deal");
                r.Release(no);
                Place(no).cnt = 1;
                Holds[no].gameObject.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// One turn: the card open before is locked (held) or turned back down, the tapped card turns
    /// face up, the turns left count down. The turn holds the input lock for 0.6 s; when an automatic
    /// hold ends the play, the result takes the lock over and this turn lets go without lowering it.
    /// </summary>
    public IEnumerator HandCardNext(int no)
    {
        using var input = CmnMng.HoldInput();
        var r = rules!;
        Sound("turn");
        var turn = r.Turn(no);
        Place(no).cnt = 1;
        if (turn.Previous != MemoryRules.NoCard)
        {
            if (turn.PreviousLocked) Lock(turn.Previous);
            else
            {
                Place(turn.Previous).cnt = 0;
                StartCoroutine(CardTurnClose(turn.Previous, false, 0));
            }
        }
        StartCoroutine(CardTurnClose(no, true, MemoryTimings.TurnDelay, turn.AutoLocked));
        RemainText.text = Payout.N0(r.FlipCnt);
        yield return TableClock.Wait(MemoryTimings.TurnHold);
        input.Dispose();
    }

    /// <summary>A card locked into the hand: its hold mark stays and it takes no more taps.</summary>
    void Lock(int no)
    {
        Holds[no].gameObject.SetActive(true);
        Place(no).cnt = 2;
        Tappable(no, false);
        gmMng.Hand = rules!.Hand.Select(c => c ?? "").ToArray();
    }

    // ---------------------------------------------------------------- E. turning a card

    /// <summary>Turns card <paramref name="no"/> over: face up (<paramref name="toFace"/>) or back down.</summary>
    public IEnumerator CardTurnClose(int no, bool toFace, float delay, bool autoLocked = false)
    {
        var card = gmMng.Cards[no];
        if (delay > 0) yield return TableClock.Wait(delay);
        Tween.Scale(card, new Vector3(0, CardScale, 1), TableClock.Seconds(MemoryTimings.TurnHalf));
        yield return TableClock.Wait(MemoryTimings.TurnHalf);
        yield return CardTurnOpen(no, toFace);
        if (!autoLocked) yield break;
        Lock(no);
        if (rules!.Over) StartCoroutine(ResultControl());
    }

    public IEnumerator CardTurnOpen(int no, bool toFace)
    {
        var card = gmMng.Cards[no];
        GmMngCmn.SetSprite(card, toFace ? GmMngCmn.CardFace(rules!.CardAt(no)) : GmMngCmn.CardBack());
        Tween.Scale(card, new Vector3(CardScale, CardScale, 1), TableClock.Seconds(MemoryTimings.TurnHalf));
        yield return TableClock.Wait(MemoryTimings.TurnHalf);
    }

    // ---------------------------------------------------------------- keys

    public override void Update()
    {
        if (!DataMng.gmStartFlag || DataMng.gmOverFlag || N == 0) return;
        int move = Input.GetKeyDown(Key.Left) ? -1 : Input.GetKeyDown(Key.Right) ? 1
            : Input.GetKeyDown(Key.Up) ? -Columns : Input.GetKeyDown(Key.Down) ? Columns : 0;
        if (move == 0) return;
        cursorNo = (cursorNo + move + N) % N;
        ShowCursor();
    }

    void ShowCursor()
    {
        var p = gmMng.Cards[cursorNo].transform.position;
        KeyCursor.transform.position = new Vector3(p.x, p.y, p.z - 0.05f);
        KeyCursor.SetActive(true);
    }

    /// <summary>
    /// The card a key taps on an open memory table in play: the card the arrows point at
    /// (<paramref name="column"/> −1), or the card in that column of its row; null otherwise.
    /// </summary>
    public static GameObject? KeyCard(World world, int column)
    {
        if (world.FindObjectOfType<GmMngMemory>() is not { } m || !DataMng.gmStartFlag || DataMng.gmOverFlag) return null;
        if (column >= Columns) return null;
        if (column >= 0) m.cursorNo = Math.Min(m.N - 1, m.cursorNo / Columns * Columns + column);
        m.ShowCursor();
        var card = m.gmMng.Cards[m.cursorNo];
        return card.activeInHierarchy && GmMngCmn.IsPressable(card) ? card : null;
    }

    // ---------------------------------------------------------------- F. result

    public IEnumerator ResultControl()
    {
        using var input = CmnMng.HoldInput();
        TableKit.EndPlay(W);
        KeyCursor.SetActive(false);
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);
        RemainObj.SetActive(false);
        yield return TableClock.Wait(MemoryTimings.ResultLeadIn);

        // Freeze the table: a copy of every card as it lies, its hold mark with it.
        dummyObj = TableKit.Holder(DummyCardObj, gameObject);
        dummyCards = new GameObject?[N];
        float z = gmMng.CardsObj.transform.position.z;
        for (int i = 0; i < N; i++)
        {
            var card = gmMng.Cards[i];
            var copy = W.Instantiate(gmMng.DummyCard, dummyObj);
            copy.SetActive(true);
            var p = card.transform.position;
            copy.transform.position = new Vector3(p.x, p.y, z);
            copy.transform.localScale = new Vector3(CardScale, CardScale, 1);
            GmMngCmn.SetSprite(copy, card.GetComponent<SpriteRenderer>()?.sprite);
            copy.transform.Find("HoldBar")?.gameObject.SetActive(Holds[i].gameObject.activeSelf);
            dummyCards[i] = copy;
            card.SetActive(false);
        }
        yield return TableClock.Wait(MemoryTimings.ResultFreeze);
        yield return TableKit.CloseMenu(gmMng, gmMng.openPoint);

        gmMng.Hand = rules!.Hand.Select(c => c ?? "").ToArray();
        gmMng.HandCheckCtr();
        standing = false; // the payout becomes the table's win below, in this same step
        yield return TableKit.ShowResult(gmMng, view, DataMng.gmHandNo, DataMng.RecMemoryData, GameModes.Memory,
            row10: MemoryRules.Turns - rules.FlipCnt, cycleSeconds: TableTimings.PagePeriod);
        input.Dispose();
    }

    // ---------------------------------------------------------------- G. settlement

    public void RetryControl(string btnName) => StartCoroutine(TableKit.Settle(gmMng, view, btnName, Clear, GmStartControll));

    /// <summary>The frozen cards fall off the table one after another, the last first.</summary>
    IEnumerator Clear()
    {
        yield return TableClock.Wait(MemoryTimings.ClearLeadIn);
        if (dummyObj != null) StartCoroutine(Fall(dummyObj, dummyCards));
        dummyObj = null;
        yield return TableClock.Wait(MemoryTimings.ClearWait);
    }

    IEnumerator Fall(GameObject holder, GameObject?[] copies)
    {
        float d = MemoryTimings.FallAll / Math.Max(1, copies.Length);
        for (int i = copies.Length - 1; i >= 0; i--)
        {
            yield return TableClock.Wait(MemoryTimings.FallGap);
            if (copies[i] is { IsDestroyed: false } c)
            {
                var p = c.transform.position;
                Tween.Move(c, new Vector3(p.x, -7.2f, p.z), TableClock.Seconds(d));
            }
        }
        yield return TableClock.Wait(d);

        if (!holder.IsDestroyed) W.Destroy(holder);
    }

    public void DrawCtr() => CmnMng.processFlag = false;

    /// <summary>The most a play can pay at <paramref name="bet"/> (the bet check of the table): one hand.</summary>
    public long MaxPay(long bet) => ChipLimit.MostPaid(1, gmMng.HandRatio, [], bet);
}
