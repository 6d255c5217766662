using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The settings sub-panel: the sound, vibration, notification and video-poker trainer switches, the table speed, the name field, the
/// help, social-login and unlink buttons. It sits at the bottom of the sub-panel container.
/// </summary>
public static class SettingsPanel
{
    static readonly (string Name, string Caption)[] Switches =
    {
        ("SoundBtn", "settings.sound"), ("VibrateBtn", "settings.vibration"), ("NotifyBtn", "settings.notices"), ("TrainerBtn", "settings.trainer"),
    };

    // Rows from the top, kept inside the panel's trim: the title, the switches, the name; the buttons sit on the bottom edge.
    public static GameObject Build(World world, GameObject container, StartMng start, float height, DataMng? data, HelpMng helpPanel)
    {
        var panel = Ui.Rect(container, "SettingPanel", new CanvasPx(0, 0, 620, height) { Anchor = Anchors.Bottom });
        panel.SetActive(false);
        Ui.Paint(panel, "ui/panel", Palette.White, touchable: true);
        panel.AddComponent<BoxCollider2D>();
        var mng = panel.AddComponent<SettingMng>();
        mng.startMng = start;
        mng.helpMng = helpPanel;

        Ui.Label(panel, "SettingTitle", Catalog.T("settings.title"), new CanvasPx(0, -18, 400, 34) { Anchor = Anchors.Top },
                 new TextStyle(26, Palette.Gold) { Bold = true });

        // The remove-ads entry opens the shop; it is gone once ads are removed.
        var adRemove = Ui.Button(panel, "AdRemoveBtn", "btn/red", new CanvasPx(-24, -14, 150, 40) { Anchor = Anchors.TopRight }, Catalog.T("settings.noads"), 16);
        adRemove.onClick.AddListener(mng.AdRemoveControl);
        mng.AdRemoveObj = adRemove.gameObject;

        mng.BarSprite = new[] { new Sprite("btn/gray", 64, 46), new Sprite("btn/green", 64, 46) };
        mng.Btns = new GameObject[Switches.Length];
        mng.Bars = new Image[Switches.Length];
        // Five columns: the four switches, then the table speed.
        static float Column(int i) => -240 + i * 120;
        for (int i = 0; i < Switches.Length; i++)
        {
            int no = i;
            float x = Column(i);
            Ui.Label(panel, Switches[i].Name + "Caption", Catalog.T(Switches[i].Caption), new CanvasPx(x, -60, 118, 24) { Anchor = Anchors.Top },
                     new TextStyle(17, new Color(1, 1, 1, 0.85f)) { Bold = true });
            var track = Ui.Rect(panel, Switches[i].Name, new CanvasPx(x, -88, 112, 52) { Anchor = Anchors.Top });
            Ui.Paint(track, "ui/panel", new Color(0.2f, 0.15f, 0.13f, 1), touchable: true);
            track.AddComponent<BoxCollider2D>();
            track.AddComponent<Button>().onClick.AddListener(() => mng.SetBtnControl(no));
            // Each word sits where the knob is not while it is true.
            Ui.Label(track, Switches[i].Name + "On", Catalog.T("settings.on"), new CanvasPx(SettingMng.KnobOff, 0, 44, 40), new TextStyle(15, Palette.Gold) { Bold = true, KeepLines = true });
            Ui.Label(track, Switches[i].Name + "Off", Catalog.T("settings.off"), new CanvasPx(SettingMng.KnobOn, 0, 44, 40), new TextStyle(15, new Color(1, 1, 1, 0.6f)) { Bold = true, KeepLines = true });
            var knob = Ui.Picture(track, Switches[i].Name + "Knob", "btn/gray", new CanvasPx(SettingMng.KnobOn, 0, 52, 44));
            mng.Btns[i] = track;
            mng.Bars[i] = knob;
        }

        // The table speed: each tap takes the next of Normal, Fast and Instant.
        Ui.Label(panel, "SpeedBtnCaption", Catalog.T("settings.speed"), new CanvasPx(Column(Switches.Length), -60, 118, 24) { Anchor = Anchors.Top },
                 new TextStyle(17, new Color(1, 1, 1, 0.85f)) { Bold = true });
        var speed = Ui.Rect(panel, "SpeedBtn", new CanvasPx(Column(Switches.Length), -88, 112, 52) { Anchor = Anchors.Top });
        Ui.Paint(speed, "ui/panel", new Color(0.2f, 0.15f, 0.13f, 1), touchable: true);
        speed.AddComponent<BoxCollider2D>();
        speed.AddComponent<Button>().onClick.AddListener(mng.SpeedControl);
        mng.SpeedText = Ui.Label(speed, "SpeedBtnText", "", new CanvasPx(0, 0, 106, 40), new TextStyle(17, Palette.Gold) { Bold = true });

        // The name row: each piece's left edge at x from the panel's top-left corner, centred on the row.
        static CanvasPx InRow(float x, float w, float h) => new(x, -172, w, h) { Anchor = Anchors.TopLeft, Pivot = Anchors.Left };
        Ui.Label(panel, "NameCaption", Catalog.T("settings.name"), InRow(40, 100, 50),
                 new TextStyle(17, new Color(1, 1, 1, 0.85f)) { Align = TextAnchor.MiddleLeft, Bold = true });
        var field = Ui.Rect(panel, "NameInput", InRow(130, 300, 46));
        Ui.Paint(field, "ui/white", Palette.White, touchable: true);
        field.AddComponent<BoxCollider2D>();
        // A player's name is shown as typed, never as text markup.
        var shown = Ui.Label(field, "NameInputText", "", new CanvasPx(14, 0, 272, 44) { Anchor = Anchors.Left },
                             new TextStyle(24, Palette.Ink) { Align = TextAnchor.MiddleLeft, Markup = false });
        var input = field.AddComponent<InputField>();
        input.characterLimit = SettingMng.NameLimit;
        input.textComponent = shown;
        input.onEndEdit.AddListener(_ => mng.ChangeNameControl());
        mng.input = input;
        mng.NameText = shown;
        Ui.Label(panel, "NameHint", Catalog.T("settings.namehint"), InRow(446, 150, 50),
                 new TextStyle(15, new Color(1, 1, 1, 0.55f)) { Align = TextAnchor.MiddleLeft });

        static CanvasPx OnBottom(float x) => new(x, 24, 180, 62) { Anchor = Anchors.Bottom };
        var howTo = Ui.Button(panel, "HowToPlayBtn", "btn/blue", OnBottom(-200), Catalog.T("settings.howto"), 18);
        howTo.onClick.AddListener(() => mng.helpMng?.Open());
        var login = Ui.Button(panel, "SnsBtn", "btn/gold", OnBottom(0), Catalog.T("settings.social"), 18);
        login.onClick.AddListener(() => mng.FacebookControl(0));
        if (data != null) data.SnsBtn = login;
        var unlink = Ui.Button(panel, "SnsClearBtn", "btn/gray", OnBottom(200), Catalog.T("settings.unlink"), 18);
        unlink.onClick.AddListener(() => mng.FacebookControl(1));
        return panel;
    }

}
