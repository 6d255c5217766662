using System.Collections.Concurrent;
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Quorvale.Backend.Tests;

/// <summary>A database that is away costs a 503 and one short log line per kind per interval, not a 500 and a stack trace per request.</summary>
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


    [PostgresFact]
    public async Task A_server_cut_from_its_PostgreSQL_answers_503_logs_a_line_per_kind_and_comes_back_by_itself()
    {
        await using var b = await TestBackend.StartNew(TestBackend.Postgres);
        // The server under test reaches the database through a relay that can stop passing bytes, with the driver's
        // waits made short so a request that hangs on it fails in a second or two instead of half a minute.
        var pg = new NpgsqlConnectionStringBuilder(b.PgConnection);
        await using var gate = new TcpGate(pg.Host!, pg.Port);
        pg.Host = "127.0.0.1";
        pg.Port = gate.Port;
        pg.Timeout = 1;
        pg.CommandTimeout = 2;
        var log = new ListLogger();
        var time = new ManualTime(DateTimeOffset.UtcNow); // stands still: the whole outage falls in one interval
        var (url, stop) = await BackendHost.StartAsync(b.Options(time) with { PgConnection = pg.ConnectionString, Logger = log });
        await using var _ = stop;

        var me = await b.SignUp(url);
        string device = TestBackend.NewDeviceId();
        // Requests of every kind that needs the database: a sign-up, a record read and write, a ranking read and post,
        // a purchase.
        var requests = new Func<Task<HttpResponseMessage>>[]
        {
            () => b.Http.PostAsync(url + "/v1/accounts:signUp", TestBackend.Json("{\"returnSecureToken\":true}")),
            () => b.Http.GetAsync(b.Db($"UserData/{device}", "", me.IdToken, url)),
            () => b.Http.PutAsync(b.Db($"UserData/{device}/Coin", "", me.IdToken, url), TestBackend.Json("100")),
            () => b.Http.GetAsync(b.Db("Ranking/Cut", "orderBy=%22Score%22&limitToFirst=50", baseUrl: url)),
            () => b.Http.PutAsync(b.Db($"Ranking/Cut/{device}", "", me.IdToken, url), TestBackend.Json(TestBackend.Entry("P", 7))),
            () => b.Http.PostAsync(url + "/store/v1/buy", TestBackend.Json("{\"account\":\"cut\",\"storeId\":\"jp.norvik.quorvale.chip300\"}")),
        };
        foreach (var r in requests) Assert.Equal(HttpStatusCode.OK, (await r()).StatusCode);

        gate.Hold();
        var answers = await Task.WhenAll(Enumerable.Range(0, 5).SelectMany(_ => requests).Select(async r =>
        {
            using var resp = await r();
            return (resp.StatusCode, Body: await resp.Content.ReadAsStringAsync(), Retry: resp.Headers.RetryAfter?.Delta);
        }));
        Assert.All(answers, a => Assert.Equal((HttpStatusCode.ServiceUnavailable, Outage.Body, TimeSpan.FromSeconds(5)), a));
        var outageLines = log.All.Where(l => l.Text.StartsWith("database unavailable", StringComparison.Ordinal)).ToList();
        Assert.InRange(outageLines.Count, 1, 3); // one per kind of failure seen, for 30 failed requests
        Assert.Equal(outageLines.Count, outageLines.Select(l => l.Text[..l.Text.IndexOf(')')]).Distinct().Count());
        Assert.DoesNotContain(log.All, l => l.Trace || l.Level >= LogLevel.Error || l.Text.Contains("\n   at ", StringComparison.Ordinal));

        gate.Release();
        HttpStatusCode back = 0;
        for (int i = 0; i < 50 && back != HttpStatusCode.OK; i++) // connections the outage broke are dropped on the way
        {
            using var resp = await requests[2]();
            back = resp.StatusCode;
            Assert.NotEqual(HttpStatusCode.InternalServerError, back);
        }
        Assert.Equal(HttpStatusCode.OK, back);
        foreach (var r in requests) Assert.Equal(HttpStatusCode.OK, (await r()).StatusCode);
    }
}
