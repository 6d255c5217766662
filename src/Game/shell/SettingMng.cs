using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The settings panel: four sliding switches (sound, vibration, notifications, the video-poker trainer), the table
/// speed, the player's display name and the social-login buttons.
/// </summary>
public sealed class SettingMng : Behaviour
{
    /// <summary>Knob x while a switch is on and while it is off: on is on the right, as on a phone.</summary>
    public const float KnobOn = 27, KnobOff = -27;
    public const int NameLimit = 12;

    // Set with the panel layout.
    public StartMng startMng = null!;
    /// <summary>The switch buttons; switch i edits setting flag i.</summary>
    public GameObject[] Btns = Array.Empty<GameObject>();
    /// <summary>The knob of each switch.</summary>
    public Image[] Bars = Array.Empty<Image>();
    /// <summary>Knob pictures: 0 off, 1 on.</summary>
    public Sprite[] BarSprite = Array.Empty<Sprite>();
    /// <summary>The remove-ads entry (hidden by the shop after the no-ads purchase, and whenever ads are removed).</summary>
    public GameObject? AdRemoveObj;
    /// <summary>The table speed's word on its button.</summary>
    public Text SpeedText = null!;
    public InputField input = null!;
    public Text NameText = null!;
    /// <summary>The help panel opened by the panel's help button.</summary>
    public HelpMng? helpMng;

    /// <summary>The knob being moved.</summary>
    public RectTransform? moveBar;

    public override void OnEnable()
    {
        for (int i = 0; i < Bars.Length && i < DataMng.SettingFlag.Length; i++)
        {
            bool on = DataMng.SettingFlag[i];
            ((RectTransform)Bars[i].transform).anchoredPosition = new Vector2(on ? KnobOn : KnobOff, 0);
            Bars[i].sprite = BarSprite[on ? 1 : 0];
        }
        ShowSpeed();
        string name = PlayerPrefs.GetString("setUserName", "Player");
        input.text = name;
        if (AdRemoveObj != null && DataMng.NoAdsFlag) AdRemoveObj.SetActive(false);
    }

    /// <summary>Bound to the remove-ads entry: switches to the shop, where ad removal is sold.</summary>
    public void AdRemoveControl()
    {
        if (CmnMng.processFlag) return;
        SoundMng.PlayIfOn("menu");
        CmnMng.processFlag = true; // lowered when the shop has slid in
        startMng.SubContEnable(StartScreen.ShopNo);
    }

    /// <summary>Bound to switch <paramref name="no"/>: slides its knob, and the flag flips when the slide ends.</summary>
    public void SetBtnControl(int no)
    {
        if (CmnMng.processFlag || no < 0 || no >= Bars.Length) return;
        SoundMng.PlayIfOn("deal");
        var input = CmnMng.HoldInput(); // SetBtnComplete lowers it; a slide cut short lowers it too
        moveBar = (RectTransform)Bars[no].transform;
        float x = moveBar.anchoredPosition.x;
        Tween.Value(Bars[no].gameObject, x, -x, 0.1f, BarMove).OnComplete(() => SetBtnComplete(no)).OnKill(input.Dispose);
    }

    public void BarMove(float next)
    {
        if (moveBar != null) moveBar.anchoredPosition = new Vector2(next, 0);
    }

    public void SetBtnComplete(int no)
    {
        DataMng.SettingFlag[no] = !DataMng.SettingFlag[no];
        Bars[no].sprite = BarSprite[DataMng.SettingFlag[no] ? 1 : 0];
        DataMng.DataSaveControl();
        CmnMng.processFlag = false;
    }

    /// <summary>Bound to the speed button: the tables play at the next speed (Normal, Fast, Instant, then Normal again), saved at once.</summary>
    public void SpeedControl()
    {
        if (CmnMng.processFlag) return;
        SoundMng.PlayIfOn("deal");
        DataMng.Speed = (TableSpeed)(((int)DataMng.Speed + 1) % 3);
        ShowSpeed();
        DataMng.DataSaveControl();
    }

    void ShowSpeed() => SpeedText.text = Quorvale.Platform.Texts.Catalog.T("settings.speed." + DataMng.Speed.ToString().ToLowerInvariant());

    /// <summary>The social-login buttons: 0 asks to link an account, any other number clears the link.</summary>
    public void FacebookControl(int no)
    {
        SoundMng.PlayIfOn("menu");
        if (no != 0) startMng.authMng?.FacebookLogoutContorl();
        else startMng.SnsBtnControl();
    }

    /// <summary>The name field's end of editing: a new, non-empty name is stored and saved (which sends it with the cloud record).</summary>
    public void ChangeNameControl()
    {
        string name = CleanName(input.text);
        if (name.Length == 0)
        {
            input.text = PlayerPrefs.GetString("setUserName", "Player");
            return;
        }
        input.text = name;
        if (name == PlayerPrefs.GetString("setUserName", "Player")) return;
        PlayerPrefs.SetString("setUserName", name);
        foreach (var t in DataMng.nameText) if (t != null) t.text = name;
        DataMng.DataSaveControl();
        Debug.Log("UserName changed: " + name);
    }

    /// <summary>The name as typed, without line breaks or control characters and surrounding blanks, at most <see cref="NameLimit"/> characters.</summary>
    public static string CleanName(string? typed)
    {
        var chars = (typed ?? "").Where(c => !char.IsControl(c)).ToArray();
        string name = new string(chars).Trim();
        return name.Length > NameLimit ? name[..NameLimit].TrimEnd() : name;
    }
}
