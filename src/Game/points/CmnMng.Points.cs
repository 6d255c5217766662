using System.Globalization;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The ad facade's side of the reward-point service: its start, the portal's callbacks and the point videos' payouts.</summary>
public sealed partial class CmnMng
{
    // Set with the layout (none where the layout has no point service).
    public TesseraSDK? tesseraSDK;
    public TesseraMng? tesseraMng;
    /// <summary>The point-service button and the social-login button of the start screen, and its button blocker.</summary>
    public GameObject? TesseraBtn, FacebookBtn, BtnCover;
    /// <summary>The social button's caption below it, which goes with the button.</summary>
    public GameObject? FacebookCaption;

    /// <summary>Starts the point client (area "JP", at the start-up hand-over): keys, callbacks, sign-in, the point button.</summary>
    public void TesseraInit()
    {
        if (tesseraSDK == null)
        {
            Debug.LogWarning("TesseraInit: no reward-point client in this layout");
            return;
        }
        TesseraSDK.AppSecret = TesseraSettings.AppSecret;
        foreach (var key in TesseraSettings.MissionSecrets)
            if (!TesseraSDK.MissionSecret.Contains(key)) TesseraSDK.MissionSecret.Add(key);
        TesseraSDK.CallbackScript = this;
        tesseraSDK.Initialize();
        TesseraBtn?.SetActive(true);
        FacebookBtn?.SetActive(false);
        FacebookCaption?.SetActive(false);
    }

    /// <summary>The video a point page or the point panel asked for has paid.</summary>
    void PayPointVideo(string type)
    {
        if (TesseraSDK.mng is not { } sdk)
        {
            Debug.LogWarning("GetReward: " + type + " without the reward-point client");
            return;
        }
        if (type == "TesseraDouble") sdk.videoResult(true);
        else if (TesseraSDK.MissionSecret.Count > 1) sdk.postActionData(TesseraSDK.MissionSecret[1], 1);
    }

    public void TesseraPortalOpen() => HideBannerAd();

    public void TesseraLoginComplete() => tesseraMng?.ObjectControl();

    public void TesseraMissionComplete(string missionSecret)
    {
        if (TesseraSDK.MissionSecret.Count > 1 && missionSecret == TesseraSDK.MissionSecret[1]) tesseraMng?.ObjectControl();
    }

    public void TesseraPlayVideo()
    {
        VideoType = "TesseraDouble";
        RewardVideoPlay();
    }

    public void TesseraCloseComplete()
    {
        tesseraMng?.ObjectControl();
        if (!SubContMng.subContentsShow) BtnCover?.SetActive(false);
        if (!DataMng.NoAdsFlag)
        {
            ShowInterstitial();
            ShowBannerAd();
        }
    }

    /// <summary>
    /// A point exchange from a page of the service ("ID,Kind,Nums"). What it grants is not taken from the message:
    /// the point client asks the service what it recorded under the id and grants an open exchange once
    /// (<see cref="TesseraSDK.CheckExchange"/>), through <see cref="ChipLimit.Grant"/> as every grant goes. A message
    /// whose id is not an id or whose count is not a number is ignored: nothing is granted, nothing confirmed.
    /// </summary>
    public void TesseraExchangeItem(string data)
    {
        var f = (data ?? "").Split(',');
        if (f.Length != 3 || !IsExchangeId(f[0]) || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            Debug.LogWarning("TesseraExchangeItem: not an exchange, ignored");
            return;
        }
        if (TesseraSDK.mng == null)
        {
            Debug.LogWarning("TesseraExchangeItem: no reward-point client");
            return;
        }
        TesseraSDK.mng.CheckExchange(f[0]);
    }

    /// <summary>An exchange id of the service: 1 to 64 letters, digits, '-' or '_'.</summary>
    public static bool IsExchangeId(string id) =>
        id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public void TesseraInfoShowComplete() => BtnCover?.SetActive(true);

    public void TesseraInfoCloseComplete() => BtnCover?.SetActive(false);
}
