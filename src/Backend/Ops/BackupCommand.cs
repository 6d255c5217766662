using Microsoft.Data.Sqlite;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Ops;

/// <summary>
/// `backup --data-dir DIR --to FILE`: a consistent copy of the data folder's SQLite database, taken with SQLite's
/// online backup while the server may be writing (a reader's snapshot, so the server's writes go on), checked, and
/// put in place whole: FILE is the old copy or the new one, never half of one. The sandbox store's own `store.db`,
/// where the folder has one, goes beside it with the extension ".store.db". PostgreSQL is backed up with pg_dump.
/// </summary>
internal static class BackupCommand
{
    public const string Usage = "usage: Quorvale.Backend backup --data-dir DIR --to FILE";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? dataDir = null, to = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--data-dir": dataDir = Next(); break;
                case "--to": to = Next(); break;
                case "-h" or "--help": stdout.WriteLine(Usage); return 0;
                default: stderr.WriteLine("unknown option " + args[i] + "\n" + Usage); return 2;
            }
        }
        if (string.IsNullOrWhiteSpace(dataDir) || string.IsNullOrWhiteSpace(to)) { stderr.WriteLine(Usage); return 2; }
        dataDir = Path.GetFullPath(dataDir);
        to = Path.GetFullPath(to);

        var copies = new List<(string From, string To)> { (Path.Combine(dataDir, SqlStore.SqliteFile), to) };
        string ledger = Path.Combine(dataDir, "store.db");
        if (File.Exists(ledger)) copies.Add((ledger, Path.ChangeExtension(to, ".store.db")));
        if (!File.Exists(copies[0].From))
        {
            stderr.WriteLine($"backup: {copies[0].From} does not exist (a PostgreSQL store is backed up with pg_dump)");
            return 2;
        }
        foreach (var (from, dest) in copies)
        {
            if (string.Equals(from, dest, StringComparison.Ordinal)) { stderr.WriteLine($"backup: {dest} is the database itself"); return 2; }
            try
            {
                Copy(from, dest);
                stdout.WriteLine($"backup: {from} -> {dest} ({new FileInfo(dest).Length:N0} bytes)");
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                stderr.WriteLine($"backup: {from} could not be copied to {dest}: {e.Message}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>Copies one live database to <paramref name="dest"/> through a temporary file beside it.</summary>
    public static void Copy(string source, string dest)
    {
        string? dir = Path.GetDirectoryName(dest);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = $"{dest}.tmp-{Guid.NewGuid():N}";
        try
        {
            // The copy holds the players' data: readable by its owner only, like the database itself.
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            new FileStream(tmp, create).Dispose();
            using (var from = Open(source, SqliteOpenMode.ReadWrite))
            using (var copy = Open(tmp, SqliteOpenMode.ReadWrite))
            {
                from.BackupDatabase(copy);
                using var cmd = copy.CreateCommand();
                // One file, no log beside it, and whole.
                cmd.CommandText = "PRAGMA journal_mode=DELETE";
                cmd.ExecuteNonQuery();
                cmd.CommandText = "PRAGMA quick_check";
                string check = Convert.ToString(cmd.ExecuteScalar()) ?? "";
                if (check != "ok") throw new InvalidDataException("the copy does not pass SQLite's check: " + check);
            }
            File.Move(tmp, dest, overwrite: true);
        }
        finally
        {
            foreach (var f in new[] { tmp, tmp + "-journal", tmp + "-wal", tmp + "-shm" })
                try { File.Delete(f); } catch (IOException) { }
        }
    }

    static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false, DefaultTimeout = 30 }.ToString());
        c.Open();
        return c;
    }
}
