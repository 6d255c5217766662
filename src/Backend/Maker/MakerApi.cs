/*
 * Answers the maker's HTTP endpoints from the operator files, which are read again on each
 * request, so no state is carried from one request to the next. Country and GetData build their
 * answers inside Guard, which turns a malformed or unreadable file into a logged 500. FetchConfig
 * has a handler of its own because its client expects JSON for errors too. Requests the client got
 * wrong, and pages that do not exist, go through Error, which logs a warning and sends plain text.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quorvale.Backend.Maker;

/// <summary>
/// The maker's own service: country, common information, app properties, notices, the help pages and
/// the app list, all answered from the operator files.
/// </summary>
internal sealed partial class MakerApi(OperatorFiles files, ILogger log, string? country = null)
{
    /// <summary>
    /// The relaxed encoder leaves Japanese text and characters such as &amp; and &lt; unescaped, so
    /// this output suits a JSON response but not embedding in HTML.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Help uses the folder as a path segment. The pattern has no dot or slash, so a value such as
    /// ".." cannot match.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex FolderName();

    [GeneratedRegex("^[A-Za-z]{2}$")]
    private static partial Regex CountryCode();

    /// <summary>GET /appli/ipcheck_v2.php: the country setting when set, else the two letters of the operator's country
    /// file; empty when unknown.</summary>
    public IResult Country()
    {
        return Guard(() =>
        {
            // Only a null setting falls through to the file; an empty setting counts as set and
            // gives an empty answer. A file holding " jp" and a line break is answered as "JP".
            var text = (country ?? files.ReadText(OperatorFiles.Country) ?? "").Trim();
            if (text.Length != 0 && !CountryCode().IsMatch(text))
                throw new OperatorFileException(OperatorFiles.Country, "expected two letters or nothing");
            return Results.Text(text.ToUpperInvariant(), "text/plain; charset=utf-8");
        });
    }

    /// <summary>POST /appli/AppProperty/mysql_GetData.php with the form field Mode.</summary>
    public async Task<IResult> GetData(HttpRequest req)
    {
        // Checked first because ReadFormAsync throws InvalidOperationException for another content
        // type, which the catch below does not cover.
        if (!req.HasFormContentType) return Error(req, 400, "Error: a form is expected");
        IFormCollection form;
        // The form is read outside Guard: a body that is broken or cut short is the client's error
        // and gets 400, not 500.
        try { form = await req.ReadFormAsync(); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Error(req, 400, "Error: the form could not be read");
        }
        // A missing field reads as an empty string, so a request without Mode ends in the 400
        // case, while one without Bundle still gets the "All" rows.
        string mode = form["Mode"].ToString();
        string bundle = form["Bundle"].ToString();
        string os = form["OS"].ToString();
        // The Mode names are part of the client's protocol and match exactly, including case and
        // the spelling "Nortification". A "Property" row without a Bundle key is dropped, whereas
        // Notices treats a missing key as meant for everyone.
        return mode switch
        {
            "CommonInfo" => Guard(() => JsonList(files.ReadRows(OperatorFiles.CommonInfo))),
            "Property" => Guard(() => JsonList(files.ReadRows(OperatorFiles.Properties)
                .Where(r => r.TryGetValue("Bundle", out var b) && (b == "All" || b == bundle)).ToList())),
            "Nortification" => Guard(() => Notices(bundle, os)),
            _ => Error(req, 400, "Error: unknown Mode"),
        };
    }

    /// <summary>
    /// Must run inside Guard, since both the reading and the check of the rows can throw
    /// OperatorFileException.
    /// </summary>
    private IResult Notices(string bundle, string os)
    {
        var shown = new List<Dictionary<string, string>>();
        foreach (var row in files.ReadRows(OperatorFiles.Notices))
        {
            // A row is skipped only when its key is present and names something else: with bundle
            // "a", rows for "a", for "All" and without Bundle pass, and a row for "b" does not. OS
            // follows the same rule.
            if (row.TryGetValue("Bundle", out var b) && b != bundle && b != "All") continue;
            if (row.TryGetValue("OS", out var o) && o != os && o != "All") continue;
            // Checked after the filters, so an incomplete notice fails the whole answer only for
            // clients it would be shown to.
            if (!row.ContainsKey("DiscriptJP") || !row.ContainsKey("DiscriptEN"))
                throw new OperatorFileException(OperatorFiles.Notices, "every notice needs DiscriptJP and DiscriptEN");
            // Copies just the fields the client displays; the filter keys Bundle and OS stay on
            // the server.
            var notice = new Dictionary<string, string> { ["DiscriptJP"] = row["DiscriptJP"], ["DiscriptEN"] = row["DiscriptEN"] };
            if (row.TryGetValue("LinkURL", out var link) && link.Length > 0) notice["LinkURL"] = link;
            shown.Add(notice);
        }
        // With nothing to show, the answer is the bare word null as plain text, not an empty JSON
        // list.
        return shown.Count == 0 ? Results.Text("null", "text/plain; charset=utf-8") : JsonList(shown);
    }

    /// <summary>
    /// GET /appli/{folder}/help.php?Lang=L: the help page of the language L names (a platform name such as
    /// "Japanese" or "German", a code such as "Ja", "de" or "zh-Hans", or "JP"); English where that language
    /// has no page or L names none.
    /// </summary>
    public IResult Help(HttpRequest req, string folder)
    {
        // Must come before any path is built from the folder.
        if (!FolderName().IsMatch(folder)) return Error(req, 404, "Not Found");
        // CodeOf returns only codes from its own table or English, so the query text itself never
        // becomes part of the path.
        string code = HelpLanguages.CodeOf(req.Query["Lang"].ToString());
        // Lang=German tries de.html and then en.html. An English request skips the first read, so
        // a missing en.html is not looked up twice.
        var html = (code != HelpLanguages.English ? files.ReadText(Path.Combine(OperatorFiles.HelpDir, folder, code + ".html")) : null)
                   ?? files.ReadText(Path.Combine(OperatorFiles.HelpDir, folder, HelpLanguages.English + ".html"));
        return html == null ? Error(req, 404, "Not Found") : Results.Text(html, "text/html; charset=utf-8");
    }

    /// <summary>GET /applist/all.php: the maker's list of apps.</summary>
    public IResult AppList(HttpRequest req)
    {
        var html = files.ReadText(OperatorFiles.AppList);
        return html == null ? Error(req, 404, "Not Found") : Results.Text(html, "text/html; charset=utf-8");
    }

    private static IResult JsonList(List<Dictionary<string, string>> rows) =>
        Results.Text(JsonSerializer.Serialize(rows, Json), "application/json; charset=utf-8");

    private IResult Error(HttpRequest req, int status, string text)
    {
        log.LogWarning("{Method} {Path} -> {Status}: {Reason}", req.Method, req.Path.Value, status, text);
        return Results.Text(text, "text/plain; charset=utf-8", statusCode: status);
    }

    /// <summary>Runs an answer from the operator files; a broken file is logged and answered as a server fault.</summary>
    private IResult Guard(Func<IResult> answer)
    {
        // The delegate reads and serializes everything before it returns, so file errors surface
        // here, while the status can still be set. The client learns the file's name; the detail
        // goes to the log.
        try { return answer(); }
        catch (OperatorFileException e)
        {
            log.LogError("{Message}", e.Message);
            return Results.Text($"Error: operator file {e.Name} is malformed", "text/plain; charset=utf-8", statusCode: 500);
        }
        catch (IOException e)
        {
            log.LogError("operator file could not be read: {Message}", e.Message);
            return Results.Text("Error: operator file could not be read", "text/plain; charset=utf-8", statusCode: 500);
        }
    }

    /// <summary>GET or POST /v1/remoteConfig:fetch: every configuration value as text.</summary>
    public IResult FetchConfig(string defaultShareUrl)
    {
        try
        {
            var entries = new Dictionary<string, string>();
            // Defaults go in first so that the operator's file can override them key by key or add
            // new ones; a key left out of the file keeps its default.
            foreach (var (k, v) in DefaultFiles.ConfigDefaults(defaultShareUrl)) entries[k] = v;
            using (var doc = files.ReadJson(OperatorFiles.Config))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new OperatorFileException(OperatorFiles.Config, "expected a JSON object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    // All values are sent as text. A number keeps the digits as written, so 1.50
                    // becomes "1.50", and a name given twice keeps its last value. Null, lists and
                    // objects are rejected, which fails the whole fetch.
                    entries[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString()!,
                        JsonValueKind.Number => p.Value.GetRawText(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        _ => throw new OperatorFileException(OperatorFiles.Config, $"the value of \"{p.Name}\" must be a text, number or boolean"),
                    };
                }
            }
            // The version is the first 16 hex digits (8 bytes) of a SHA-256 over the merged
            // entries, so it stays the same until a key, a value or their order changes. Changing
            // the serializer options here would change it for unchanged settings.
            string version = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
                JsonSerializer.SerializeToUtf8Bytes(entries)))[..16];
            return Results.Text(JsonSerializer.Serialize(new { entries, state = "UPDATE", templateVersion = version }, Json),
                "application/json; charset=utf-8");
        }
        catch (Exception e) when (e is OperatorFileException or IOException)
        {
            log.LogError("{Message}", e.Message);
            return Results.Text(JsonSerializer.Serialize(new { error = "operator file config.json is malformed" }), "application/json; charset=utf-8", statusCode: 500);
        }
    }
}
