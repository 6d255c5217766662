using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The common manager, where the launch begins: it raises the input lock, makes or reads the
/// device id, reports the start to the analytics tracker and loads the player data. It owns the
/// app-wide statics: the input lock, the last tap test, the cover and the device id. Once the cloud
/// user record is ready it lifts the start cover. On Android the back key quits the app.
/// </summary>
public sealed partial class CmnMng : Behaviour
{
    public const string UuidKey = "setUUIDmock";

    public static CmnMng mng = null!;
    /// <summary>The common object (receiver of the cover fade's calls).</summary>
    public static GameObject? commonObject;
    /// <summary>The start cover has been lifted once.</summary>
    public static bool initFlag;
    public static GameObject? coverObj;
    /// <summary>The device id: 16 characters of <see cref="DataMng.UuidAlphabet"/>.</summary>
    public static string UUID = "";
    /// <summary>The input lock: while true every menu, button, card and panel touch is ignored.</summary>
    public static bool processFlag = true;
    static InputHold? inputHolder;
    /// <summary>The world point of the last tap test and the touch area found there.</summary>
    public static Vector2 tapPoint;
    public static BoxCollider2D? collider2d;
    /// <summary>Rounds between two interstitials; set by the online start-up and the remote configuration.</summary>
    public static int InstWaitCnt = 2;

    // Set with the screen layout.
    public GameObject? CoverObj;
    public AnalyticsTracker ga = new("");

    internal static void ResetStatics()
    {
        mng = null!;
        commonObject = null;
        initFlag = false;
        coverObj = null;
        UUID = "";
        processFlag = true;
        inputHolder = null;
        tapPoint = Vector2.zero;
        collider2d = null;
        InstWaitCnt = 2;
    }

    /// <summary>
    /// Raises the input lock for the length of a sequence: <c>using var input = CmnMng.HoldInput();</c>
    /// at its start, <c>input.Dispose()</c> where it lowers the lock. The lock is lowered in the
    /// sequence's finally too, so a sequence that fails or is stopped (its panel switched off) cannot
    /// leave the game frozen. Only the latest hold lowers it: a hold taken over by a newer one, or by a
    /// new boot, lets go without touching the lock.
    /// </summary>
    public static InputHold HoldInput()
    {
        processFlag = true;
        return inputHolder = new InputHold();
    }

    /// <summary>A raised input lock; disposing it lowers the lock once.</summary>
    public sealed class InputHold : IDisposable
    {
        internal InputHold() { }

        public void Dispose()
        {
            if (inputHolder != this) return;
            inputHolder = null;
            processFlag = false;
        }
    }

    public override void Awake() => mng = this;
    public override void OnEnable() => mng = this;

    public override void Start()
    {
        initFlag = false;
        commonObject = gameObject;
        coverObj = CoverObj;
        processFlag = true;

        LoadDeviceId();
        ReportStart();
        DataMng.Init();
    }

    /// <summary>Reads the device id, or makes and stores one when there is none (or it is not an id).</summary>
    static void LoadDeviceId()
    {
        if (PlayerPrefs.HasKey(UuidKey))
        {
            string stored = PlayerPrefs.GetString(UuidKey, "");
            if (Functions.IsUUID(stored)) { UUID = stored; return; }
            // The id names the player's nodes in the cloud, so only the id alphabet may pass.
            Debug.LogWarning($"CmnMng: the saved device id under \"{UuidKey}\" is not an id; making a new one");
        }
        Functions.makeUUID();
        PlayerPrefs.SetString(UuidKey, UUID);
        PlayerPrefs.Save();
    }

    /// <summary>The platform tag of the analytics app name.</summary>
    public static string PlatformTag(string platform) => platform switch
    {
        "Android" => "And",
        "IPhonePlayer" => "iOS",
        _ => "PC",
    };

    void ReportStart()
    {
        string version = Application.version;
        string appName = App.Options.ProductNameJa + "_" + PlatformTag(Application.platform) + "_" + version;
        ga.SetAppVersion(version);
        ga.SetAppName(appName);
        ga.StartSession();
        ga.LogScreen(appName + " | StartUp");
        ga.StopSession();
    }

    /// <summary>Lifts the start cover once the cloud user record is written: stops the connecting
    /// indicator and fades the cover out with the title "Start" (the start screen follows).</summary>
    public void CoverControl()
    {
        initFlag = true;
        if (UiMng.mng != null) UiMng.mng.StopConnect();
        UiMng.CoverDisableControl("Start");
    }
}
