/*
 * Checks when the event board accepts scores, given an operator's config file and a fixed server
 * time. The theory passes each row to Refusal, which writes or removes the config, builds an
 * EventWindow over it and asks about one board; a null answer means the score is accepted. xUnit
 * creates a new instance per row, so each row has its own temporary folder, removed by Dispose.
 */
using Quorvale.Backend.Maker;

namespace Quorvale.Backend.Tests;

public sealed class EventWindowTests : IDisposable
{
    sealed class FixedTime(DateTime utc) : TimeProvider
    {
        /// <summary>
        /// A zero offset needs a UTC DateTime; one of local kind would throw wherever the local
        /// zone is not UTC. The AdjustToUniversal parse in Refusal provides that.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(utc, TimeSpan.Zero);
    }

    readonly string dir = Directory.CreateTempSubdirectory("quorvale-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    string? Refusal(string? config, string board, string now)
    {
        var files = new OperatorFiles(dir);
        // The folder must exist first: both File.Delete and WriteAllText throw when it is missing,
        // while deleting a missing file is silent.
        Directory.CreateDirectory(files.Dir);
        var path = Path.Combine(files.Dir, OperatorFiles.Config);
        if (config == null) File.Delete(path); else File.WriteAllText(path, config);
        return new EventWindow(files, new FixedTime(DateTime.Parse(now, null, System.Globalization.DateTimeStyles.AdjustToUniversal)), "").Refusal(board);
    }

    /// <summary>
    /// The board is the event's name without its space: "Spring Cup" plays on SpringCup.
    /// </summary>
    const string Spring = """{"EventName": "Spring Cup", "EventStartTime": "2024/04/01 00:00:00", "EventEndTime": "2024/04/07 23:59:59"}""";

    [Theory]
    // config, board, server time (UTC), refused
    [InlineData(Spring, "SpringCup", "2024-04-03T12:00:00Z", false)]
    [InlineData(Spring, "SpringCup", "2024-03-31T23:59:59Z", true)]
    [InlineData(Spring, "SpringCup", "2024-04-01T00:00:00Z", true)] // strictly between start and end
    [InlineData(Spring, "SpringCup", "2024-04-08T00:00:00Z", true)]
    [InlineData(Spring, "Hold", "2030-01-01T00:00:00Z", false)] // other boards are not the event's
    [InlineData("""{"EventName": "Spring Cup", "EventStartTime": "soon", "EventEndTime": "2024/04/07 23:59:59"}""", "SpringCup", "2024-04-03T12:00:00Z", true)]
    [InlineData(null, "DebugEvent", "2026-01-01T00:00:00Z", true)] // no file: the default event, long over
    [InlineData("not json", "DebugEvent", "2017-01-15T00:00:00Z", false)] // an unreadable file: the defaults stand
    public void The_event_board_takes_scores_only_inside_its_window(string? config, string board, string now, bool refused)
    {
        Assert.Equal(refused, Refusal(config, board, now) != null);
    }
}
