/*
 * Tests the anonymous sign-in and the sealing of its refresh token, from the cipher box up to the
 * secret kept on disk. The sign-in tests model a launch as a new ServiceWorld: passing the same
 * MemoryPrefsStore to two worlds stands for the same player starting again, while the shared
 * FakeWebTransport plays the server that both launches talk to. FakeSignIn counts its calls, so a
 * test can tell a resumed account from a new one. The last class works on a real file in a
 * temporary folder.
 */
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform.Auth;

namespace Quorvale.Platform.Tests;

public class SecretBoxTests
{
    [Fact]
    public void Sealed_text_opens_only_with_its_own_setting_and_unaltered()
    {
        var box = new SecretBox("setting one");
        var sealedText = box.Seal("refresh-token-123");
        Assert.DoesNotContain("refresh-token-123", sealedText);
        Assert.NotEqual(sealedText, box.Seal("refresh-token-123")); // a fresh vector every time
        Assert.Equal("refresh-token-123", box.Open(sealedText));

        var bytes = Convert.FromBase64String(sealedText);
        // One flipped bit must be enough to make the whole text unreadable. The loop then adds
        // text that is not base64, an empty string, null and a 10-byte array, and expects null for
        // each instead of an exception.
        bytes[20] ^= 1;
        foreach (var bad in new[] { Convert.ToBase64String(bytes), "not base64 !", "", null, Convert.ToBase64String(new byte[10]) })
            Assert.Null(box.Open(bad));
        // The same text under another setting also gives null, so a caller can't tell a wrong key
        // from altered data.
        Assert.Null(new SecretBox("setting two").Open(sealedText));
    }
}

public class AnonymousAuthTests
{
    /// <summary>A sign-in service: accounts by refresh token.</summary>
    sealed class FakeSignIn
    {
        /// <summary>
        /// Maps refresh token to user id. Clearing it makes the server forget its accounts, but
        /// SignUps keeps counting, so the next account gets a new number.
        /// </summary>
        public readonly Dictionary<string, string> Accounts = new();
        public int SignUps, Refreshes;

        /// <summary>
        /// Registers both routes on the given transport. The first sign-up yields uid1 with refresh
        /// token rt-uid1. A refresh looks the token up and answers with the same refresh token and
        /// a new id token starting with id2-, or with status 400 when the token is unknown.
        /// </summary>
        public FakeSignIn(FakeWebTransport web)
        {
            web.On("POST", "http://auth/v1/accounts:signUp", _ =>
            {
                SignUps++;
                var uid = "uid" + SignUps;
                Accounts["rt-" + uid] = uid;
                return ServiceWorld.Json(200, $$"""{"localId":"{{uid}}","idToken":"id-{{uid}}","refreshToken":"rt-{{uid}}","expiresIn":"3600"}""");
            });
            web.On("POST", "http://auth/v1/token", r =>
            {
                Refreshes++;
                var rt = r.Form.GetValueOrDefault("refresh_token") ?? "";
                return Accounts.TryGetValue(rt, out var uid)
                    ? ServiceWorld.Json(200, $$"""{"user_id":"{{uid}}","id_token":"id2-{{uid}}","refresh_token":"{{rt}}"}""")
                    : ServiceWorld.Json(400, """{"error":{"code":400,"message":"INVALID_REFRESH_TOKEN"}}""");
            });
        }
    }

    /// <summary>
    /// Shared by the launches in a test, since a later launch can only open a stored token with the
    /// setting that sealed it.
    /// </summary>
    static readonly SecretBox Box = new("test secret setting");

    static AnonymousAuth Auth(ServiceWorld w) => new("http://auth", Box, w.Clock);

    [Fact]
    public void The_account_survives_launches_and_its_refresh_token_is_stored_sealed()
    {
        var web = new FakeWebTransport();
        var server = new FakeSignIn(web);
        var prefs = new MemoryPrefsStore();

        var first = new ServiceWorld(web, prefs);
        var signIn = first.Run(Auth(first).SignInAnonymously());
        Assert.True(signIn.IsSucceeded, signIn.Error);
        Assert.Equal("uid1", signIn.Result!.UserId);
        var stored = prefs.Saved[AnonymousAuth.RefreshKey].Text;
        Assert.DoesNotContain("rt-uid1", stored);
        Assert.Equal("rt-uid1", Box.Open(stored));

        // Same preferences and server, new world: the second launch has to find the stored token
        // and refresh it, which leaves one sign-up and one refresh in the counters.
        var second = new ServiceWorld(web, prefs);
        var again = second.Run(Auth(second).SignInAnonymously());
        Assert.Equal("uid1", again.Result!.UserId);
        Assert.Equal(1, server.SignUps);
        Assert.Equal(1, server.Refreshes);
        // Neither launch may write the refresh token or the first id token to its log.
        Assert.DoesNotContain(first.Log.Lines.Concat(second.Log.Lines), l => l.Contains("rt-uid1") || l.Contains("id-uid1"));
    }

    [Fact]
    public void A_refused_account_is_replaced_but_a_network_failure_keeps_it_for_next_time()
    {
        var web = new FakeWebTransport();
        var server = new FakeSignIn(web);
        var prefs = new MemoryPrefsStore();
        var w = new ServiceWorld(web, prefs);
        w.Run(Auth(w).SignInAnonymously());
        var stored = prefs.Saved[AnonymousAuth.RefreshKey].Text;

        // From here the token route fails at the network level, which says nothing about the
        // account, so the sign-in must fault and leave the stored token as it was.
        web.Fail("http://auth/v1/token");
        var offline = new ServiceWorld(web, prefs);
        var failed = offline.Run(Auth(offline).SignInAnonymously());
        Assert.True(failed.IsFaulted);
        Assert.Equal(stored, prefs.Saved[AnonymousAuth.RefreshKey].Text);

        server.Accounts.Clear(); // the server forgot the account
        // Registered again because the route was set to fail above. A 400 is a real refusal, so
        // the client drops the old token and signs up anew, giving uid2 and a newly stored
        // rt-uid2.
        web.On("POST", "http://auth/v1/token", _ => ServiceWorld.Json(400, """{"error":{"code":400,"message":"INVALID_REFRESH_TOKEN"}}"""));
        var later = new ServiceWorld(web, prefs);
        var fresh = later.Run(Auth(later).SignInAnonymously());
        Assert.Equal("uid2", fresh.Result!.UserId);
        Assert.Equal("rt-uid2", Box.Open(prefs.Saved[AnonymousAuth.RefreshKey].Text));
    }

    /// <summary>
    /// The rows cover text that is not JSON, JSON of the wrong shape, missing tokens, a user id
    /// that is a number, and two server errors, one with an empty body.
    /// </summary>
    [Theory]
    [InlineData(200, "not json")]
    [InlineData(200, "[1,2]")]
    [InlineData(200, """{"localId":"u"}""")]
    [InlineData(200, """{"localId":5,"idToken":"t","refreshToken":"r"}""")]
    [InlineData(500, """{"error":{"message":"BOOM"}}""")]
    [InlineData(503, "")]
    public void A_malformed_or_failed_sign_up_answer_fails_the_sign_in_and_stores_nothing(int status, string body)
    {
        var web = new FakeWebTransport().On("POST", "http://auth/v1/accounts:signUp", _ => ServiceWorld.Json(status, body));
        var w = new ServiceWorld(web);
        var task = w.Run(Auth(w).SignInAnonymously());
        Assert.True(task.IsFaulted);
        Assert.False(string.IsNullOrWhiteSpace(task.Error));
        Assert.False(w.Prefs.Saved.ContainsKey(AnonymousAuth.RefreshKey));
    }

    [Fact]
    public void A_sign_in_that_never_answers_ends_at_its_time_out()
    {
        var web = new FakeWebTransport().Hang("http://auth/*");
        var w = new ServiceWorld(web);
        var auth = Auth(w);
        auth.TimeoutSeconds = 10;
        // The run lasts 12 seconds, past the 10-second time-out, because Run itself asserts that
        // the task has ended.
        var task = w.Run(auth.SignInAnonymously(), seconds: 12);
        Assert.True(task.IsFaulted);
    }
}

public class SecretSettingTests
{
    [Fact]
    public void The_secret_setting_is_made_once_readable_only_by_the_player_and_kept_across_launches()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvale-secret-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "secret-setting.key");
        try
        {
            _ = new ServiceWorld(); // a log to write to
            // The folder does not exist yet, so this first call has to create both the folder and
            // the setting.
            var sealedText = OnlineServices.SecretsFromFile(file).Seal("token");
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal("token", OnlineServices.SecretsFromFile(file).Open(sealedText));

            // Five characters are too few for a setting. The replacement has at least 32, and text
            // sealed under the old one no longer opens.
            File.WriteAllText(file, "short");
            Assert.Null(OnlineServices.SecretsFromFile(file).Open(sealedText)); // a damaged setting is made again
            Assert.True(File.ReadAllText(file).Length >= 32);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
