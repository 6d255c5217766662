using Quorvale.Engine;
using Quorvale.Platform.Shell;

namespace Quorvale.Game;

/// <summary>
/// The touch behaviour of every button and game card of the start screen. What a touch does is
/// decided by the name of the object it sits on.
/// </summary>
public sealed class StartMenu : Behaviour
{
    public StartMng mng = null!;
    /// <summary>A game card: its game mode. A main-menu button: the number of its sub-panel.</summary>
    public int no;
    /// <summary>A game card: 1 while it is raised.</summary>
    public int cnt;
    public bool clickFlag;
    bool releasedPress;

    /// <summary>The names <see cref="Act"/> dispatches on; the boot fails on one no start-screen button carries
    /// (app/DispatchNames.cs). "StartBtn", which launches the raised card's game, acts where a layout has one.</summary>
    public static readonly string[] Names =
    [
        "SettingBtn", "DesignBtn", "LeaderBoardBtn", "RecordsBtn", "EarnBtn", "ShopBtn", "TesseraBtn", "HelpBtn",
        "ShareBtn", "ReviewBtn", "GamesBtn", "SupportBtn", "FacebookBtn",
    ];
    /// <summary>Contained in the name of every game card.</summary>
    public const string CardPart = "SelectCard";

    bool IsCard => name.Contains(CardPart, StringComparison.Ordinal);

    public override bool TakesFocus => !Disabled;

    /// <summary>A button switched off by the layout (a panel not in this build) takes no touches.</summary>
    bool Disabled
    {
        get
        {
            var b = gameObject.GetComponent<Button>();
            if (b != null && !b.interactable) return true;
            return IsCard && !mng.GameAvailable(no);
        }
    }

    public override void OnPointerDown()
    {
        if (clickFlag || CmnMng.processFlag || Disabled) return;
        clickFlag = true;
        if (!IsCard) UiMng.BtnZoomControl(gameObject);
    }

    public override void OnPointerExit()
    {
        if (clickFlag && !CmnMng.processFlag && !IsCard) UiMng.BtnReturnControl(gameObject);
    }

    public override void OnPointerEnter()
    {
        if (clickFlag && !CmnMng.processFlag && !IsCard) UiMng.BtnZoomControl(gameObject);
    }

    /// <summary>The release: cards and the start button test what lies under the finger.</summary>
    public override void OnPointerUp()
    {
        bool pressed = clickFlag;
        clickFlag = false;
        releasedPress = pressed;
        if (!pressed || CmnMng.processFlag) return;
        if (IsCard || name == "StartBtn")
        {
            var screen = Input.mousePosition;
            CmnMng.tapPoint = Camera.main.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0));
            CmnMng.collider2d = Physics2D.OverlapPoint(CmnMng.tapPoint);
            if (CmnMng.collider2d == null || CmnMng.collider2d.gameObject.name != name) return;
            CmnMng.processFlag = true; // kept up across the switch to the game panel, which lowers it
            if (name == "StartBtn")
            {
                UiMng.BtnReturnControl(gameObject);
                mng.StartCoroutine(mng.MoveGameScene());
            }
            else mng.CardSelect(no, cnt);
        }
    }

    /// <summary>Every other button acts when the finger is lifted over it.</summary>
    public override void OnPointerClick()
    {
        bool pressed = releasedPress || clickFlag;
        releasedPress = false;
        if (!pressed || IsCard || name == "StartBtn" || CmnMng.processFlag || Disabled) return;
        Act();
    }

    /// <summary>What a start-screen button does, by its name.</summary>
    public void Act()
    {
        SoundMng.PlayIfOn("menu");
        CmnMng.processFlag = true; // each case lowers it at once or hands it to the slide it starts, which holds it
        UiMng.BtnReturnControl(gameObject);
        switch (name) // the names of Names
        {
            case "SettingBtn":
            case "DesignBtn":
            case "LeaderBoardBtn":
            case "RecordsBtn":
            case "EarnBtn":
            case "ShopBtn":
            case "TesseraBtn":
                // The lock stays up through the slide; the container lowers it when its panel has arrived
                // (or gone), so a second tap cannot start a second slide against the first.
                mng.SubContEnable(no);
                break;
            case "HelpBtn":
                // The web panel lowers the input lock once it has opened.
                if (Norvik.mng is { WebViewObj: not null } norvik)
                {
                    NorvikWebViewMng.type = "help";
                    norvik.canvas.gameObject.SetActive(true);
                    norvik.WebViewObj.SetActive(true);
                }
                else
                {
                    Debug.LogWarning("HelpBtn: no web panel in this layout");
                    CmnMng.processFlag = false;
                }
                break;
            case "ShareBtn":
                mng.StartCoroutine(mng.ShareControl());
                CmnMng.processFlag = false;
                break;
            case "ReviewBtn":
                if (Application.followsAndroid) ShellPlatform.Store.OpenStorePage(mng.StorePageUrl());
                CmnMng.processFlag = false;
                break;
            case "GamesBtn":
                if (Application.followsAndroid) ShellPlatform.Browser.OpenURL(mng.AppListUrl());
                CmnMng.processFlag = false;
                break;
            case "SupportBtn":
                ShellPlatform.Mail.Compose(mng.SupportMailUrl());
                CmnMng.processFlag = false;
                break;
            case "FacebookBtn":
                ShellPlatform.Browser.OpenURL(mng.SocialPageUrl);
                CmnMng.processFlag = false;
                break;
            default:
                CmnMng.processFlag = false;
                break;
        }
    }
}
