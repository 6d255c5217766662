using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Builds the one scene: the camera (made with the world), the common object with the long-lived
/// managers, and every panel (one line each). The common object wakes last, once every panel is
/// built, so the links a designer would set are in place when its managers wake.
/// </summary>
public static class Scene
{
    public const string CommonObjectName = "CommonObject";

    public static GameObject Build(World world)
    {
        var common = world.CreateObject(CommonObjectName);
        common.SetActive(false);
        var cmn = common.AddComponent<CmnMng>();
        common.AddComponent<DataMng>();
        common.AddComponent<UiMng>();
        common.AddComponent<SoundMng>();
        cmn.ga = new AnalyticsTracker(App.Options.AnalyticsProfileId)
        {
            Poster = App.Options.AnalyticsPoster ?? (hit => Platform.UsageLink.Hit(hit.Kind, hit.AppName, hit.AppVersion, hit.Screen)),
        };

        // Panels.
        CommonUi.Build(world, common);
        SaveNoticeBar.Build(world, common);
        AdsLayout.Build(common);
        DoubleUpPanel.Build(world, VideoPokerPanel.Build(world, common), common.GetComponent<UiMng>());
        DoubleUpPanel.Build(world, SolitairePanel.Build(world, common), common.GetComponent<UiMng>());
        DoubleUpPanel.Build(world, MemoryPanel.Build(world, common), common.GetComponent<UiMng>());
        DoubleUpPanel.Build(world, Ruze104Panel.Build(world, common), common.GetComponent<UiMng>());
        DoubleUpPanel.Build(world, BingoPanel.Build(world, common), common.GetComponent<UiMng>());
        var norvik = ServiceCanvas.Build(world, common);
        WebPanel.Build(world, norvik);
        KeysPanel.Build(world, common);
        StartScreen.Build(world, common);

        App.Options.EditLayout?.Invoke(world);
        SceneLinks.Check(world);
        DispatchNames.Check(world);
        common.SetActive(true);
        return common;
    }
}
