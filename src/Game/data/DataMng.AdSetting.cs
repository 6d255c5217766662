using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The start-up hand-over to the online and ad parts, and the cloud push after a save.</summary>
public sealed partial class DataMng
{
    /// <summary>The cloud-data manager, found on the online object when the player data wakes.</summary>
    public static DbMng? dbMng;

    /// <summary>The common manager's cloud-database holder (sign-in, configuration, cloud store); set with the layout.
    /// It stays off until <see cref="AdSetting"/> switches it on.</summary>
    public GameObject? DbObj;

    partial void LinkOnline() => dbMng = DbObj?.GetComponent<DbMng>();

    static partial void PushUserData()
    {
        if (DbMng.initFlag) (dbMng ?? DbMng.mng).ChangeUserData(false, saved: true);
    }

    /// <summary>Called by the backend check when the start-up may go on: switches on the online services, then the
    /// purchase service, the interstitial cadence, the reward-point client and the ad networks.</summary>
    public void AdSetting()
    {
        if (DbObj != null) DbObj.SetActive(true);
        else Debug.LogWarning("AdSetting: no online object in the layout; the online services stay off");

        if (PurchaseMng.live != null) PurchaseMng.live.Init();
        else Debug.LogWarning("AdSetting: no purchase object in the layout; the store stays off");
        CmnMng.InstWaitCnt = 2;
        TesseraSDK.available = true;
        if (Area == "JP") CmnMng.mng.TesseraInit();
        CmnMng.mng.AdInit();
    }
}
