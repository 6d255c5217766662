using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Quorvale.Engine;
using Quorvale.Engine.Web;

namespace Quorvale.Platform.Config;

/// <summary>Where a configuration value came from.</summary>
public enum ConfigSource { Default, Remote, Static }

/// <summary>One configuration value, read as text or as a boolean.</summary>
public readonly record struct ConfigValue(string StringValue, ConfigSource Source)
{
    static readonly string[] Truthy = ["1", "true", "t", "yes", "y", "on"];

    /// <summary>True for "1", "true", "t", "yes", "y", "on" in any letter case; false for anything else.</summary>
    public bool BooleanValue => Truthy.Contains(StringValue.Trim(), StringComparer.OrdinalIgnoreCase);
}

/// <summary>
/// Remote configuration: defaults registered by the game, overlaid by the operator's values from the
/// configuration service. A fetch within the cache expiry of the last good one sends nothing. Fetched values are
/// active at once and kept in the preference store, so a launch without network reads the last fetched values.
/// </summary>
public sealed class RemoteConfig
{
    internal const string ValuesKey = "configValues";
    internal const string FetchTimeKey = "configFetchTime";

    readonly string baseUrl;
    readonly IClock clock;
    readonly Dictionary<string, string> defaults = new();
    Dictionary<string, string>? fetched;
    bool loaded;

    /// <summary>The app's configuration service; set by <see cref="OnlineServices.Configure"/> (until then it reaches nothing).</summary>
    public static RemoteConfig DefaultInstance { get; set; } = new("", new SystemClock());

    /// <param name="baseUrl">the configuration service's address ("/v1/remoteConfig:fetch" follows it)</param>
    public RemoteConfig(string baseUrl, IClock clock)
    {
        this.baseUrl = baseUrl.TrimEnd('/');
        this.clock = clock;
    }

    public int TimeoutSeconds { get; set; } = 60;

    /// <summary>UTC time of the last successful fetch; null when there never was one.</summary>
    public DateTime? LastFetchUtc =>
        long.TryParse(PlayerPrefs.GetString(FetchTimeKey, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var t)
            ? new DateTime(t, DateTimeKind.Utc) : null;

    public void SetDefaults(IReadOnlyDictionary<string, string> values)
    {
        defaults.Clear();
        foreach (var (k, v) in values) defaults[k] = v;
    }

    public ConfigValue GetValue(string key)
    {
        EnsureLoaded();
        if (fetched != null && fetched.TryGetValue(key, out var r)) return new ConfigValue(r, ConfigSource.Remote);
        if (defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ConfigSource.Default);
        return new ConfigValue("", ConfigSource.Static);
    }

    /// <summary>
    /// Fetches the operator's values unless the last good fetch is younger than <paramref name="cacheExpiration"/>.
    /// Succeeds with true when values came from the service, false when the cache served; fails (values unchanged)
    /// when the service could not be reached or its answer was not readable.
    /// </summary>
    public ServiceTask<bool> Fetch(TimeSpan cacheExpiration) => ServiceTask<bool>.Run(t => FetchRoutine(t, cacheExpiration));

    IEnumerator FetchRoutine(ServiceTask<bool> task, TimeSpan cacheExpiration)
    {
        EnsureLoaded();
        var now = clock.UtcNow;
        if (fetched != null && LastFetchUtc is { } last && now >= last && now - last < cacheExpiration)
        {
            task.Succeed(false);
            yield break;
        }
        var req = WebRequest.Get(baseUrl + "/v1/remoteConfig:fetch");
        req.timeout = TimeoutSeconds;
        yield return req.Send();
        if (req.error != null || req.responseCode < 200 || req.responseCode > 299)
        {
            task.Fail("configuration fetch failed: " + (req.error ?? "HTTP " + req.responseCode));
            yield break;
        }
        var entries = Entries(req.text);
        if (entries == null)
        {
            task.Fail("configuration answer is not readable");
            yield break;
        }
        fetched = entries;
        var store = new JsonObject();
        foreach (var (k, v) in entries) store[k] = v;
        PlayerPrefs.SetString(ValuesKey, new JsonObject { ["entries"] = store }.ToJsonString());
        PlayerPrefs.SetString(FetchTimeKey, now.Ticks.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
        task.Succeed(true);
    }

    /// <summary>The "entries" of an answer as texts; null unless they are an object of primitive values.</summary>
    internal static Dictionary<string, string>? Entries(string? text)
    {
        if (!Json.TryParse(text, out var root) || root is not JsonObject o) return null;
        var result = new Dictionary<string, string>();
        if (!o.ContainsKey("entries")) return result; // a service with no values sends none
        if (o["entries"] is not JsonObject entries) return null;
        foreach (var (k, v) in entries)
        {
            if (v is not JsonValue value) return null;
            result[k] = value.TryGetValue(out string? s) ? s : value.ToJsonString();
        }
        return result;
    }

    /// <summary>The values of the last good fetch, read from the preference store on first use.</summary>
    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var saved = PlayerPrefs.GetString(ValuesKey, "");
        if (saved.Length == 0) return;
        fetched = Entries(saved);
        if (fetched == null) Debug.LogWarning("Stored configuration values are not readable; using the defaults");
    }
}
