using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The settings sub-panel: the sound, vibration and notification switches, the name field, the
/// help, social-login and unlink buttons. It sits at the bottom of the sub-panel container.
/// </summary>
public static class SettingsPanel
{
    static readonly (string Name, string Caption)[] Switches =
    {
        ("SoundBtn", "SOUND"), ("VibrateBtn", "VIBRATION"), ("NotifyBtn", "NOTICES"),
    };

    // Rows from the top, kept inside the panel's trim: the title, the switches, the name; the buttons sit on the bottom edge.
    public static GameObject Build(World world, GameObject container, StartMng start, float height, DataMng? data, HelpMng helpPanel)
    {
        var panel = StartUi.Rect(world, container, "SettingPanel", 0, 0, 620, height, StartUi.Bottom);
        panel.SetActive(false);
        StartUi.Picture(panel, "ui/panel", Color.white, true);
        panel.AddComponent<BoxCollider2D>();
        var mng = panel.AddComponent<SettingMng>();
        mng.startMng = start;
        mng.helpMng = helpPanel;

        StartUi.Label(world, panel, "SettingTitle", "SETTINGS", 26, StartUi.Gold, 0, -18, 400, 34, bold: true,
                      anchor: StartUi.Top, pivot: StartUi.Top);

        mng.BarSprite = new[] { new Sprite("btn/gray", 64, 46), new Sprite("btn/green", 64, 46) };
        mng.Btns = new GameObject[Switches.Length];
        mng.Bars = new Image[Switches.Length];
        for (int i = 0; i < Switches.Length; i++)
        {
            int no = i;
            float x = -200 + i * 200;
            StartUi.Label(world, panel, Switches[i].Name + "Caption", Switches[i].Caption, 17, new Color(1, 1, 1, 0.85f), x, -60, 180, 24,
                          bold: true, anchor: StartUi.Top, pivot: StartUi.Top);
            var track = StartUi.Rect(world, panel, Switches[i].Name, x, -88, 130, 52, StartUi.Top, StartUi.Top);
            StartUi.Picture(track, "ui/panel", new Color(0.2f, 0.15f, 0.13f, 1), true);
            track.AddComponent<BoxCollider2D>();
            track.AddComponent<Button>().onClick.AddListener(() => mng.SetBtnControl(no));
            // Each word sits where the knob is not while it is true.
            StartUi.Label(world, track, Switches[i].Name + "On", "ON", 15, StartUi.Gold, SettingMng.KnobOff, 0, 50, 40, bold: true);
            StartUi.Label(world, track, Switches[i].Name + "Off", "OFF", 15, new Color(1, 1, 1, 0.6f), SettingMng.KnobOn, 0, 50, 40, bold: true);
            var knob = StartUi.Picture(world, track, Switches[i].Name + "Knob", "btn/gray", Color.white, SettingMng.KnobOn, 0, 64, 46);
            mng.Btns[i] = track;
            mng.Bars[i] = knob;
        }

        StartUi.Label(world, panel, "NameCaption", "NAME", 17, new Color(1, 1, 1, 0.85f), 40, -172, 100, 50, TextAnchor.MiddleLeft, true,
                      new Vector2(0, 1), new Vector2(0, 0.5f));
        var field = StartUi.Rect(world, panel, "NameInput", 130, -172, 300, 46, new Vector2(0, 1), new Vector2(0, 0.5f));
        StartUi.Picture(field, "ui/white", Color.white, true);
        field.AddComponent<BoxCollider2D>();
        var shown = StartUi.Label(world, field, "NameInputText", "", 24, StartUi.Ink, 14, 0, 272, 44, TextAnchor.MiddleLeft,
                                  anchor: new Vector2(0, 0.5f));
        shown.richText = false;
        var input = field.AddComponent<InputField>();
        input.characterLimit = SettingMng.NameLimit;
        input.textComponent = shown;
        input.onEndEdit.AddListener(_ => mng.ChangeNameControl());
        mng.input = input;
        mng.NameText = shown;
        StartUi.Label(world, panel, "NameHint", "tap to edit", 15, new Color(1, 1, 1, 0.55f), 446, -172, 150, 50,
                      TextAnchor.MiddleLeft, anchor: new Vector2(0, 1), pivot: new Vector2(0, 0.5f));

        var howTo = StartUi.Button(world, panel, "HowToPlayBtn", "btn/blue", "HOW TO PLAY", 18, -200, 24, 180, 62, StartUi.Bottom);
        ((RectTransform)howTo.transform).pivot = StartUi.Bottom;
        howTo.onClick.AddListener(() => mng.helpMng?.Open());
        var login = StartUi.Button(world, panel, "SnsBtn", "btn/gold", "SOCIAL LOGIN", 18, 0, 24, 180, 62, StartUi.Bottom);
        ((RectTransform)login.transform).pivot = StartUi.Bottom;
        login.onClick.AddListener(() => mng.FacebookControl(0));
        if (data != null) data.SnsBtn = login;
        var unlink = StartUi.Button(world, panel, "SnsClearBtn", "btn/gray", "UNLINK", 18, 200, 24, 180, 62, StartUi.Bottom);
        ((RectTransform)unlink.transform).pivot = StartUi.Bottom;
        unlink.onClick.AddListener(() => mng.FacebookControl(1));
        return panel;
    }

}
