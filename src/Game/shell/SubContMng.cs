using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The sliding container of the main menu's sub-panels: one panel at a time slides down from
/// above the screen to its resting height, and back up when closed.
/// </summary>
public sealed class SubContMng : Behaviour
{
    /// <summary>Anchored y of the container while closed (just above the screen).</summary>
    public const float ClosedY = 412;

    public StartMng startMng = null!;
    /// <summary>The sub-panels by number; a panel not in this build has none.</summary>
    public GameObject?[] SubContents = new GameObject?[13];
    public Image BtnArrow = null!;

    /// <summary>Anchored y at which each sub-panel rests when open.</summary>
    public static readonly float[] DefaultYposi = { 0, 0, 0, 0, 0, 0, 112, 0, 0, 0, 0, 0, 0 };

    public int ContNo = 99;
    public float[] Yposi = (float[])DefaultYposi.Clone();
    public static bool subContentsShow;

    internal static void ResetStatics() => subContentsShow = false;

    /// <summary>Whether sub-panel <paramref name="no"/> is part of this build.</summary>
    public bool Has(int no) => Panel(no) != null;

    RectTransform Rect => (RectTransform)transform;

    public override void Awake()
    {
        ContNo = 99;
        subContentsShow = false;
    }

    float RestY(int no) => no >= 0 && no < Yposi.Length ? Yposi[no] : 0;

    GameObject? Panel(int no) => no >= 0 && no < SubContents.Length ? SubContents[no] : null;

    public void OpenControl()
    {
        startMng.BtnCover.SetActive(true);
        startMng.CardHint?.SetActive(false); // the cards are out of use under the panel
        StartMng.PointArrow(BtnArrow, StartMng.ArrowDown);
        Panel(ContNo)?.SetActive(true);
        var input = CmnMng.HoldInput(); // raised by the tap that asked for the panel; lowered when it has arrived
        Tween.Value(gameObject, Rect.anchoredPosition.y, RestY(ContNo), 0.5f, MainMenuMove)
            .OnComplete(() =>
            {
                StartMng.PointArrow(BtnArrow, StartMng.ArrowUp);
                input.Dispose();
                subContentsShow = true;
            })
            .OnKill(input.Dispose);
    }

    /// <summary>Bound to the close control (with 99 or the open panel's number) and used to switch panels.</summary>
    public void CloseControl(int no)
    {
        SoundMng.PlayIfOn("menu");
        var input = CmnMng.HoldInput(); // raised by the tap; lowered when the panel has gone, or by the next one's slide
        Tween.Value(gameObject, RestY(ContNo), ClosedY, 0.5f, MainMenuMove)
            .OnComplete(() => Closed(no, input))
            .OnKill(input.Dispose);
    }

    void Closed(int no, CmnMng.InputHold input)
    {
        if (ContNo != 99) Panel(ContNo)?.SetActive(false);
        int cur = ContNo;
        ContNo = no == cur ? 99 : no;
        if (no != cur && no != 99)
        {
            StartCoroutine(OpenLater(input));
            return;
        }
        StartMng.PointArrow(BtnArrow, StartMng.ArrowDown);
        startMng.OpenBtn.SetActive(true);
        startMng.SubContScrollView.SetActive(false);
        startMng.BtnCover.SetActive(false);
        startMng.CardHint?.SetActive(startMng.InitFlag);
        input.Dispose();
        subContentsShow = false;
        gameObject.SetActive(false);
    }

    IEnumerator OpenLater(CmnMng.InputHold input)
    {
        using (input) // the next panel's slide takes the lock over; a stopped switch lowers it
        {
            yield return Wait.Seconds(0.2f);
            OpenControl();
        }
    }

    public void MainMenuMove(float y) => Rect.anchoredPosition = new Vector2(0, y);
}
