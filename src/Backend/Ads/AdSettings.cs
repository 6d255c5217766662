using System.Text.Json;
using Quorvale.Backend.Maker;

namespace Quorvale.Backend.Ads;

/// <summary>How the test ad server treats one unit: the share of requests that get an ad, the wait before the
/// answer, the share of loads that fail, the share of shows that fail, how long a loaded ad stays showable, and how
/// long a rewarded video runs (its reward ticket is given only once that time has passed since the show).</summary>
internal sealed record AdUnitSettings(int Fill, int LatencyMs, int LoadFailure, int ShowFailure, int ExpirySeconds, int VideoSeconds)
{
    /// <summary>The length of the client's rewarded video, which a reward ticket waits for.</summary>
    public const int ClientVideoSeconds = 15;
    public static readonly AdUnitSettings Default = new(100, 150, 0, 0, 3600, ClientVideoSeconds);
}

/// <summary>
/// The operator's ads.json: settings for every unit, overridden per network and per unit of a network.
/// <code>{"default": {"fill": 100}, "networks": {"gen": {"fill": 50, "units": {"1001": {"fill": 0}}}}}</code>
/// </summary>
internal static class AdSettings
{
    public const string File = "ads.json";

    public const string DefaultFile = """
        {
          "default": {"fill": 100, "latencyMs": 150, "loadFailure": 0, "showFailure": 0, "expirySeconds": 3600, "videoSeconds": 15},
          "networks": {
            "gen": {"units": {}},
            "mob": {"units": {}},
            "vamp": {"units": {}}
          }
        }

        """;

    static readonly (string Name, int Min, int Max)[] Fields =
    {
        ("fill", 0, 100), ("latencyMs", 0, 30_000), ("loadFailure", 0, 100), ("showFailure", 0, 100), ("expirySeconds", 1, 7 * 24 * 3600),
        ("videoSeconds", 0, 600),
    };

    /// <summary>The settings of <paramref name="unit"/> of <paramref name="network"/>; a missing file serves everything.</summary>
    public static AdUnitSettings For(OperatorFiles files, string network, string unit)
    {
        if (files.ReadText(File) == null) return AdUnitSettings.Default;
        using var doc = files.ReadJson(File);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new OperatorFileException(File, "expected a JSON object");
        var s = AdUnitSettings.Default;
        if (root.TryGetProperty("default", out var d)) s = Apply(s, d, "default");
        if (root.TryGetProperty("networks", out var nets) && nets.ValueKind == JsonValueKind.Object
            && nets.TryGetProperty(network, out var net))
        {
            s = Apply(s, net, network);
            if (net.TryGetProperty("units", out var units) && units.ValueKind == JsonValueKind.Object
                && units.TryGetProperty(unit, out var u))
                s = Apply(s, u, network + "/" + unit);
        }
        return s;
    }

    static AdUnitSettings Apply(AdUnitSettings s, JsonElement o, string where)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new OperatorFileException(File, where + " must be an object");
        var v = new[] { s.Fill, s.LatencyMs, s.LoadFailure, s.ShowFailure, s.ExpirySeconds, s.VideoSeconds };
        for (int i = 0; i < Fields.Length; i++)
        {
            var (name, min, max) = Fields[i];
            if (!o.TryGetProperty(name, out var e)) continue;
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n) || n < min || n > max)
                throw new OperatorFileException(File, $"{where}.{name} must be a whole number from {min} to {max}");
            v[i] = n;
        }
        return new AdUnitSettings(v[0], v[1], v[2], v[3], v[4], v[5]);
    }

    /// <summary>The units the operator names ("gen/1001"); none when the file is missing or does not read.</summary>
    public static HashSet<string> ConfiguredUnits(OperatorFiles files)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        if (files.ReadText(File) == null) return named;
        try
        {
            using var doc = files.ReadJson(File);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("networks", out var nets)
                && nets.ValueKind == JsonValueKind.Object)
                foreach (var net in nets.EnumerateObject())
                    if (net.Value.ValueKind == JsonValueKind.Object && net.Value.TryGetProperty("units", out var units)
                        && units.ValueKind == JsonValueKind.Object)
                        foreach (var u in units.EnumerateObject()) named.Add(net.Name + "/" + u.Name);
        }
        catch (OperatorFileException) { }
        return named;
    }
}
