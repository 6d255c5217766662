using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The one entry of the app for the program, the tests and the tools: makes the world from the
/// options, starts from clean game statics, builds the scene and lets the common manager start the
/// launch on the first frame.
/// </summary>
public static class App
{
    /// <summary>The options of the running boot.</summary>
    public static AppOptions Options { get; private set; } = new();

    public static World Boot(AppOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        Options = o;
        ResetGameStatics();
        CustomPlayerPrefs.Enc.Setup(o.StorePassword, o.StoreSalt);

        var world = new World(new WorldServices
        {
            FrameClock = o.FrameClock,
            WallClock = o.WallClock,
            Rng = o.Seed is int seed ? new Rng(seed) : new Rng(),
            Prefs = o.Prefs,
            Device = o.Device,
            Log = o.Log,
            Audio = o.Audio,
            Web = o.Web,
            TextMeasurer = o.TextMeasurer,
            ThrowOnError = o.ThrowOnError,
        });
        SetPlatformDefaults(o);
        Quorvale.Platform.Texts.Catalog.Use(o.Device.SystemLanguage);
        Scene.Build(world);
        return world;
    }

    /// <summary>Game statics back to their start values; a manager with static state adds its reset here.</summary>
    static void ResetGameStatics()
    {
        CustomPlayerPrefs.Enc.ResetStatics();
        HandMng.ResetStatics();
        DataMng.ResetStatics();
        CmnMng.ResetStatics();
        UiMng.ResetStatics();
        SoundMng.ResetStatics();
        SafeAreaSupport.ResetStatics();
        GmMngCmn.ResetStatics();
        SessionStats.ResetStatics();
        BalanceHistory.ResetStatics();
        ShellSetup.ResetStatics();
        OnlineSetup.ResetStatics();
        PurchaseMng.ResetStatics();
        AdsSetup.ResetStatics();
        KeyMng.ResetStatics();
        GmMngRuze104.ResetHintStatics();
    }

    /// <summary>The platform services' default instances for this run (one line a service).</summary>
    static void SetPlatformDefaults(AppOptions o)
    {
        ShellSetup.Configure(o);
        OnlineSetup.Configure(o);
        StoreSetup.Configure(o);
    }
}
