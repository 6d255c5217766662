using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Quorvale.Backend.Tests;

/// <summary>A database that is away costs one short log line per kind per interval, not a stack trace per request.</summary>
public sealed class OutageTests
{
    sealed class Lines : ILogger
    {
        public readonly List<string> All = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            Assert.Null(e); // no stack trace goes with the line
            All.Add(format(state, e));
        }
    }

    [Fact]
    public void Database_failures_are_told_apart_from_faults()
    {
        Assert.Equal("SQLite disk full", Outage.KindOf(new SqliteException("full", 13)));
        Assert.Equal("SQLite busy", Outage.KindOf(new InvalidOperationException("wrapped", new SqliteException("busy", 5))));
        Assert.Equal("PostgreSQL unreachable", Outage.KindOf(new NpgsqlException("Failed to connect")));
        Assert.Null(Outage.KindOf(new SqliteException("constraint", 19)));
        Assert.Null(Outage.KindOf(new InvalidOperationException("a fault of ours")));
    }

    [Fact]
    public void Each_kind_is_logged_once_an_interval_with_the_count_it_kept_quiet()
    {
        var lines = new Lines();
        var time = new ManualTime(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var outage = new Outage(lines, time);
        var full = new SqliteException("database or disk is full", 13);
        var away = new NpgsqlException("Failed to connect");
        for (int i = 0; i < 1000; i++) { outage.Note("SQLite disk full", full); outage.Note("PostgreSQL unreachable", away); }
        Assert.Equal(2, lines.All.Count);
        time.Now += Outage.Interval;
        outage.Note("SQLite disk full", full);
        Assert.Equal(3, lines.All.Count);
        Assert.Contains("999 more", lines.All[2]);
        Assert.All(lines.All, l => Assert.InRange(l.Length, 1, 300));
    }
}
