using System.Collections;
using System.Text.Json.Nodes;
using Quorvale.Engine;
using Quorvale.Engine.Web;

namespace Quorvale.Platform.Ads;

/// <summary>An ad answered by the ad server: its id, the creative kind, the network that filled it, its sequence number and its lifetime in seconds.</summary>
public sealed record AdFill(string Ad, string Creative, string Network, long Seq, int ExpiresIn);

/// <summary>
/// The wire of the three test ad networks to the ad server: load a unit, show a loaded ad, complete a
/// watched rewarded ad (which answers its reward ticket) and redeem a ticket; both may be asked again. Every call is a
/// <see cref="ServiceTask{T}"/>; a load with no fill succeeds with a null result.
/// </summary>
public static class AdServerLink
{
    public const int TimeoutSeconds = 10;

    /// <summary>The ad server's base address (the backend's); empty: no ad server, every load fails.</summary>
    public static string BaseUrl = "";

    public static void ResetStatics() => BaseUrl = "";

    public static ServiceTask<AdFill?> Load(string network, string unit, string kind) =>
        ServiceTask<AdFill?>.Run(t => Call(t, $"/ads/{Uri.EscapeDataString(network)}/{Uri.EscapeDataString(unit)}/load?kind={kind}", o =>
        {
            if (o["fill"]?.GetValue<bool>() != true) return (null, null);
            var ad = Json.Text(o, "ad");
            return ad == null ? (null, "the answer names no ad")
                : (new AdFill(ad, Json.Text(o, "creative") ?? kind, Json.Text(o, "network") ?? network, o["seq"]?.GetValue<long>() ?? 0,
                    o["expiresIn"]?.GetValue<int>() ?? 3600), null);
        }));

    /// <summary>Shows a loaded ad: the result is null when shown, else the reason it was not ("expired", "show failure", ...).</summary>
    public static ServiceTask<string?> Show(string ad) =>
        ServiceTask<string?>.Run(t => Call(t, "/ads/show/" + Uri.EscapeDataString(ad), o =>
            o["shown"]?.GetValue<bool>() == true ? ((string?)null, (string?)null) : (Json.Text(o, "reason") ?? "not shown", null)));

    /// <summary>
    /// What a rewarded ad hands its receiver, instead of a ticket, when it was watched to its end but the completion
    /// did not reach the ad server: this prefix and the ad's id, which <see cref="Complete"/> takes again.
    /// </summary>
    public const string UncompletedPrefix = "ad:";

    /// <summary>Whether a failed completion or redemption was refused by the ad server for good (it does not know
    /// the showing), rather than not answered.</summary>
    public static bool Refused(string? error) =>
        error != null && (error.StartsWith("HTTP/1.1 404", StringComparison.Ordinal) || error.StartsWith("HTTP/1.1 409", StringComparison.Ordinal));

    /// <summary>Reports a rewarded ad watched to its end; the result is its reward ticket (the same one when asked again).</summary>
    public static ServiceTask<string> Complete(string ad) =>
        ServiceTask<string>.Run(t => Call(t, "/ads/complete/" + Uri.EscapeDataString(ad), o =>
            Json.Text(o, "ticket") is { } ticket ? (ticket, null) : ("", "the answer carries no ticket")));

    /// <summary>Redeems a reward ticket: true for a ticket the ad server issued (every time it is asked), false for one it does not know.</summary>
    public static ServiceTask<bool> Redeem(string ticket) =>
        ServiceTask<bool>.Run(t => Redeeming(t, ticket));

    static IEnumerator Redeeming(ServiceTask<bool> task, string ticket)
    {
        var req = Post("/ads/redeem/" + Uri.EscapeDataString(ticket));
        yield return req.Send();
        if (req.responseCode == 409) { task.Succeed(false); yield break; }
        if (req.error != null) { task.Fail(req.error); yield break; }
        task.Succeed(Json.TryParse(req.text, out var n) && n is JsonObject o && o["granted"]?.GetValue<bool>() == true);
    }

    static WebRequest Post(string path)
    {
        var req = WebRequest.Post(BaseUrl.TrimEnd('/') + path, "", "application/x-www-form-urlencoded");
        req.timeout = TimeoutSeconds;
        return req;
    }

    static IEnumerator Call<T>(ServiceTask<T> task, string path, Func<JsonObject, (T Value, string? Error)> read)
    {
        if (BaseUrl.Length == 0) { task.Fail("no ad server"); yield break; }
        var req = Post(path);
        yield return req.Send();
        if (req.error != null)
        {
            string detail = Json.TryParse(req.text, out var e) && e is JsonObject eo && Json.Text(eo, "error") is { } why ? ": " + why : "";
            task.Fail(req.error + detail);
            yield break;
        }
        if (!Json.TryParse(req.text, out var node) || node is not JsonObject o) { task.Fail("the ad server's answer does not read"); yield break; }
        (T value, string? error) r;
        try { r = read(o); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException) { task.Fail("the ad server's answer does not read"); yield break; }
        if (r.error != null) task.Fail(r.error);
        else task.Succeed(r.value);
    }
}

/// <summary>
/// The object the ad networks run on in a world: it runs their calls and timers, and holds the ad
/// canvas their creatives are drawn on, above the game and below the toast.
/// </summary>
public sealed class AdHost : Behaviour
{
    public const int CanvasOrder = 900;
    static AdHost? current;

    public GameObject Canvas { get; private set; } = null!;

    /// <summary>The host of the running world, made on first use.</summary>
    public static AdHost Get()
    {
        var world = World.Current ?? throw new InvalidOperationException("no world is running");
        if (current != null && !current.IsDestroyed && current.gameObject.world == world) return current;
        var canvas = world.CreateCanvas("AdCanvas", CanvasOrder);
        current = canvas.AddComponent<AdHost>();
        current.Canvas = canvas;
        return current;
    }

    public static void ResetStatics() => current = null;
}
