using Quorvale.Platform.Store;

namespace Quorvale.Game;

/// <summary>The purchase service of a boot: the sandbox store at the run's server, for the run's store account, from this device.</summary>
public static class StoreSetup
{
    /// <summary>Without a data folder (tests, tools) one account lasts as long as the process.</summary>
    static readonly string ProcessAccount = StoreAccounts.NewName();

    public static void Configure(AppOptions o)
    {
        string account = o.StoreAccount
            ?? (string.IsNullOrEmpty(o.DataDir) ? ProcessAccount : StoreAccounts.FromFolder(o.DataDir));
        PurchaseService.DefaultInstance = new SandboxStore(o.ServerUrl ?? "", account, () => CmnMng.UUID);
    }
}
