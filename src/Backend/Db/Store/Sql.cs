/*
 * Builds a command from SQL text and named values, and runs it for a row count or a single value.
 * Each runner goes through Command, which hands the new command to Bind, and disposes it
 * afterwards.
 */
using System.Data.Common;

namespace Quorvale.Backend.Db;

/// <summary>Statements with their values bound as parameters: the one way SQL is run here.</summary>
internal static class Sql
{
    /// <summary>
    /// The caller owns the returned command and must dispose it.
    /// </summary>
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Bind(cmd, tx, ps);
    }

    public static DbCommand Bind(DbCommand cmd, DbTransaction? tx, (string Name, object? Value)[] ps)
    {
        cmd.Transaction = tx;
        // Clearing first lets a command be bound again without keeping its earlier parameters.
        cmd.Parameters.Clear();
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull, so a C# null is converted here.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        using var cmd = Command(c, tx, sql, ps);
        return cmd.ExecuteNonQuery();
    }

    public static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        await using var cmd = Command(c, tx, sql, ps);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Null means either no row or a NULL value; callers cannot tell which.
    /// </summary>
    public static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        using var cmd = Command(c, tx, sql, ps);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        await using var cmd = Command(c, tx, sql, ps);
        var v = await cmd.ExecuteScalarAsync();
        // SplitBlockAsync relies on this: MIN(lo) with no higher block gives NULL, hence null, and
        // its end becomes long.MaxValue.
        return v is DBNull ? null : v;
    }
}
