using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The table's word to a player whose balance is below its smallest bet: while the table waits for a bet,
/// it says so and offers what can refill the balance now, through the ordinary paths: a ready bonus (the
/// daily one, or the time bonus after the no-ads purchase) claimed as the bonus panel claims it, a rewarded
/// video for the video bonus, and the shop (the table is left for the start screen, which opens the shop).
/// When no bonus can be taken now it says when the next one is ready, from the bonus clock. Once the balance
/// covers the smallest bet the notice goes and the chips are judged again, so the table is playable.
/// </summary>
public sealed class BrokeNotice : Behaviour
{
    // Set with the layout.
    public GmMngCmn table = null!;
    public Text BodyText = null!;
    public Text CountText = null!;
    /// <summary>The offers in their row: the bonus, the video, the shop.</summary>
    public GameObject BonusBtn = null!, VideoBtn = null!, ShopBtn = null!;
    public Text BonusBtnText = null!;
    /// <summary>What the notice stands in place of: the betting bar, the betting instruction and the minimum-bet line
    /// (shown only where the table has a minimum).</summary>
    public GameObject Bar = null!;
    public GameObject? Instruction, MinBetLine;

    /// <summary>The width of one offer and the gap between two, in reference pixels.</summary>
    public const float OfferWidth = 186, OfferGap = 12;

    /// <summary>Whether the notice is up.</summary>
    public bool Up => gameObject.activeSelf;

    /// <summary>The table waits for a bet that the balance cannot cover.</summary>
    public static bool Broke(GmMngCmn table) =>
        table.WaitsForBet && !DataMng.gmChipCntFlag && (long)DataMng.Chips + DataMng.gmStockChip < table.SmallestBet;

    /// <summary>Called by the table every frame: shows or lifts the notice.</summary>
    public void Judge()
    {
        // While a step holds the input lock (a deal taking the bet, a panel sliding) the notice stays as it is.
        if (CmnMng.processFlag)
        {
            if (Up) Refresh();
            return;
        }
        bool broke = Broke(table);
        if (broke == Up)
        {
            if (broke) Refresh();
            return;
        }
        gameObject.SetActive(broke);
        if (broke)
        {
            Bar.SetActive(false);
            Instruction?.SetActive(false);
            MinBetLine?.SetActive(false);
            Debug.Log($"BrokeNotice: {Payout.N0(DataMng.Chips)} chips, the smallest bet is {Payout.N0(table.SmallestBet)}");
            Refresh();
        }
        else if (table.WaitsForBet)
        {
            // Refilled while betting: the instructions come back and the chips are judged again.
            Instruction?.SetActive(true);
            MinBetLine?.SetActive(table.MinBetCnt > 0);
            table.RefreshBetting();
        }
    }

    /// <summary>The table starts betting afresh (entered, or back from a result): the notice waits for the judgement.</summary>
    public void Lift()
    {
        if (Up) gameObject.SetActive(false);
    }

    // Lifted, or the table left while it was up: the bar is back for the table's next entry (it slides in there).
    public override void OnDisable()
    {
        if (Bar != null) Bar.SetActive(true);
    }

    /// <summary>The ready bonus row that can be claimed now (daily, else the time bonus after the no-ads purchase), or -1.</summary>
    static int ReadyBonus()
    {
        if (EarnMng.Offered(EarnMng.Daily)) return EarnMng.Daily;
        if (DataMng.NoAdsFlag && EarnMng.Offered(EarnMng.TimeRow)) return EarnMng.TimeRow;
        return -1;
    }

    static bool VideoOffered => !DataMng.NoAdsFlag && EarnMng.Offered(EarnMng.Video) && CmnMng.VideoReady;

    void Refresh()
    {
        string body = Catalog.F(table.SmallestBet == 1 ? "broke.smallest.one" : "broke.smallest", ("chips", table.SmallestBet));
        if (BodyText.text != body) BodyText.text = body;

        int bonus = ReadyBonus();
        bool video = VideoOffered;
        var shown = new List<GameObject>();
        Show(BonusBtn, bonus >= 0, shown);
        Show(VideoBtn, video, shown);
        Show(ShopBtn, true, shown);
        if (bonus >= 0)
        {
            string words = Catalog.F("broke.bonus", ("chips", EarnMng.RowChips[bonus]));
            if (BonusBtnText.text != words) BonusBtnText.text = words;
        }
        float x = -(shown.Count * OfferWidth + (shown.Count - 1) * OfferGap) / 2 + OfferWidth / 2;
        foreach (var b in shown)
        {
            var rt = (RectTransform)b.transform;
            rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.y);
            x += OfferWidth + OfferGap;
        }

        // Nothing to claim now: when the next bonus is ready.
        bool wait = bonus < 0 && !video;
        CountText.gameObject.SetActive(wait);
        if (wait)
        {
            string words = Catalog.F("broke.next", ("time", EarnMng.Countdown(NextBonus())));
            if (CountText.text != words) CountText.text = words;
        }
    }

    /// <summary>The wait until the soonest bonus row that is not ready is ready again.</summary>
    static TimeSpan NextBonus()
    {
        var left = EarnMng.Remaining(EarnMng.Daily);
        int second = DataMng.NoAdsFlag ? EarnMng.TimeRow : EarnMng.Video;
        var other = EarnMng.Remaining(second);
        if (!EarnMng.Ready(second) && other < left) left = other;
        return left;
    }

    static void Show(GameObject b, bool on, List<GameObject> shown)
    {
        if (b.activeSelf != on) b.SetActive(on);
        if (on) shown.Add(b);
    }

    // ---------------------------------------------------------------- the offers

    static EarnMng? Earn => CmnMng.mng?.earnMng;

    /// <summary>Bound to the bonus offer: claims the ready bonus as its row on the bonus panel does.</summary>
    public void BonusControl()
    {
        if (CmnMng.processFlag || !Up || Earn is not { } earn) return;
        switch (ReadyBonus())
        {
            case EarnMng.Daily: earn.DailyBonusControl(); break;
            case EarnMng.TimeRow: earn.TimeBonusControl(); break;
        }
    }

    /// <summary>Bound to the video offer: plays a rewarded video for the video bonus, which pays when the ad server has confirmed it.</summary>
    public void VideoControl()
    {
        if (CmnMng.processFlag || !Up || Earn is not { } earn) return;
        earn.WatchVieoControl();
    }

    /// <summary>Bound to the shop offer: leaves the table as Back does, and the start screen then opens the shop.</summary>
    public void ShopControl()
    {
        if (CmnMng.processFlag || !Up || StartMng.mng == null) return;
        SoundMng.PlayIfOn("menu");
        CmnMng.processFlag = true; // kept up across the switch to the start screen, which lowers it
        table.StartCoroutine(table.MoveStartScene());
        CmnMng.mng.StartCoroutine(OpenShop(StartMng.mng));
    }

    /// <summary>On the start screen, once it is idle: the menu opens and then the shop.</summary>
    static IEnumerator OpenShop(StartMng start)
    {
        yield return Wait.Until(() => !GmMngCmn.TableOpen && CmnMng.coverObj is { activeSelf: false } && !CmnMng.processFlag);
        if (!DataMng.StartMenuOpenFlag)
        {
            start.MeinMenuControl();
            yield return Wait.Until(() => DataMng.StartMenuOpenFlag && !CmnMng.processFlag);
        }
        if (CmnMng.processFlag) yield break;
        CmnMng.processFlag = true; // lowered when the shop has slid in
        start.SubContEnable(StartScreen.ShopNo);
    }
}
