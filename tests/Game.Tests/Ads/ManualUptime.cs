using Quorvale.Backend;

namespace Quorvale.Game.Tests.Ads;

/// <summary>A machine's uptime that a test moves on (and a restart of the machine: a new boot id).</summary>
sealed class ManualUptime(string boot, TimeSpan since) : MachineUptime
{
    public override string? BootId => Boot;
    public override TimeSpan? SinceBoot => Since;
    public string Boot { get; set; } = boot;
    public TimeSpan Since { get; set; } = since;
}
