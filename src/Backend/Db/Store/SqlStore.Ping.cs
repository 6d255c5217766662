using System.Data.Common;

namespace Quorvale.Backend.Db;

internal sealed partial class SqlStore
{
    private readonly Lock pingGate = new();
    private Task<string?>? ping;

    /// <summary>
    /// Whether the database answers a cheap query within <paramref name="timeout"/>: null when it does, else the
    /// problem. Callers that ask while a check is under way share it, so polling never piles checks on a database
    /// that hangs.
    /// </summary>
    public async Task<string?> PingAsync(TimeSpan timeout)
    {
        Task<string?> check;
        lock (pingGate)
        {
            if (ping == null || ping.IsCompleted) ping = Task.Run(PingOnceAsync);
            check = ping;
        }
        try { return await check.WaitAsync(timeout); }
        catch (TimeoutException) { return $"no answer within {timeout.TotalSeconds:0.#} s"; }
    }

    private async Task<string?> PingOnceAsync()
    {
        try
        {
            await using var c = await OpenConnectionAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT 1 FROM nodes LIMIT 1";
            await cmd.ExecuteScalarAsync();
            return null;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or IOException or TimeoutException)
        {
            return e.Message;
        }
    }
}
