/*
 * Turns the server's layered configuration into the BackendOptions that BackendHost starts from.
 * Load checks the command line and stacks the sources into one configuration root; Options then
 * reads that root, validates the values and fills in defaults. The table in All ties each switch
 * to its configuration key, and the argument check, the switch mapping and the help text are all
 * driven by it. A setting that cannot be used surfaces as BadSetting with a message meant for the
 * operator, while doubtful but usable ones add to a list of warnings.
 */
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Logging;
using Npgsql;
using Quorvale.Backend.Db;
using Quorvale.Backend.Maker;

namespace Quorvale.Backend;

/// <summary>
/// The server program's settings, read in layers as ASP.NET reads them: appsettings.json and
/// appsettings.{Environment}.json in the current folder, then environment variables, then the command line; each
/// layer overrides the ones before it.
/// </summary>
internal static class BackendSettings
{
    /// <summary>One setting: its configuration key, its command-line switch, its default and what it does.</summary>
    public sealed record Setting(string Key, string Switch, string Value, string Default, string Help)
    {
        /// <summary>The environment variable: the key with "__" for ":" (ASP.NET's own names keep their prefix).</summary>
        public string Environment => Key.Equals("Urls", StringComparison.OrdinalIgnoreCase)
            ? "ASPNETCORE_URLS"
            : Key.Replace(":", "__", StringComparison.Ordinal).ToUpperInvariant();
    }

    /// <summary>
    /// The colon separates configuration sections, and the environment name is derived from the
    /// key: Quorvale:Pg:Connection becomes QUORVALE__PG__CONNECTION. LogLevelKey is not read by
    /// Options; it takes effect because the whole configuration is handed on and BackendHost
    /// applies its Logging section.
    /// </summary>
    public const string Urls = "Urls", DataDir = "Quorvale:DataDir", Store = "Quorvale:Store", Pg = "Quorvale:Pg:Connection",
        PgFile = "Quorvale:Pg:ConnectionFile", ShareUrl = "Quorvale:ShareUrl", LogFormat = "Quorvale:LogFormat",
        LogLevelKey = "Logging:LogLevel:Default", MetricsTokenFile = "Quorvale:MetricsTokenFile",
        AdStatsTokenFile = "Quorvale:AdStatsTokenFile", PointsFile = "Quorvale:PointsFile", Country = "Quorvale:Country";

    /// <summary>
    /// DefaultUrls fills in for an unset or empty address, so options built here never carry the
    /// null Urls that makes BackendHost pick a free loopback port.
    /// </summary>
    public const string DefaultUrls = "http://127.0.0.1:8080", DefaultDataDir = "backend-data";

    /// <summary>Every setting, in the order <c>--help</c> and the README list them.</summary>
    public static readonly IReadOnlyList<Setting> All =
    [
        new(Urls, "--urls", "URLS", DefaultUrls, "addresses to listen on, separated by ';' (port 0 takes a free one)"),
        new(DataDir, "--data-dir", "DIR", DefaultDataDir, "the data folder (SQLite files, keys, operator files), from the current folder"),
        new(Store, "--store", "sqlite|postgres", "sqlite", "where the JSON database lives"),
        new(PgFile, "--pg-connection-file", "FILE", "(none)", "a file holding the PostgreSQL connection string (keep it 600)"),
        new(Pg, "--pg", "CONNECTION", "(none)", "the PostgreSQL connection string; on the command line it shows in the process list"),
        new(ShareUrl, "--share-url", "URL", DefaultFiles.DefaultShareUrl, "the \"ShareUrl\" configuration value when config.json sets none"),
        new(LogFormat, "--log-format", "simple|json", "simple", "console log lines: one line of text each, or one JSON object each"),
        new(LogLevelKey, "--log-level", "LEVEL", "Information", "the least level logged (Trace, Debug, Information, Warning, Error)"),
        new(MetricsTokenFile, "--metrics-token-file", "FILE", "(none: /metrics answers anyone)", "a file holding the bearer token /metrics asks for"),
        new(AdStatsTokenFile, "--ad-stats-token-file", "FILE", "operator/stats-token.txt (made on first start)", "a file holding the bearer token /ads/stats asks for"),
        new(PointsFile, "--points-file", "FILE", "operator/points.json (made on first start)", "the reward-point portal's operator file (app key, missions, items), read on every request"),
        new(Country, "--country", "CODE", "(none: operator/country.txt)", "the two letters the country check answers; JP shows the reward-point portal"),
    ];

    /// <summary>What <c>--help</c> prints.</summary>
    /// <summary>The build's version (Version in Directory.Build.props), as "major.minor.patch".</summary>
    public static string Version => typeof(BackendSettings).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";

    /// <summary>
    /// Built from All, so a new entry there is listed here, accepted by CheckArgs and mapped by
    /// Load without further changes; Options must still be taught to use its value.
    /// </summary>
    public static string Help()
    {
        var b = new StringBuilder();
        b.AppendLine("usage: Quorvale.Backend [--SETTING VALUE]...");
        b.AppendLine();
        b.AppendLine("Settings are read from appsettings.json, then appsettings.{Environment}.json (ASPNETCORE_ENVIRONMENT,");
        b.AppendLine("default Production) in the current folder, then the environment, then the command line; each overrides");
        b.AppendLine("the ones before. Any configuration key can be given as --Section:Key VALUE too.");
        b.AppendLine();
        foreach (var s in All)
        {
            b.AppendLine($"  {s.Switch} {s.Value}");
            b.AppendLine($"      {s.Help}");
            b.AppendLine($"      key {s.Key}, environment {s.Environment}, default {s.Default}");
        }
        b.AppendLine();
        b.AppendLine("The PostgreSQL connection string is best given by QUORVALE__PG__CONNECTION or a file, not --pg.");
        b.AppendLine("--version prints the program's name and version; backup --data-dir DIR --to FILE copies the SQLite database.");
        return b.ToString();
    }

    /// <summary>A setting that cannot be used; the program says why and exits with the usage code.</summary>
    public sealed class BadSetting(string message) : Exception(message);

    /// <summary>Reads the layers. Throws <see cref="BadSetting"/> for an unknown option or a file that does not read.</summary>
    public static IConfigurationRoot Load(string[] args, string folder, Func<string, string?> env)
    {
        // Must come before the configuration is built: the command-line provider would store a
        // mistyped switch under a key nobody reads, and ignore a last switch that has no value.
        CheckArgs(args);
        // An empty variable counts as unset, so ASPNETCORE_ENVIRONMENT="" falls through to
        // DOTNET_ENVIRONMENT and then to Production. The env delegate decides only this name; the
        // environment layers below read the process's real variables.
        string environment = env("ASPNETCORE_ENVIRONMENT") is { Length: > 0 } e ? e : env("DOTNET_ENVIRONMENT") is { Length: > 0 } d ? d : "Production";
        // Lets the provider file "--store sqlite" under Quorvale:Store. Two entries in All with
        // the same switch would make this throw.
        var switches = All.ToDictionary(s => s.Switch, s => s.Key);
        try
        {
            // The order of the calls is the precedence, lowest first, and Connection relies on it
            // too when it compares layer indexes. The ASPNETCORE_ layer strips its prefix, which
            // is how ASPNETCORE_URLS reaches the key Urls.
            return new ConfigurationBuilder()
                .SetBasePath(folder)
                .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
                .AddJsonFile($"appsettings.{environment}.json", optional: true, reloadOnChange: false)
                .AddEnvironmentVariables("ASPNETCORE_")
                .AddEnvironmentVariables()
                .AddCommandLine(args, switches)
                .Build();
        }
        catch (Exception x) when (x is InvalidDataException or FormatException or IOException)
        {
            // A JSON file that does not parse arrives wrapped: the outer message names the file
            // and the inner one tells what went wrong, so both are shown.
            throw new BadSetting(x.InnerException is { } inner ? $"{x.Message} {inner.Message}" : x.Message);
        }
    }

    /// <summary>Every option is a known switch or a configuration key (--Section:Key), and every one has a value.</summary>
    static void CheckArgs(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Splits at the first '=' only, since a value may hold more of them: "--pg=Host=db"
            // gives the name "--pg".
            string name = a.Split('=', 2)[0];
            if (!name.StartsWith("--", StringComparison.Ordinal) || name.Length == 2)
                throw new BadSetting($"unknown option {a} (--help lists the settings)");
            // A name with a colon is taken as a raw configuration key and not looked up in All, so
            // framework keys such as --Logging:LogLevel:Microsoft can be set. Switches are
            // compared case-sensitively.
            if (!name.Contains(':') && !All.Any(s => s.Switch == name))
                throw new BadSetting($"unknown option {name} (--help lists the settings)");
            if (a.Contains('=')) continue;
            if (i + 1 >= args.Length) throw new BadSetting($"{name} needs a value");
            // Steps over the value so that it is not judged as an option. The next argument is the
            // value whatever it looks like, even if it starts with "--".
            i++;
        }
    }

    /// <summary>The options the settings give, with warnings for the log. Throws <see cref="BadSetting"/>.</summary>
    public static BackendOptions Options(IConfigurationRoot config, string folder, List<string> warnings)
    {
        // Only an absent key gives the default; an empty value reaches the last arm and is
        // refused. Case and outer spaces do not matter.
        var store = (config[Store] ?? "sqlite").Trim().ToLowerInvariant() switch
        {
            "sqlite" => StoreKind.Sqlite,
            "postgres" => StoreKind.Postgres,
            var other => throw new BadSetting($"{Store} (--store) is sqlite or postgres, not '{other}'"),
        };
        bool json = (config[LogFormat] ?? "simple").Trim().ToLowerInvariant() switch
        {
            "simple" => false,
            "json" => true,
            var other => throw new BadSetting($"{LogFormat} (--log-format) is simple or json, not '{other}'"),
        };
        // The connection settings are looked at only for PostgreSQL, so a missing or unreadable
        // connection file does not stop a start on SQLite.
        string? pg = null;
        if (store == StoreKind.Postgres)
        {
            pg = Connection(config, warnings)
                ?? throw new BadSetting("the PostgreSQL store needs a connection string: set QUORVALE__PG__CONNECTION, "
                    + "or name a file holding it with --pg-connection-file FILE (QUORVALE__PG__CONNECTIONFILE)");
            // Parses the string only to report bad syntax or unknown keywords at startup; no
            // connection is opened.
            try { _ = new NpgsqlConnectionStringBuilder(pg); }
            catch (ArgumentException e) { throw new BadSetting("the PostgreSQL connection string does not read: " + e.Message); }
        }
        // " jp " becomes "JP". Null leaves the answer to the operator's country file, while a
        // value of spaces only trims to nothing and fails the two-letter check.
        string? country = config[Country] is { Length: > 0 } cc ? cc.Trim().ToUpperInvariant() : null;
        if (country != null && !(country.Length == 2 && country.All(char.IsAsciiLetter)))
            throw new BadSetting($"{Country} (--country) is two letters such as JP, not '{country}'");
        // A relative path is resolved against folder and an absolute one stays as it is. A file
        // named here must already exist, unlike the default one, which null selects and the first
        // start writes.
        string? points = config[PointsFile] is { Length: > 0 } pf ? Path.GetFullPath(pf, folder) : null;
        if (points != null && !File.Exists(points)) throw new BadSetting($"the points file '{points}' ({PointsFile}, --points-file) does not exist");
        // Empty strings count as unset for the values below. Information is only the starting
        // level: BackendHost applies the configuration's Logging section after it, so a configured
        // level wins.
        return new BackendOptions
        {
            DataDir = Path.GetFullPath(config[DataDir] is { Length: > 0 } dir ? dir : DefaultDataDir, folder),
            Store = store,
            PgConnection = pg,
            Urls = config[Urls] is { Length: > 0 } urls ? urls : DefaultUrls,
            ShareUrl = config[ShareUrl] is { Length: > 0 } share ? share : DefaultFiles.DefaultShareUrl,
            LogLevel = LogLevel.Information,
            JsonLogs = json,
            Configuration = config,
            MetricsToken = config[MetricsTokenFile] is { Length: > 0 } tokenFile ? ReadSecretFile(tokenFile, "metrics token", warnings) : null,
            AdStatsToken = config[AdStatsTokenFile] is { Length: > 0 } adFile ? ReadSecretFile(adFile, "ad stats token", warnings) : null,
            PointsFile = points,
            Country = country,
        };
    }

    /// <summary>
    /// The connection string: given as a value, or read from the file a setting names. When both are set, the one
    /// of the higher layer counts (an environment variable over appsettings.json); both in one layer is refused.
    /// </summary>
    static string? Connection(IConfigurationRoot config, List<string> warnings)
    {
        // With the layers Load builds, appsettings.json is 0 and the command line is 4. A
        // connection string in appsettings.json (0) and a file named by an environment variable
        // (3) therefore means the file is read.
        int valueLayer = Layer(config, Pg), fileLayer = Layer(config, PgFile);
        if (valueLayer < 0 && fileLayer < 0) return null;
        // Both being -1 has already returned, so equal indexes mean one layer sets both and
        // neither can take precedence.
        if (valueLayer == fileLayer)
            throw new BadSetting($"{Pg} and {PgFile} are both set in one place; set one of them");
        if (valueLayer > fileLayer)
        {
            if (config.Providers.ElementAt(valueLayer) is CommandLineConfigurationProvider)
                warnings.Add("the PostgreSQL connection string was given on the command line, where every user of this machine "
                    + "can read it in the process list; set QUORVALE__PG__CONNECTION or use --pg-connection-file FILE instead");
            return config[Pg];
        }
        // Reached only when fileLayer is the higher index, so some layer does set the file's name
        // and it is not null.
        return ReadSecretFile(config[PgFile]!, "PostgreSQL connection", warnings);
    }

    /// <summary>The trimmed text of a file holding a secret; a file other users may read is used with a warning.</summary>
    static string ReadSecretFile(string file, string what, List<string> warnings)
    {
        string text;
        // Trimming drops the line break editors leave at the end, which would otherwise become
        // part of the token or connection string. A file of blanks only is then caught as empty
        // below.
        try { text = File.ReadAllText(file).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BadSetting($"the {what} file '{file}' cannot be read: {e.Message}");
        }
        if (text.Length == 0) throw new BadSetting($"the {what} file '{file}' is empty");
        // The mask covers the permission bits of group and others: mode 640 leaves a group bit and
        // warns, 600 leaves none. Windows is skipped because Unix file modes are not supported
        // there.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & (UnixFileMode)0b000_111_111) != 0)
            warnings.Add($"the {what} file '{file}' can be read by other users of this machine; make it 600");
        return text;
    }

    /// <summary>The index of the highest layer that sets <paramref name="key"/> to something; -1 when none does.</summary>
    static int Layer(IConfigurationRoot config, string key)
    {
        var layers = config.Providers.ToList();
        // Searches from the highest precedence down. A blank value counts as not set, so an empty
        // variable does not hide a lower layer's setting from this search.
        for (int i = layers.Count - 1; i >= 0; i--)
            if (layers[i].TryGet(key, out var v) && !string.IsNullOrWhiteSpace(v)) return i;
        return -1;
    }
}
