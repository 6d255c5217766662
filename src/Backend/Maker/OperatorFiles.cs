using System.Reflection;
using System.Text.Json;

namespace Quorvale.Backend.Maker;

/// <summary>A file the operator wrote that cannot be used as it stands.</summary>
internal sealed class OperatorFileException(string name, string detail) : Exception($"operator file {name} is malformed: {detail}")
{
    public string Name { get; } = name;
}

/// <summary>
/// The files in DATA/operator that an operator edits while the server runs. They are small and read
/// again on every request, so an edit takes effect with the next request.
/// </summary>
internal sealed class OperatorFiles
{
    public const string Country = "country.txt";
    public const string CommonInfo = "commoninfo.json";
    public const string Properties = "properties.json";
    public const string Notices = "notices.json";
    public const string Config = "config.json";
    public const string AppList = "applist.html";
    public const string HelpDir = "help";

    public string Dir { get; }

    public OperatorFiles(string dataDir)
    {
        Dir = Path.Combine(dataDir, "operator");
    }

    /// <summary>Writes each default file that does not exist yet; an operator's file is never overwritten.</summary>
    public void WriteDefaults(string defaultShareUrl)
    {
        var defaults = new Dictionary<string, string>
        {
            [Country] = "\n",
            [CommonInfo] = DefaultFiles.CommonInfo,
            [Properties] = DefaultFiles.Properties,
            [Notices] = "[]\n",
            [Config] = DefaultFiles.ConfigFile(defaultShareUrl),
            [Ads.AdSettings.File] = Ads.AdSettings.DefaultFile,
            [Points.PointsConfig.FileName] = Points.PointsConfig.DefaultFile(),
            [AppList] = Resource("applist.html"),
            ["README.txt"] = Resource("README.txt"),
        };
        // One help page per language shipped as defaults/help-{code}.html.
        foreach (var code in HelpLanguages.Shipped())
            defaults[Path.Combine(HelpDir, DefaultFiles.AppPath, code + ".html")] = Resource("help-" + code + ".html");
        foreach (var (name, content) in defaults)
        {
            var file = Path.Combine(Dir, name);
            if (File.Exists(file)) continue;
            PrivateFiles.CreateFolder(Path.GetDirectoryName(file)!);
            var tmp = file + ".tmp";
            PrivateFiles.WriteAllText(tmp, content);
            try { File.Move(tmp, file, overwrite: false); }
            catch (IOException) { File.Delete(tmp); }
        }
    }

    /// <summary>A shipped default file (src/Backend/defaults).</summary>
    internal static string Resource(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Quorvale.Backend.defaults." + name)
                      ?? throw new InvalidOperationException("missing resource " + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>The text of an operator file, or null when it is missing.</summary>
    public string? ReadText(string name)
    {
        var file = Path.Combine(Dir, name);
        try { return File.ReadAllText(file); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>An operator file parsed as JSON; missing or unreadable JSON is an <see cref="OperatorFileException"/>.</summary>
    public JsonDocument ReadJson(string name)
    {
        var text = ReadText(name) ?? throw new OperatorFileException(name, "the file is missing");
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e) { throw new OperatorFileException(name, e.Message); }
    }

    /// <summary>An operator file that must be a JSON list of objects whose values are texts.</summary>
    public List<Dictionary<string, string>> ReadRows(string name)
    {
        using var doc = ReadJson(name);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new OperatorFileException(name, "expected a JSON list");
        var rows = new List<Dictionary<string, string>>();
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new OperatorFileException(name, "every entry must be an object");
            var row = new Dictionary<string, string>();
            foreach (var p in item.EnumerateObject())
            {
                row[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "True",
                    JsonValueKind.False => "False",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    _ => throw new OperatorFileException(name, $"the value of \"{p.Name}\" must be a text"),
                };
            }
            rows.Add(row);
        }
        return rows;
    }
}
