using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The touch behaviour of every button of a game panel: chips, Reset, Deal, Draw, the result
/// buttons and Back. What a button does is decided by its name; every touch is ignored while the
/// input lock is set.
/// </summary>
public sealed class GmMenu : Behaviour
{
    // Designer-set.
    public GameObject parent = null!;
    public GmMngCmn mng = null!;

    public int no;
    public bool clickFlag;

    /// <summary>The names the release acts on that every table carries among its buttons (the betting panel,
    /// the header and the result groups); the boot fails on one a table lacks (app/DispatchNames.cs).</summary>
    public static readonly string[] TableNames = ["ResetBtn", "DealBtn", "BetBtn", "RetryBtn", "DoubleBtn", "BackBtn"];
    /// <summary>The games' own buttons the release acts on: each on some table.</summary>
    public static readonly string[] GameNames = ["DrawBtn", "HitBtn", "ChangeBtn"];
    /// <summary>Contained in the name of every chip button; each table has chips.</summary>
    public const string ChipPart = "Chip";

    bool IsBack => name == "BackBtn";

    public override bool TakesFocus => true;

    public override void Awake()
    {
        if (!name.Contains(ChipPart, StringComparison.Ordinal)) return;
        no = name switch { "Chip1" => 0, "Chip5" => 1, "Chip10" => 2, "Chip50" => 3, "Chip100" => 4, _ => 0 };
    }

    public override void OnPointerDown()
    {
        if (clickFlag || CmnMng.processFlag) return;
        clickFlag = true;
        if (!IsBack) UiMng.BtnZoomControl(gameObject);
    }

    public override void OnPointerExit()
    {
        if (clickFlag && !CmnMng.processFlag && !IsBack) UiMng.BtnReturnControl(gameObject);
    }

    public override void OnPointerEnter()
    {
        if (clickFlag && !CmnMng.processFlag && !IsBack) UiMng.BtnZoomControl(gameObject);
    }

    public override void OnPointerUp()
    {
        clickFlag = false;
        if (CmnMng.processFlag)
        {
            // A sequence holds the table: the tap is kept, if the finger was lifted over this button, and
            // acts once the sequence is over.
            if (gameObject.world.Input.Hovered?.name == name) KeptInput.Keep(gameObject, Press);
            return;
        }
        if (IsBack)
        {
            Press();
            return;
        }

        // Act only when the finger is lifted over an object of the same name.
        var m = Input.mousePosition;
        CmnMng.tapPoint = Camera.main.ScreenToWorldPoint(new Vector3(m.x, m.y, 0));
        CmnMng.collider2d = gameObject.world.Input.Hovered?.GetComponent<BoxCollider2D>();
        if (CmnMng.collider2d == null || CmnMng.collider2d.gameObject.name != name)
        {
            UiMng.BtnReturnControl(gameObject);
            return;
        }
        Press();
    }

    /// <summary>What the button does, with the input lock down: a tap lifted over it, or a kept tap once the table is free.</summary>
    public void Press()
    {
        if (IsBack)
        {
            SoundMng.PlayIfOn("menu");
            CmnMng.processFlag = true; // kept up across the switch to the start screen, which lowers it
            UiMng.BtnReturnControl(gameObject);
            mng.StartCoroutine(mng.MoveStartScene());
            return;
        }

        CmnMng.processFlag = true; // each handler lowers it at once or hands it to the sequence it starts, which holds it
        UiMng.BtnReturnControl(gameObject);
        bool chip = name.Contains(ChipPart, StringComparison.Ordinal);
        SoundMng.PlayIfOn(chip ? "chip" : "menu");
        if (chip)
        {
            mng.ChipBetControl(no);
            return;
        }
        switch (name) // the names of TableNames and GameNames
        {
            case "ResetBtn": mng.ResetControl(); break;
            case "DealBtn": mng.StartCoroutine(mng.GmInit()); break;
            case "DrawBtn":
            case "HitBtn":
                if (parent.GetComponent<ITableGame>() is { } game) game.DrawCtr();
                else CmnMng.processFlag = false;
                break;
            case "ChangeBtn":
                if (parent.GetComponent<GmMngBingo>() is { } bingo) bingo.BingoCardSet(0);
                else CmnMng.processFlag = false;
                break;
            case "BetBtn":
            case "RetryBtn":
            case "DoubleBtn":
                if (DataMng.gmDoubleFlag && parent.GetComponent<GmMngDouble>() is { } up) up.RetryControl(name);
                else if (mng.game != null) mng.game.RetryControl(name);
                else CmnMng.processFlag = false;
                break;
            default:
                CmnMng.processFlag = false;
                break;
        }
    }
}
