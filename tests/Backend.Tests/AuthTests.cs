using System.Net;
using System.Text.Json.Nodes;
using Quorvale.Backend.Auth;

namespace Quorvale.Backend.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    // The monotonic clock moves with it, as the machine's does.
    public override long GetTimestamp() => Now.UtcTicks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
}

public sealed class AuthTests
{
    private static async Task<(HttpStatusCode, JsonNode?)> Refresh(TestBackend b, string grant, string token)
    {
        var r = await b.Http.PostAsync(b.BaseUrl + "/v1/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = grant, ["refresh_token"] = token,
        }));
        return (r.StatusCode, JsonNode.Parse(await r.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task Sign_up_and_refresh_keep_one_account_and_expired_or_forged_tokens_are_refused()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite, time);
        var me = await b.SignUp();
        string id = TestBackend.NewDeviceId();
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"UserData/{id}", "{\"Name\":\"A\"}", me.IdToken)).Status);

        // An hour and a minute is past the life of the ID token, while the refresh token below is
        // still accepted.
        time.Now += TimeSpan.FromMinutes(61);
        var expired = await b.Put($"UserData/{id}", "{\"Name\":\"B\"}", me.IdToken);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
        Assert.Contains("expired", expired.Body);

        var (status, answer) = await Refresh(b, "refresh_token", me.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, status);
        // A refresh renews only the ID token; the account and the refresh token stay the same.
        Assert.Equal(me.Uid, (string)answer!["user_id"]!);
        Assert.Equal(me.RefreshToken, (string)answer["refresh_token"]!);
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"UserData/{id}", "{\"Name\":\"B\"}", (string)answer["id_token"]!)).Status);

        // A token signed with another key, and a token whose account part was swapped, are both refused.
        var forged = new Tokens(new byte[32], time).IssueIdToken(me.Uid);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Put($"UserData/{id}", "{\"Name\":\"C\"}", forged)).Status);
        var other = await b.SignUp();
        // A token has three parts joined by dots. The middle one comes from a fresh sign-up, so
        // the mix has not expired, and it is refused because the signature was made for another
        // middle part.
        var parts = me.IdToken.Split('.');
        var swapped = parts[0] + "." + other.IdToken.Split('.')[1] + "." + parts[2];
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Put($"UserData/{id}", "{\"Name\":\"C\"}", swapped)).Status);
        // Still "B", so none of the refused writes changed the data.
        Assert.Contains("\"B\"", (await b.Get($"UserData/{id}/Name", token: (string)answer["id_token"]!)).Body);
    }

    /// <summary>
    /// The rows cover a token that cannot be read, an empty one and a grant type the endpoint does
    /// not serve, each with its own message.
    /// </summary>
    [Theory]
    [InlineData("refresh_token", "not-a-token", "INVALID_REFRESH_TOKEN")]
    [InlineData("refresh_token", "", "MISSING_REFRESH_TOKEN")]
    [InlineData("password", "x", "INVALID_GRANT_TYPE")]
    public async Task Bad_refresh_requests_get_a_clear_error(string grant, string token, string message)
    {
        // These requests are refused and store nothing, so a shared server will do.
        var b = await TestBackend.Shared(TestBackend.Sqlite);
        var (status, answer) = await Refresh(b, grant, token);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(message, (string)answer!["error"]!["message"]!);
    }
}
