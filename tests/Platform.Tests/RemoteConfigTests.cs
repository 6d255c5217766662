/*
 * Tests the layers behind a remote config value: built-in defaults, values fetched from the
 * server, and the copy of the last fetch kept in preferences. Config builds a client with the
 * defaults set. Tests then move the manual clock to decide whether a fetch may use the cache, and
 * start a new ServiceWorld on the same preferences to imitate a later launch.
 */
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform.Config;

namespace Quorvale.Platform.Tests;

public class RemoteConfigTests
{
    const string Fetch = "http://srv/v1/remoteConfig:fetch";
    static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);
    static readonly Dictionary<string, string> Defaults = new() { ["InstWaitCnt"] = "2", ["EventName"] = "Debug Event" };

    static RemoteConfig Config(ServiceWorld w)
    {
        var c = new RemoteConfig("http://srv", w.Clock);
        c.SetDefaults(Defaults);
        return c;
    }

    [Fact]
    public void Fetched_values_overlay_the_defaults_and_are_not_fetched_again_within_the_cache_expiry()
    {
        int served = 0;
        // The counter rises with each request served, so the first answer holds 3 and the second
        // 4, and a cached fetch leaves both value and counter unchanged.
        var web = new FakeWebTransport().On(Fetch, _ => ServiceWorld.Json(200, $$"""{"entries":{"InstWaitCnt":"{{3 + served++}}"},"state":"UPDATE"}"""));
        var w = new ServiceWorld(web);
        var config = Config(w);
        Assert.Equal(new ConfigValue("2", ConfigSource.Default), config.GetValue("InstWaitCnt"));

        Assert.True(w.Run(config.Fetch(Minute)).Result);
        Assert.Equal(new ConfigValue("3", ConfigSource.Remote), config.GetValue("InstWaitCnt"));
        Assert.Equal("Debug Event", config.GetValue("EventName").StringValue);

        w.Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.False(w.Run(config.Fetch(Minute)).Result); // served from the cache
        // Brings the age of the cache to 61 seconds, just past the one-minute expiry, so this
        // fetch goes to the server.
        w.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(w.Run(config.Fetch(Minute)).Result);
        Assert.Equal("4", config.GetValue("InstWaitCnt").StringValue);
        Assert.Equal(2, served);
    }

    [Fact]
    public void A_launch_without_network_reads_the_last_fetched_values()
    {
        var prefs = new MemoryPrefsStore();
        var online = new ServiceWorld(new FakeWebTransport().On(Fetch, _ => ServiceWorld.Json(200, """{"entries":{"EventName":"Spring Cup"}}""")), prefs);
        online.Run(Config(online).Fetch(Minute));

        var offline = new ServiceWorld(new FakeWebTransport().Fail(Fetch), prefs);
        // Well past the expiry, so the client does try the network and faults. The stored
        // EventName still wins over its default, while InstWaitCnt was never fetched and stays at
        // 2.
        offline.Clock.Advance(TimeSpan.FromHours(5));
        var config = Config(offline);
        Assert.True(offline.Run(config.Fetch(Minute)).IsFaulted);
        Assert.Equal("Spring Cup", config.GetValue("EventName").StringValue);
        Assert.Equal("2", config.GetValue("InstWaitCnt").StringValue);
    }

    [Theory]
    [InlineData(200, "not json")]
    [InlineData(200, """{"entries":[1,2]}""")]
    [InlineData(200, """{"entries":{"EventName":{"nested":1}}}""")]
    [InlineData(500, """{"error":"operator file config.json is malformed"}""")]
    public void A_malformed_answer_fails_the_fetch_and_keeps_the_values_before_it(int status, string body)
    {
        var web = new FakeWebTransport().On(Fetch, _ => ServiceWorld.Json(200, """{"entries":{"EventName":"Kept"}}"""));
        var w = new ServiceWorld(web);
        var config = Config(w);
        w.Run(config.Fetch(Minute));
        web.On(Fetch, _ => ServiceWorld.Json(status, body));
        // Without this step the cached values would still be fresh and the bad answer would never
        // be requested.
        w.Clock.Advance(TimeSpan.FromMinutes(2));
        var task = w.Run(config.Fetch(Minute));
        Assert.True(task.IsFaulted);
        Assert.Equal("Kept", config.GetValue("EventName").StringValue);
        // A new client on the same preferences reads Kept without fetching, which shows that the
        // bad answer did not overwrite the stored copy either.
        Assert.Equal("Kept", Config(new ServiceWorld(web, w.Prefs)).GetValue("EventName").StringValue);
    }

    /// <summary>
    /// Case does not matter, and empty or unknown text reads as false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("1", true)]
    [InlineData("false", false)]
    [InlineData("", false)]
    [InlineData("maybe", false)]
    public void Booleans_read_the_service_way(string text, bool expected) =>
        Assert.Equal(expected, new ConfigValue(text, ConfigSource.Remote).BooleanValue);
}
