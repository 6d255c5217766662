using Microsoft.Extensions.Logging;
using Quorvale.Backend;
using Quorvale.Backend.Db;

// dotnet run --project src/Backend -- --urls http://127.0.0.1:8080 --data-dir DIR [--store sqlite|postgres] [--pg CONNECTION]
// dotnet run --project src/Backend -- backup --data-dir DIR --to FILE
if (args.Length > 0 && args[0] == "backup") return Quorvale.Backend.Ops.BackupCommand.Run(args[1..], Console.Out, Console.Error);
string? urls = null, dataDir = null, pg = null, share = null, metricsTokenFile = null;
var store = StoreKind.Sqlite;
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--urls": urls = Next(); break;
        case "--data-dir": dataDir = Next(); break;
        case "--pg": pg = Next(); break;
        case "--share-url": share = Next(); break;
        case "--metrics-token-file": metricsTokenFile = Next(); break;
        case "--store":
            var s = Next();
            if (s == "postgres") store = StoreKind.Postgres;
            else if (s == "sqlite") store = StoreKind.Sqlite;
            else { Console.Error.WriteLine("--store is sqlite or postgres"); return 2; }
            break;
        case "-h" or "--help":
            Console.WriteLine("usage: Quorvale.Backend [--urls URLS] [--data-dir DIR] [--store sqlite|postgres] [--pg CONNECTION] [--share-url URL] [--metrics-token-file FILE]\n       Quorvale.Backend backup --data-dir DIR --to FILE");
            return 0;
        default:
            Console.Error.WriteLine("unknown option " + args[i]);
            return 2;
    }
}
string? metricsToken = null;
if (metricsTokenFile != null)
{
    try { metricsToken = File.ReadAllText(metricsTokenFile).Trim(); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"--metrics-token-file: {e.Message}"); return 2; }
    if (metricsToken.Length == 0) { Console.Error.WriteLine("--metrics-token-file: the file is empty"); return 2; }
}
if (store == StoreKind.Postgres && string.IsNullOrWhiteSpace(pg)) { Console.Error.WriteLine("--store postgres needs --pg CONNECTION"); return 2; }
var options = new BackendOptions
{
    DataDir = Path.GetFullPath(dataDir ?? "backend-data"),
    Store = store,
    PgConnection = pg,
    Urls = urls ?? "http://127.0.0.1:8080",
    LogLevel = LogLevel.Information,
    ShareUrl = share ?? new BackendOptions { DataDir = "." }.ShareUrl,
    MetricsToken = metricsToken,
};
var app = BackendHost.Build(options, []);
Console.WriteLine($"Quorvale backend on {options.Urls}: data in {options.DataDir}, store {store.ToString().ToLowerInvariant()}");
await app.RunAsync();
return 0;
