using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// Video poker: five cards from a shuffled deck, any of them marked for one exchange, the final
/// hand named and paid from the table's pay ratios. From the result the player bets again, plays
/// again with the same bet, or doubles the win.
/// </summary>
public sealed class GmMngVideo : Behaviour, ITableGame, ITableHint
{
    const float T = VideoPokerTimings.CardFlight;

    // Designer-set.
    public GmMngCmn gmMng = null!;
    public SpriteRenderer[] Holds = new SpriteRenderer[5];
    public GameObject DrawBtn = null!;
    public GameObject DummyCardObj = null!;

    /// <summary>
    /// Entry i is slot i's card while it is marked, otherwise null. It changes together with the
    /// slot's cnt, which is what Draw reads.
    /// </summary>
    public GameObject?[] selectCardObj = new GameObject?[5];
    /// <summary>
    /// Parent of one draw's discarded copies, so a single move and scale carry the whole heap. It
    /// stays until Settle destroys it.
    /// </summary>
    public GameObject? dummyObj;
    public GameObject?[] dummyCards = new GameObject?[5];

    /// <summary>The round on the table: its deck, deal, marks and draw.</summary>
    public VideoPokerRules? rules;

    /// <summary>
    /// The round's hand is not yet the table's win: what it pays stands, the deal's hand until the draw
    /// and from the draw on the hand the draw brings (the deck is fixed).
    /// </summary>
    bool standing;

    World W => gameObject.world;

    public override void OnEnable()
    {
        gmMng.openPoint = 176;
    }

    public long StandingWin() =>
        prepared != null ? prepared.Payout(gmMng.HandRatio, DataMng.gmBetCnt)
        : standing && rules != null ? rules.Payout(gmMng.HandRatio, DataMng.gmBetCnt) : 0;

    public void DropStanding()
    {
        standing = false;
        prepared = null;
    }

    public override void OnDisable()
    {
        // Cards left face up by a round cut short would otherwise show when the panel is enabled
        // again.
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

        if (prepared == null) PrepareDeal();
        rules = prepared!;
        prepared = null;
        counted = null;
        trainerWarned = -1;
        hintAsked = false;
        gmMng.Talon = rules.Talon;
        gmMng.Hand = ["", "", "", "", ""];
        standing = true;
        for (int i = 0; i < 5; i++) StartCoroutine(DealCards(i));
    }

    /// <summary>The round whose bet just left the balance, dealt before its deal is shown.</summary>
    VideoPokerRules? prepared;

    public void PrepareDeal()
    {
        prepared = new VideoPokerRules(gmMng.RemainCnt, W.Rng);
        prepared.Deal();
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
            yield return TableClock.Wait((no + 1) * VideoPokerTimings.DealGap);
            var copy = FlyingCopy(no);
            GmMngCmn.SetSprite(copy, GmMngCmn.CardBack());
            dummyCards[no] = copy;
            var pile = SlotPos(2);
            Tween.Move(copy, new Vector3(pile.x, pile.y, copy.transform.position.z), TableClock.Seconds(T));
            Tween.Rotate(copy, new Vector3(0, 0, SlotRot(2)), TableClock.Seconds(T));
            if (no != 4) yield break;

            yield return TableClock.Wait(VideoPokerTimings.OpeningTurn);
            Sound("turn");
            for (int i = 0; i < 5; i++)
            {
                ShowCard(i, rules!.Cards[i]);
                Holds[i].gameObject.SetActive(true);
                if (dummyCards[i] != null) W.Destroy(dummyCards[i]);
                dummyCards[i] = null;
                DataMng.gmTalonCnt++;
                var card = gmMng.Cards[i];
                var p = SlotPos(i);
                Tween.Move(card, new Vector3(p.x, p.y, card.transform.position.z), TableClock.Seconds(VideoPokerTimings.Spread));
                Tween.Rotate(card, new Vector3(0, 0, SlotRot(i)), TableClock.Seconds(VideoPokerTimings.Spread));
            }
            yield return TableClock.Wait(T + VideoPokerTimings.Spread);
            gmMng.DiscriptText[1]?.gameObject.SetActive(true);
            DrawBtn.SetActive(true);
            DataMng.gmStartFlag = true;
            input?.Dispose();
        }
        else
        {
            yield return TableClock.Wait(VideoPokerTimings.DrawWait);
            int index = rules!.Cards[no];
            var copy = FlyingCopy(no);
            GmMngCmn.SetSprite(copy, GmMngCmn.CardFace(index));
            dummyCards[no] = copy;
            var p = SlotPos(no);
            Tween.Move(copy, new Vector3(p.x, p.y, copy.transform.position.z), TableClock.Seconds(T));
            Tween.Rotate(copy, new Vector3(0, 0, SlotRot(no)), TableClock.Seconds(T));
            yield return TableClock.Wait(T);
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
        rules?.Mark(no, cnt != 1);
        if (cnt == 1)
        {
            Sound("deal");
            slot.cnt = 0;
            Tween.Move(card, new Vector3(p.x, home, p.z), TableClock.Rate(VideoPokerTimings.Mark)).Speed();
            Holds[no].gameObject.SetActive(true);
            selectCardObj[no] = null;
        }
        else
        {
            Sound("turn");
            slot.cnt = 1;
            selectCardObj[no] = card;
            Holds[no].gameObject.SetActive(false);
            Tween.Move(card, new Vector3(p.x, home + 0.4f, p.z), TableClock.Rate(VideoPokerTimings.Mark)).Speed();
        }
    }

    // ---------------------------------------------------------------- D. draw

    public void DrawCtr()
    {
        // The one draw of a round, only while its cards may be marked; any other press lets go of the lock it raised.
        if (rules is not { CanMark: true } || !DataMng.gmStartFlag)
        {
            CmnMng.processFlag = false;
            return;
        }
        if (VideoTrainer.On)
        {
            // The trainer stops a draw whose hold gives chips away once; Draw again plays the hold as it stands.
            int kept = KeptMask, best = BestHold();
            double lost = Value(best) - Value(kept);
            if (lost > VideoPokerHint.Tie && trainerWarned != kept)
            {
                trainerWarned = kept;
                GetComponent<TableHint>()?.Show(Warning(best, kept, lost), HintTurn);
                CmnMng.processFlag = false;
                return;
            }
        }
        if (VideoTrainer.On || hintAsked)
        {
            // The session counts the draws the trainer watched or a hint was shown for: the best hold kept or not, and its cost.
            double lost = Math.Max(0, Value(BestHold()) - Value(KeptMask));
            SessionStats.Hint(lost <= VideoPokerHint.Tie, (long)Math.Round(lost, MidpointRounding.ToEven));
        }
        GetComponent<TableHint>()?.Hide();
        StartCoroutine(Draw());
    }

    /// <summary>The most a play can pay at <paramref name="bet"/> (the bet check of the table): one hand.</summary>
    public long MaxPay(long bet) => ChipLimit.MostPaid(1, gmMng.HandRatio, [], bet);

    IEnumerator Draw()
    {
        gmMng.DiscriptText[1]?.gameObject.SetActive(false);
        DrawBtn.SetActive(false);
        // The rules decide the hand the draw brings at once; the cards fly in after.
        var replaced = rules!.Draw();

        dummyObj = W.Instantiate(DummyCardObj, gameObject);
        dummyObj.tag = "Dummy";
        dummyObj.SetActive(true);
        dummyObj.transform.position = gmMng.CardsObj.transform.position;
        foreach (int i in replaced)
        {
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
        Tween.Move(dummyObj, new Vector3(a / 10f, b / 10f, z), TableClock.Seconds(VideoPokerTimings.Sweep));
        Tween.Scale(dummyObj, new Vector3(0.45f, 0.45f, 1), TableClock.Seconds(VideoPokerTimings.Sweep));

        Coroutine? last = null;
        foreach (int i in replaced)
        {
            last = StartCoroutine(DealCards(i));
            Slot(i).cnt = 0;
            selectCardObj[i] = null;
            yield return TableClock.Wait(VideoPokerTimings.DrawGap);
        }
        yield return TableClock.Wait(VideoPokerTimings.ResultLeadIn);
        if (last is { isDone: false }) yield return last; // the hand is judged once its last card is in
        yield return ResultControl();
    }

    // ---------------------------------------------------------------- hint and trainer

    /// <summary>Every hold of the dealt hand, counted once a round when the hint or the trainer first asks.</summary>
    VideoPokerHint? counted;
    /// <summary>The hold the trainer last warned about this round (-1: none).</summary>
    int trainerWarned = -1;
    /// <summary>A hint was shown this round.</summary>
    bool hintAsked;

    public VideoPokerHint Counted() => counted ??= VideoPokerHint.Count(rules!.Cards, gmMng.RemainCnt);

    /// <summary>The slots kept as the marks stand (bit i: slot i kept).</summary>
    public int KeptMask
    {
        get
        {
            int m = 0;
            for (int i = 0; i < 5; i++) if (rules != null && !rules.Marked[i]) m |= 1 << i;
            return m;
        }
    }

    /// <summary>The hold of the highest expected return at the bet on the table.</summary>
    public int BestHold() => Counted().Best(gmMng.HandRatio, DataMng.gmBetCnt);

    /// <summary>What a hold brings back on average at the bet on the table, in chips.</summary>
    public double Value(int hold) => Counted().Value(hold, gmMng.HandRatio, DataMng.gmBetCnt);

    public int HintTurn => rules == null ? 0 : HashCode.Combine(rules, KeptMask, rules.Drawn);

    public bool HintFollows => true;

    public TableHint.Answer? Hint()
    {
        if (rules is not { CanMark: true } || !DataMng.gmStartFlag) return null;
        int best = BestHold(), kept = KeptMask;
        hintAsked = true;
        string text = Catalog.F("hint.video.best", ("hold", HoldWords(best)), ("chips", TableHint.Chips(Value(best)))) + "\n"
            + (kept == best ? Catalog.T("hint.video.yoursbest") : Catalog.F("hint.video.yours", ("chips", TableHint.Chips(Value(kept)))));
        return new TableHint.Answer(text, Targets(best));
    }

    TableHint.Answer Warning(int best, int kept, double lost) =>
        new(Catalog.F("hint.video.warning", ("chips", TableHint.Chips(lost)), ("hold", HoldWords(best))), Targets(best));

    string HoldWords(int hold)
    {
        if (hold == 0) return Catalog.T("hint.video.discardall");
        var names = Enumerable.Range(0, 5).Where(i => (hold & (1 << i)) != 0).Select(i => TableHint.CardName(rules!.Cards[i]));
        return Catalog.F("hint.video.hold", ("cards", string.Join(" ", names)));
    }

    GameObject?[] Targets(int hold) => Enumerable.Range(0, 5).Select(i => (hold & (1 << i)) != 0 ? gmMng.Cards[i] : null).ToArray();

    // ---------------------------------------------------------------- E. result

    public IEnumerator ResultControl()
    {
        using var input = CmnMng.HoldInput();
        TableKit.EndPlay(W);
        standing = false; // the payout becomes the table's win below, in this same step
        gmMng.Hand = rules!.Hand;
        gmMng.HandCheckCtr();
        yield return TableKit.ShowResult(gmMng, null, DataMng.gmHandNo, DataMng.RecVideoData, GameModes.Video);
        input.Dispose();
    }

    // ---------------------------------------------------------------- F. settlement

    public void RetryControl(string btnName) => StartCoroutine(TableKit.Settle(gmMng, null, btnName, Clear, GmStartControll));

    /// <summary>The cards gather on the pile and the discard pile falls away.</summary>
    IEnumerator Clear()
    {
        var pile = SlotPos(2);
        foreach (var card in gmMng.Cards)
        {
            Tween.Move(card, new Vector3(pile.x, pile.y, card.transform.position.z), TableClock.Seconds(VideoPokerTimings.ClearCards));
            Tween.Rotate(card, new Vector3(0, 0, SlotRot(2)), TableClock.Seconds(VideoPokerTimings.ClearCards));
        }
        if (dummyObj != null)
        {
            var d = dummyObj.transform.position;
            Tween.Move(dummyObj, new Vector3(d.x, -7.4f, d.z), TableClock.Seconds(VideoPokerTimings.ClearCards));
        }
        yield return TableClock.Wait(VideoPokerTimings.ClearWait);
        if (dummyObj != null) W.Destroy(dummyObj);
        dummyObj = null;
    }
}
