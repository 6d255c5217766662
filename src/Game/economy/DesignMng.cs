using System.Globalization;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The card-design sub-panel: eight fronts and ten backs, bought with chips and chosen for every game. Buying a
/// design selects it. Every buy checks its price against the balance of that moment, and every button is judged
/// again after each choice, so two buys in one visit can never take the balance below zero.
/// </summary>
public sealed class DesignMng : Behaviour
{
    /// <summary>Label colours: a design that can be chosen, and the design in use.</summary>
    public static readonly Color Choosable = new(255 / 255f, 201 / 255f, 38 / 255f, 1);
    public static readonly Color InUse = new(214 / 255f, 214 / 255f, 214 / 255f, 1);

    // Set with the panel layout.
    /// <summary>The two pages: 0 fronts, 1 backs.</summary>
    public GameObject[] ViewObj = [];
    public Button[] SetBtnsF = [], SetBtnsB = [];
    public GameObject[] ChipImgsF = [], ChipImgsB = [];
    public Text[] ChipTxtsF = [], ChipTxtsB = [];
    public Text[] SetTxtsF = [], SetTxtsB = [];
    /// <summary>0: a design in use or not affordable; 1: a design that can be chosen.</summary>
    public Sprite[] SetBtnSp = [];
    public RectTransform ChangeBar = null!;
    /// <summary>The bar's x over the fronts' caption; over the backs' it is the negation.</summary>
    public float BarX = -75;

    /// <summary>0 fronts shown, 1 backs; kept while the panel is closed.</summary>
    public int PageNo;

    /// <summary>One kind of design: its buttons and texts, owned flags, prices and the key of the one in use.</summary>
    sealed record Kind(Button[] Btns, GameObject[] ChipImgs, Text[] ChipTxts, Text[] SetTxts, Func<string[]> Owned, int[] Costs, string Key);

    Kind Fronts => new(SetBtnsF, ChipImgsF, ChipTxtsF, SetTxtsF, () => DataMng.setCardOpenF, DataMng.ChipCntCardF, "setCardNo");
    Kind Backs => new(SetBtnsB, ChipImgsB, ChipTxtsB, SetTxtsB, () => DataMng.setCardOpenB, DataMng.ChipCntCardB, "setCardBackNo");

    public override void OnEnable()
    {
        // A switch cut short by closing the panel is put right: the page shown last, the bar over its caption.
        for (int i = 0; i < ViewObj.Length; i++) ViewObj[i].SetActive(i == PageNo);
        BarMove(PageNo == 0 ? BarX : -BarX);
        Refresh();
    }

    /// <summary>Judges every button by the owned flags, the design in use and the balance now.</summary>
    public void Refresh()
    {
        Judge(Fronts);
        Judge(Backs);
    }

    void Judge(Kind k)
    {
        var owned = k.Owned();
        int inUse = PlayerPrefs.GetInt(k.Key, 0);
        for (int i = 0; i < k.Btns.Length; i++)
        {
            bool own = i < owned.Length && owned[i] == "t";
            k.ChipImgs[i].SetActive(!own);
            k.ChipTxts[i].gameObject.SetActive(!own);
            k.SetTxts[i].gameObject.SetActive(own);
            if (own)
            {
                bool free = i != inUse;
                Show(k.Btns[i], free);
                k.SetTxts[i].color = free ? Choosable : InUse;
                k.SetTxts[i].text = Quorvale.Platform.Texts.Catalog.T(free ? "design.select" : "design.inuse");
            }
            else
            {
                k.ChipTxts[i].text = k.Costs[i].ToString(CultureInfo.InvariantCulture);
                Show(k.Btns[i], DataMng.Chips >= k.Costs[i]);
            }
        }
    }

    void Show(Button b, bool on)
    {
        b.interactable = on;
        if (b.GetComponent<Image>() is { } img && SetBtnSp.Length > 1) img.sprite = SetBtnSp[on ? 1 : 0];
    }

    /// <summary>Bound to the front design buttons.</summary>
    public void SetFrontCardControl(int no) => Choose(Fronts, no, () => DataMng.CardsSp = DataMng.CardFaceSet(no));

    /// <summary>Bound to the back design buttons (the games read the index).</summary>
    public void SetBackCardControl(int no) => Choose(Backs, no, null);

    void Choose(Kind k, int no, Action? load)
    {
        if (CmnMng.processFlag || no < 0 || no >= k.Btns.Length || !k.Btns[no].interactable) return;
        var owned = k.Owned();
        bool locked = no >= owned.Length || owned[no] != "t";
        if (locked && DataMng.Chips < k.Costs[no])
        {
            // The balance moved since the buttons were judged: the buy is refused and the buttons are judged again.
            Debug.Log($"Design {k.Key} {no}: {k.Costs[no]} chips asked, {DataMng.Chips} held; not bought");
            Refresh();
            return;
        }
        SoundMng.PlayIfOn("menu");
        if (locked)
        {
            DataMng.Chips -= k.Costs[no];
            owned[no] = "t";
        }
        PlayerPrefs.SetInt(k.Key, no);
        load?.Invoke();
        DataMng.DataSaveControl();
        Refresh();
    }

    /// <summary>Bound to the page switch: slides the bar and shows the other page.</summary>
    public void PageChangeControl()
    {
        if (CmnMng.processFlag) return;
        SoundMng.PlayIfOn("deal");
        var input = CmnMng.HoldInput();
        ViewObj[PageNo].SetActive(false);
        float x = ChangeBar.anchoredPosition.x;
        Tween.Value(ChangeBar.gameObject, x, -x, 0.2f, BarMove)
            .OnComplete(() =>
            {
                PageNo = 1 - PageNo;
                ViewObj[PageNo].SetActive(true);
            })
            .OnFinally(input.Dispose);
    }

    public void BarMove(float x) => ChangeBar.anchoredPosition = new Vector2(x, 0);
}
