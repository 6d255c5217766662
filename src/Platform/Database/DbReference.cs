using System.Collections;
using System.Text.Json.Nodes;

namespace Quorvale.Platform.Database;

/// <summary>A node of the cloud database. A reference made from a key that is not valid stays usable: every call on it fails.</summary>
public sealed class DbReference
{
    internal const string BadPath = "invalid database path";

    internal DbReference(CloudDatabase db, string[]? keys)
    {
        Database = db;
        Keys = keys;
    }

    public CloudDatabase Database { get; }
    internal string[]? Keys { get; }

    /// <summary>The last key of the path; null for the root (and for a path that is not valid).</summary>
    public string? Key => Keys is { Length: > 0 } k ? k[^1] : null;

    /// <summary>The path from the root, "/" for the root; null when not valid.</summary>
    public string? Path => Keys == null ? null : "/" + string.Join("/", Keys);

    public DbReference Child(string path)
    {
        var more = DbPath.Split(path);
        if (Keys == null || more == null || more.Length == 0 || Keys.Length + more.Length > DbPath.MaxDepth)
            return new DbReference(Database, null);
        return new DbReference(Database, [.. Keys, .. more]);
    }

    public DbQuery OrderByChild(string child) => new DbQuery(this).OrderByChild(child);
    public DbQuery OrderByKey() => new DbQuery(this).OrderByKey();

    public ServiceTask<DataSnapshot> GetValue() => new DbQuery(this).GetValue();

    /// <summary>Only the keys of the children, each with the value true (the <c>shallow</c> read).</summary>
    public ServiceTask<DataSnapshot> GetKeys() => Call("GET", "shallow=true", null);

    /// <summary>Replaces the node's value (null removes it).</summary>
    public ServiceTask<DataSnapshot> SetValue(JsonNode? value) => value == null ? RemoveValue() : Call("PUT", "", value);

    public ServiceTask<DataSnapshot> RemoveValue() => Call("DELETE", "", null);

    /// <summary>Adds <paramref name="by"/> to the node's number on the server, in one step however many ask at once
    /// (the server value <c>{".sv": {"increment": by}}</c>); the result is the node's new value.</summary>
    public ServiceTask<DataSnapshot> Increment(long by) =>
        Call("PUT", "", new JsonObject { [".sv"] = new JsonObject { ["increment"] = by } });

    /// <summary>
    /// Writes several nodes under this one in one step: each key of <paramref name="values"/> is a path relative to
    /// this node ("/id" or "a/b") and its value replaces that node.
    /// </summary>
    public ServiceTask<DataSnapshot> UpdateChildren(IReadOnlyDictionary<string, JsonNode?> values)
    {
        var body = new JsonObject();
        foreach (var (path, value) in values)
        {
            var keys = DbPath.Split(path);
            if (keys == null || keys.Length == 0) return ServiceTask<DataSnapshot>.Failed(BadPath + ": " + path);
            body[string.Join("/", keys)] = value?.DeepClone();
        }
        return Call("PATCH", "", body);
    }

    ServiceTask<DataSnapshot> Call(string method, string query, JsonNode? body)
    {
        if (Keys == null) return ServiceTask<DataSnapshot>.Failed(BadPath);
        return ServiceTask<DataSnapshot>.Run(t => Forward(t, Database.Send(method, Keys, query, body)));
    }

    static IEnumerator Forward(ServiceTask<DataSnapshot> task, ServiceTask<DbAnswer> call)
    {
        yield return call;
        if (call.IsFaulted) task.Fail(call.Error!);
        else task.Succeed(new DataSnapshot(null, call.Result!.Value));
    }

    /// <summary>
    /// Changes the node atomically: reads it with its ETag, asks <paramref name="change"/> for the new value and writes
    /// it only if the node is still unchanged (<c>if-match</c>); when another writer came first (412) it starts again
    /// from the value the server sent back. <paramref name="change"/> may return null to give up without writing.
    /// </summary>
    public ServiceTask<TransactionResult> RunTransaction(Func<DataSnapshot, JsonNode?> change, int maxAttempts = 25)
    {
        if (Keys == null) return ServiceTask<TransactionResult>.Failed(BadPath);
        return ServiceTask<TransactionResult>.Run(t => Transaction(t, change, maxAttempts));
    }

    IEnumerator Transaction(ServiceTask<TransactionResult> task, Func<DataSnapshot, JsonNode?> change, int maxAttempts)
    {
        var read = Database.Send("GET", Keys!, "", null, wantETag: true);
        yield return read;
        if (read.IsFaulted) { task.Fail(read.Error!); yield break; }
        var answer = read.Result!;
        for (int attempt = 1; ; attempt++)
        {
            if (answer.ETag == null) { task.Fail(Path + ": the server sent no ETag"); yield break; }
            var before = new DataSnapshot(Key, answer.Value);
            var next = change(before);
            if (next == null) { task.Fail("transaction aborted"); yield break; }
            var write = Database.Send("PUT", Keys!, "", next, ifMatch: answer.ETag, wantETag: true);
            yield return write;
            if (write.IsFaulted) { task.Fail(write.Error!); yield break; }
            if (write.Result!.Status != 412)
            {
                task.Succeed(new TransactionResult(before, new DataSnapshot(Key, write.Result.Value), attempt));
                yield break;
            }
            if (attempt >= maxAttempts) { task.Fail(Path + ": gave up after " + attempt + " conflicting writes"); yield break; }
            answer = write.Result; // the 412 answer carries the value and ETag that won
        }
    }
}

/// <summary>The value a transaction started from, the value it wrote, and how many writes it took.</summary>
public sealed record TransactionResult(DataSnapshot Before, DataSnapshot After, int Attempts);
