using Quorvale.Engine;
using Quorvale.Platform.Auth;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Online;

/// <summary>A device whose stored sign-in is lost: its cloud nodes belong to an account it can no longer prove.</summary>
public class LostSignInTests : IClassFixture<BackendFixture>
{
    readonly BackendFixture fx;

    public LostSignInTests(BackendFixture fx)
    {
        this.fx = fx;
        ShellPlatform.UseFakes();
    }

    static int nextSeed = 700;

    [Theory]
    [InlineData(BackendFixture.Sqlite), Postgres]
    public void An_unreadable_stored_sign_in_is_logged_once_and_refused_writes_stop_with_one_notice(string store)
    {
        var (h, web) = OnlineHarness.Boot(fx.Url(store), seed: Interlocked.Increment(ref nextSeed));
        h.RunOnline(web, OnlineHarness.Launched, 30, "the first launch");
        var uuid = CmnMng.UUID;

        // The sealed sign-in is damaged on disk: the next launch can only make a new account.
        PlayerPrefs.SetString("authRefreshToken", "damaged");
        PlayerPrefs.Save();
        var again = h.Relaunch(o => o.ServerUrl = fx.Url(store));
        again.RunOnline(web, OnlineHarness.Launched, 30, "the second launch");
        Assert.Equal(uuid, CmnMng.UUID);
        for (int i = 0; i < 3; i++) again.Step();
        web.WaitIdle();
        for (int i = 0; i < 3; i++) again.Step();

        Assert.Single(again.Log, l => l.Contains("stored sign-in (authRefreshToken) cannot be read"));
        Assert.Equal(DbMng.CloudRefusedNotice, Toast.Last);
        Assert.Single(again.Log, l => l.Contains("toast: " + DbMng.CloudRefusedNotice));

        // Play goes on: later saves send nothing more to the refused nodes.
        int sent = web.To(uuid).Count();
        DataMng.Chips = 700;
        DataMng.DataSaveControl();
        DataMng.DataSaveControl();
        web.WaitIdle();
        for (int i = 0; i < 3; i++) again.Step();
        Assert.Equal(sent, web.To(uuid).Count());
        Assert.Equal(700, DataMng.Chips);
    }
}
