using System.Collections;
using System.Globalization;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The result view of a game's pay menu: eleven rows of hit names and counts (rows 0 to 9 by hand
/// number, row 10 the game's own count: chain, lines or hits), shown in place of the pay page on a
/// result, and the cycle that swaps the two while the result waits.
/// </summary>
public sealed class ResultView : Behaviour
{
    public const int Rows = 11;

    // Designer-set.
    /// <summary>The pay page (hand rows and bonus rows).</summary>
    public GameObject HandPanel = null!;
    public GameObject ResultPanel = null!;
    /// <summary>Rows a game has no use for stay null.</summary>
    public Text?[] ResultNameText = new Text?[Rows], ResultCntText = new Text?[Rows];

    Coroutine? cycle;

    /// <summary>Every row that exists shows its count; row 10's name becomes <paramref name="row10Name"/> when given.</summary>
    public void ShowCounts(IReadOnlyList<int> hitCnts, string? row10Name = null)
    {
        for (int k = 0; k < Rows && k < hitCnts.Count; k++)
            if (ResultCntText[k] is { } t) t.text = Payout.N0(hitCnts[k]);
        if (row10Name != null && ResultNameText[10] is { } name) name.text = row10Name;
    }

    /// <summary>The result view (true) or the pay page on its first page (false).</summary>
    public void ShowResult(bool on, GmMngCmn table)
    {
        HandPanel.SetActive(!on);
        ResultPanel.SetActive(on);
        if (!on) FirstPage(table);
    }

    static void FirstPage(GmMngCmn table)
    {
        for (int i = 0; i < table.HandGroup.Length; i++) table.HandGroup[i].SetActive(true);
        for (int i = 0; i < table.BonusGroup.Length; i++) table.BonusGroup[i].SetActive(false);
    }

    /// <summary>
    /// Starts the swap of a waiting result: every <paramref name="seconds"/> the next of result view,
    /// pay page 1 and (with <paramref name="bonusPage"/>) pay page 2, until <see cref="StopCycle"/>.
    /// </summary>
    public void StartCycle(GmMngCmn table, float seconds, bool bonusPage)
    {
        StopCycle();
        cycle = StartCoroutine(Cycle(table, seconds, bonusPage));
    }

    public void StopCycle()
    {
        if (cycle != null) StopCoroutine(cycle);
        cycle = null;
    }

    IEnumerator Cycle(GmMngCmn table, float seconds, bool bonusPage)
    {
        int page = 0; // 0 result, 1 pay page 1, 2 pay page 2
        while (true)
        {
            yield return Wait.Seconds(seconds);
            page = (page + 1) % (bonusPage ? 3 : 2);
            HandPanel.SetActive(page != 0);
            ResultPanel.SetActive(page == 0);
            foreach (var g in table.HandGroup) g.SetActive(page != 2);
            foreach (var g in table.BonusGroup) g.SetActive(page == 2);
        }
    }

    public override void OnDisable()
    {
        StopCycle();
        if (HandPanel != null) HandPanel.SetActive(true);
        if (ResultPanel != null) ResultPanel.SetActive(false);
    }
}

/// <summary>
/// The steps the card games share on the table frame: the holders of flying copies that leaving
/// the game clears, the 52-picture card tracker, the result with its bar, menu and buttons, and the
/// settlement of a result button. Each game adds only what it moves on its own table.
/// </summary>
public static partial class TableKit
{
    /// <summary>A live copy of <paramref name="template"/> under <paramref name="parent"/>, tagged "Dummy" so that leaving the game destroys it.</summary>
    public static GameObject Holder(GameObject template, GameObject parent)
    {
        var go = parent.world.Instantiate(template, parent);
        go.tag = "Dummy";
        go.SetActive(true);
        return go;
    }

    /// <summary>The tracker picture of card <paramref name="index"/> turns yellow (jokers have none).</summary>
    public static void MarkTracker(GmMngCmn table, int index)
    {
        if (index >= 0 && index < table.TableNums.Length) GmMngCmn.Paint(table.TableNums[index], GmMngCmn.Yellow);
    }

    /// <summary>Every tracker picture back to white.</summary>
    public static void ClearTracker(GmMngCmn table)
    {
        foreach (var n in table.TableNums) GmMngCmn.Paint(n, new Color(1, 1, 1, 1));
    }

    /// <summary>
    /// The figure of a pay row: what <paramref name="ratio"/> pays at <paramref name="bet"/> in chips, or
    /// with no bet placed the ratio itself as a multiplier of the bet ("x250", "x0.5"), as written in the
    /// table file.
    /// </summary>
    public static string PayFigure(float ratio, int bet) =>
        bet == 0 ? "x" + Payout.Decimal(ratio).ToString("#,0.######", CultureInfo.InvariantCulture) : Payout.N0(Payout.Of(ratio, bet));

    /// <summary>The start of a result: play is over and counted in the session, the review prompt and the reward-point day are asked for.</summary>
    public static void EndPlay(World world)
    {
        DataMng.gmStartFlag = false;
        DataMng.gmOverFlag = true;
        SessionStats.RoundEnded(DataMng.gmBetCnt);
        Norvik.mng?.RequestReview();
        TesseraSDK.PlayFinished(world.Clock.Now);
    }

    /// <summary>Closes the menu if it is open (from <paramref name="from"/>), in <c>MenuCtrTime</c>.</summary>
    public static IEnumerator CloseMenu(GmMngCmn table, float from)
    {
        if (!DataMng.GameMenuOpenFlag) yield break;
        table.MenuSlide(from, GmMngCmn.MenuClosedY);
        yield return TableClock.Wait(DataMng.MenuCtrTime);
        table.TopBorder.SetActive(false);
        var s = table.OpenBtnImg[1].transform.localScale;
        table.OpenBtnImg[1].transform.localScale = new Vector3(s.x, -s.y, s.z);
        DataMng.GameMenuOpenFlag = false;
    }

    /// <summary>
    /// The shown result of a play that pays <paramref name="payout"/>: the counts in the result view,
    /// the win (or loss) bar, the menu opened on the result, the interstitial cadence, then the result
    /// buttons. The caller holds the input lock and lowers it when this ends.
    /// </summary>
    public static IEnumerator ShowResult(GmMngCmn table, ResultView view, IReadOnlyList<int> hitCnts, string? row10Name,
        long payout, bool bonusPage, float cycleSeconds)
    {
        view.ShowCounts(hitCnts, row10Name);
        DataMng.gmGetChip = (int)Math.Min(int.MaxValue, DataMng.gmGetChip + payout);
        view.ShowResult(true, table);
        yield return TableClock.Wait(DataMng.MenuCtrTime);

        EnterBar(table, table.InfoBarTexts[BarPictures.Result], DataMng.gmGetChip != 0);
        yield return OpenOnResult(table, view, cycleSeconds, bonusPage);
    }

    /// <summary>
    /// The shown result of a play that ends in one hand, hand number <paramref name="hand"/> of the
    /// table's hand (video poker, memory): its row in yellow, its payout added to the win and the hand
    /// recorded in <paramref name="records"/> of game <paramref name="mode"/>, the hand's own bar; with a
    /// result view, its counts (the hand's row 1, row 10 <paramref name="row10"/>); then the menu opened
    /// on the result, the interstitial cadence and the result buttons. The caller holds the input lock
    /// and lowers it when this ends.
    /// </summary>
    public static IEnumerator ShowResult(GmMngCmn table, ResultView? view, int hand, List<int> records, int mode,
        int row10 = 0, float cycleSeconds = 3)
    {
        bool won = hand != HandNumbers.NoHand;
        if (won)
        {
            table.PaintWinningRow(hand);
            DataMng.gmGetChip += Payout.Of(table.HandRatio[hand], DataMng.gmBetCnt);
            Records.Hand(records, hand, mode);
        }
        EnterBar(table, table.InfoBarTexts[hand], won);
        if (view != null)
        {
            var counts = new int[ResultView.Rows];
            counts[10] = row10;
            if (won) counts[hand] = 1;
            view.ShowCounts(counts);
            view.ShowResult(true, table);
        }
        yield return OpenOnResult(table, view, cycleSeconds, bonusPage: false);
    }

    /// <summary>The result bar enters with <paramref name="picture"/>: the win text, sound and vibration of a win, or the loss.</summary>
    static void EnterBar(GmMngCmn table, Sprite? picture, bool won)
    {
        GmMngCmn.SetBarPicture(table.ResultInfoBarImg, picture);
        var pic = table.ResultInfoBarImg.rectTransform;
        table.ResultInfoBarText.gameObject.SetActive(won);
        if (won) table.ResultInfoBarText.text = Payout.WinText(DataMng.gmGetChip);
        pic.anchoredPosition = new Vector2(pic.anchoredPosition.x, won ? 18 : 0);
        SoundMng.PlayIfOn(won ? "win" : "lose");
        if (won && DataMng.SettingFlag[1]) Device.Vibrate();
        GmMngCmn.Enter(table.ResultInfoBar);
    }

    /// <summary>
    /// The menu slides open on the result (unless it is open already), the result view starts its swap
    /// with the pay pages, the interstitial cadence runs, and a second later the result buttons show.
    /// </summary>
    static IEnumerator OpenOnResult(GmMngCmn table, ResultView? view, float cycleSeconds, bool bonusPage)
    {
        if (!DataMng.GameMenuOpenFlag)
        {
            table.MenuSlide(GmMngCmn.MenuClosedY, table.openPoint);
            table.TopBorder.SetActive(true);
            DataMng.GameMenuOpenFlag = true;
        }
        yield return TableClock.Wait(DataMng.MenuCtrTime);

        view?.StartCycle(table, cycleSeconds, bonusPage);
        table.OpenBtnImg[0].SetActive(true);
        table.OpenBtnImg[1].SetActive(false);
        if (!DataMng.NoAdsFlag) table.InstAdControl();
        yield return TableClock.Wait(TableTimings.ResultButtons);
        OfferButtons(table);
    }

    /// <summary>The result buttons: Bet, Retry and Double after a win of a chip or more, else Bet and Retry; each only where the balance and the ceilings allow.</summary>
    public static void OfferButtons(GmMngCmn table)
    {
        table.ResultBtns[0].SetActive(DataMng.gmGetChip >= 1);
        table.ResultBtns[1].SetActive(DataMng.gmGetChip < 1);
        table.OfferResult(table.ResultBtns[0], table.ResultBtns[2]);
        table.ResultObj?.SetActive(true);
        table.BackBtn.SetActive(true);
    }

    /// <summary>
    /// The settlement of a result button ("BetBtn", "RetryBtn", "DoubleBtn"): the win is recorded and
    /// counted (a retry takes its bet out of it), the table is cleared by <paramref name="clear"/> (the
    /// game's own pieces; it runs while the menu closes), then betting, the double up or the next play
    /// (<paramref name="restart"/>) follows. The input lock, set by the button, stays set throughout.
    /// </summary>
    public static IEnumerator Settle(GmMngCmn table, ResultView? view, string btnName, Func<IEnumerator> clear, Action restart)
    {
        bool doubling = btnName == "DoubleBtn", retry = btnName == "RetryBtn";
        table.ShowLimit(false);
        if (doubling) table.StakeDoubleUp();
        else table.SettleWin(retry);
        table.InfoBarHide(table.ResultInfoBar);
        table.MenuSlide(table.openPoint, GmMngCmn.MenuClosedY);
        yield return clear();

        table.ResultBtns[0].SetActive(false);
        table.ResultBtns[1].SetActive(false);
        if (retry) table.BackBtn.SetActive(false);
        var c = table.CardsObj.transform.position;
        Tween.Move(table.CardsObj, new Vector3(c.x, -1.5f - UiMng.scrnHeight, c.z), TableClock.Seconds(DataMng.MenuCtrTime));
        yield return TableClock.Wait(DataMng.MenuCtrTime);

        table.TopBorder.SetActive(false);
        DataMng.GameMenuOpenFlag = false;
        table.OpenBtnImg[1].transform.localScale = Vector3.one;
        view?.StopCycle();
        view?.ShowResult(false, table);
        foreach (var card in table.Cards) card.SetActive(false);
        if (!doubling) yield return Wait.While(() => DataMng.gmChipCntFlag);
        yield return TableClock.Wait(TableTimings.SettlePause);
        if (doubling)

        {
            DataMng.DataSaveControl();
            table.DoubleUpObj.SetActive(true);
            yield break;
        }
        yield return Wait.While(() => DataMng.gmChipCntFlag);
        if (btnName == "BetBtn") table.Init();
        else
        {
            table.OpenBtnImg[0].SetActive(false);
            table.OpenBtnImg[1].SetActive(true);
            table.DefaultNumColor();
            restart();
        }
    }
}
