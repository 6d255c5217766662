/*
 * Runs the backend from the command line: a leading "backup" argument goes to its own command, and
 * version and help requests print and exit. Otherwise settings become options, from which the host
 * is built, started and awaited until shutdown. The exit code is 0 after a normal stop, 2 for a
 * bad setting.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorvale.Backend;

// dotnet run --project src/Backend -- [--urls URLS] [--data-dir DIR] [--store sqlite|postgres] ... (--help lists all)
// dotnet run --project src/Backend -- backup --data-dir DIR --to FILE
if (args.Length > 0 && args[0] == "backup") return Quorvale.Backend.Ops.BackupCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Any(a => a is "--version"))
{
    Console.WriteLine("Quorvale.Backend " + BackendSettings.Version);
    return 0;
}
if (args.Any(a => a is "-h" or "--help"))
{
    Console.Write(BackendSettings.Help());
    return 0;
}
BackendOptions options;
// Settings are read before a logger exists, so their warnings wait here until the host is built.
var warnings = new List<string>();
try
{
    string here = Directory.GetCurrentDirectory();
    options = BackendSettings.Options(BackendSettings.Load(args, here, Environment.GetEnvironmentVariable), here, warnings);
}
catch (BackendSettings.BadSetting e)
{
    Console.Error.WriteLine("Quorvale.Backend: " + e.Message);
    return 2;
}
var app = BackendHost.Build(options, []);
var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvale.Backend");
foreach (var w in warnings) log.LogWarning("{Warning}", w);
await app.StartAsync();
// Read only after StartAsync, once the server has bound: a URL with port 0 gets its real port
// then.
var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
log.LogInformation("Quorvale backend listening on {Urls} (data in {DataDir}, store {Store})",
    string.Join(' ', addresses), options.DataDir, options.Store.ToString().ToLowerInvariant());
await app.WaitForShutdownAsync();
return 0;
