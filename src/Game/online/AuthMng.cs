using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Auth;

namespace Quorvale.Game;

/// <summary>
/// Starts the online part of a launch: signs the device in anonymously, then hands over to the remote
/// configuration fetch, whatever the outcome. Clears the social-network id, which this game never links.
/// </summary>
public sealed class AuthMng : Behaviour
{
    public static AuthMng mng = null!;
    /// <summary>The anonymous sign-in succeeded on this launch.</summary>
    public static bool loginFlag;

    public AnonymousAuth auth = null!;
    public AuthUser? user;

    // Set with the layout.
    public UiMng? uiMng;
    public ConfigMng configMng = null!;
    public DbMng dbMng = null!;
    public GameObject? FacebookFailedObj, FacebookFailedAlert;

    internal static void ResetStatics()
    {
        mng = null!;
        loginFlag = false;
    }

    public override void Awake()
    {
        mng = this;
        loginFlag = false;
        auth = AnonymousAuth.DefaultInstance;
        (uiMng ?? UiMng.mng)?.StartConnect();
        StartCoroutine(SignIn());
        FacebookLogoutContorl();
        if (DataMng.snsBtn != null) DataMng.snsBtn.interactable = false;
        CmnMng.processFlag = false;
    }

    public override void OnEnable() => mng = this;

    IEnumerator SignIn()
    {
        var task = auth.SignInAnonymously();
        yield return task;
        if (task.IsSucceeded)
        {
            user = task.Result;
            Debug.Log("Signed in anonymously: " + user!.UserId);
            loginFlag = true;
        }
        else Debug.Log("Anonymous sign-in failed: " + task.Error);
        configMng.Init();
    }

    /// <summary>Clears the social-network id; once the cloud store is ready the record and the entries are rewritten.</summary>
    public void FacebookLogoutContorl()
    {
        PlayerPrefs.SetString("setFacebookId", "");
        if (DbMng.initFlag) dbMng.ChangeUserData(true);
    }
}
