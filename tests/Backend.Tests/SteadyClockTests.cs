/*
 * Checks that the time the backend serves, read from the Date header of its answers, moves only as
 * far as the machine's uptime allows when the wall clock is changed between runs. Each case serves
 * once at a fixed start, shifts the fake wall clock and uptime, and serves again from the same
 * data folder. The folder is all that links the two runs, so what the first leaves there decides
 * what the second may answer.
 */
using System.Globalization;

namespace Quorvale.Backend.Tests;

/// <summary>The in-process backend's time, read from its answers' Date, across restarts on one data folder.</summary>
public sealed class SteadyClockTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("quorvale-clock-").FullName;
    static readonly HttpClient Http = new();

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    sealed class Uptime : MachineUptime
    {
        public string Boot = "boot-1";
        public TimeSpan Since = TimeSpan.FromHours(2);
        public override string? BootId => Boot;
        public override TimeSpan? SinceBoot => Since;
    }

    /// <summary>
    /// Starts a host on the shared folder and stops it before returning, so two calls make one
    /// restart. The "r" format carries whole seconds, which suits the whole-minute values compared.
    /// </summary>
    async Task<DateTime> Served(ManualTime wall, Uptime machine)
    {
        var (url, stop) = await BackendHost.StartAsync(new BackendOptions { DataDir = dir, Time = wall, SteadyClock = true, Uptime = machine });
        await using (stop)
        {
            using var answer = await Http.GetAsync(url + "/");
            return DateTime.ParseExact(answer.Headers.GetValues("Date").Single(), "r", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        }
    }

    [Theory]
    [InlineData("set forward, the machine running on", 3 * 24 * 60, 10, false, false, 10 + 2)]   // held to the uptime, plus the slack
    [InlineData("set forward by as much as really passed", 24 * 60, 24 * 60, false, false, 24 * 60)]
    [InlineData("set back", -2 * 24 * 60, 10, false, false, 0)]                                  // never behind the latest it gave
    [InlineData("set forward over a restart of the machine", 3 * 24 * 60, 10, true, false, 3 * 24 * 60)] // what it cannot tell
    [InlineData("set forward with the clock file damaged", 3 * 24 * 60, 10, false, true, 3 * 24 * 60)]
    public async Task The_backend_time_follows_the_machine_clock_only_as_far_as_time_has_passed(string change, int wallMinutes,
        int uptimeMinutes, bool restarted, bool damaged, int servedMinutes)
    {
        var start = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
        var wall = new ManualTime(start);
        var machine = new Uptime();
        Assert.Equal(start.UtcDateTime, await Served(wall, machine));

        wall.Now += TimeSpan.FromMinutes(wallMinutes);
        machine.Since += TimeSpan.FromMinutes(uptimeMinutes);
        // Only the boot id tells of a restart here: the uptime still grows by 10 minutes, yet the
        // full three-day jump is then served.
        if (restarted) machine.Boot = "boot-2";
        if (damaged) File.WriteAllText(Path.Combine(dir, SteadyClock.FileName), "\0\0 not a clock");

        Assert.Equal(start.UtcDateTime.AddMinutes(servedMinutes), await Served(wall, machine));
        // The text only labels the case in the test report.
        _ = change;
    }
}
