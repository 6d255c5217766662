using System.Net;
using System.Text.Json.Nodes;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Tests;

/// <summary>Bytes, beside values: no request and no record grows past what one write may cost.</summary>
public sealed class RequestLimitTests
{
    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Large_values_are_refused_before_a_record_grows_past_its_bytes(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        var a = await b.SignUp();
        string id = TestBackend.NewDeviceId();
        string Text(int bytes) => "\"" + new string('x', bytes) + "\"";

        // A value of 900 KB fits a request but no record, whichever way it is written.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await b.Put($"UserData/{id}/Big0", Text(900_000), a.IdToken)).Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await b.Put($"UserData/{id}", "{\"Big0\":" + Text(900_000) + "}", a.IdToken)).Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await b.Patch($"UserData/{id}", "{\"Big0\":" + Text(900_000) + "}", a.IdToken)).Status);
        var refused = await b.Put($"Ranking/Limits/{id}", "{\"Name\":\"n\",\"Score\":1,\"Pad\":" + Text(900_000) + "}", a.IdToken);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.Status);
        Assert.Contains("at most 128 KB", refused.Body);

        // Values that fit one by one are refused once the record would pass the limit; the record keeps what it had.
        int piece = DatabaseApi.MaxRecordBytes / 4;
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++) answers.Add((await b.Put($"UserData/{id}/Big{i}", Text(piece), a.IdToken)).Status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], answers.Take(3));
        Assert.All(answers.Skip(4), s => Assert.Equal(HttpStatusCode.RequestEntityTooLarge, s));
        var stored = await b.Get($"UserData/{id}", token: a.IdToken);
        Assert.InRange(stored.Body.Length, 3 * piece, DatabaseApi.MaxRecordBytes);
        // A record at the limit still takes a write that does not grow it, and one that shrinks it.
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"UserData/{id}/Big0", Text(piece), a.IdToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await b.Send(HttpMethod.Delete, b.Db($"UserData/{id}/Big1", "", a.IdToken))).Status);
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"UserData/{id}/Name", "\"Player\"", a.IdToken)).Status);
    }

    [Fact]
    public async Task Every_route_refuses_a_body_past_one_megabyte_and_keeps_serving()
    {
        var b = await TestBackend.Shared(TestBackend.Sqlite);
        var a = await b.SignUp();
        string big = "{\"account\":\"" + new string('a', (int)BackendHost.MaxBodyBytes) + "\"}";
        string[] routes =
        [
            "/appli/AppProperty/mysql_GetData.php", "/v1/accounts:signUp", "/v1/token",
            b.Db("UserData/" + TestBackend.NewDeviceId(), "", a.IdToken)[b.BaseUrl.Length..],
            "/store/v1/start", "/store/v1/buy", "/store/v1/verify", "/store/v1/confirm", "/store/v1/restore", "/store/v1/history",
        ];
        foreach (var route in routes)
        {
            using var client = new HttpClient();
            HttpStatusCode status;
            try
            {
                using var r = await client.PostAsync(b.BaseUrl + route, TestBackend.Json(big));
                status = r.StatusCode;
            }
            catch (HttpRequestException) { status = 0; } // the server closed the connection past the limit
            Assert.True(status is 0 || (int)status is >= 400 and < 500, $"{route}: {status}");
        }
        // Routes that read no body answer as ever; the server drops the connection rather than read on.
        // (The answer may come before the client has sent the body, and the client then meets a closed pipe.)
        foreach (var route in new[] { "/v1/remoteConfig:fetch", "/ads/unity/bench/load?kind=rewarded", "/ads/show/x", "/ads/complete/x", "/ads/redeem/x" })
        {
            using var client = new HttpClient();
            HttpStatusCode status;
            try
            {
                using var r = await client.PostAsync(b.BaseUrl + route, TestBackend.Json(big));
                status = r.StatusCode;
            }
            catch (HttpRequestException) { status = 0; }
            Assert.True((int)status < 500, $"{route}: {status}");
        }
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"UserData/{TestBackend.NewDeviceId()}/Name", "\"n\"", a.IdToken)).Status);
    }
}
