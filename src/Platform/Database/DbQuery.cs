using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Quorvale.Platform.Database;

/// <summary>
/// An ordered read of a node's children: order by a child's value or by key, then range
/// (<c>startAt</c>, <c>endAt</c>, <c>equalTo</c>) and limit (<c>limitToFirst</c>, <c>limitToLast</c>).
/// Each builder returns a new query.
/// </summary>
public sealed class DbQuery
{
    string? orderByChild;   // null with orderByKey: order by key
    bool orderByKey;
    JsonNode? startAt, endAt, equalTo;
    int? first, last;

    internal DbQuery(DbReference reference) => Reference = reference;

    public DbReference Reference { get; }

    DbQuery With(Action<DbQuery> change)
    {
        var q = (DbQuery)MemberwiseClone();
        change(q);
        return q;
    }

    public DbQuery OrderByChild(string child) => With(q => { q.orderByChild = child; q.orderByKey = false; });
    public DbQuery OrderByKey() => With(q => { q.orderByKey = true; q.orderByChild = null; });
    public DbQuery LimitToFirst(int n) => With(q => q.first = n);
    public DbQuery LimitToLast(int n) => With(q => q.last = n);
    public DbQuery StartAt(double v) => With(q => q.startAt = JsonValue.Create(v));
    public DbQuery StartAt(string v) => With(q => q.startAt = JsonValue.Create(v));
    public DbQuery EndAt(double v) => With(q => q.endAt = JsonValue.Create(v));
    public DbQuery EndAt(string v) => With(q => q.endAt = JsonValue.Create(v));
    public DbQuery EqualTo(double v) => With(q => q.equalTo = JsonValue.Create(v));
    public DbQuery EqualTo(string v) => With(q => q.equalTo = JsonValue.Create(v));

    bool Ordered => orderByKey || orderByChild != null;

    /// <summary>The query's part of the address, without the leading '?'; empty without an order.</summary>
    internal string QueryText()
    {
        if (!Ordered) return "";
        var sb = new StringBuilder();
        void Add(string name, string value)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(name).Append('=').Append(Uri.EscapeDataString(value));
        }
        Add("orderBy", JsonValue.Create(orderByKey ? "$key" : orderByChild)!.ToJsonString());
        if (startAt != null) Add("startAt", startAt.ToJsonString());
        if (endAt != null) Add("endAt", endAt.ToJsonString());
        if (equalTo != null) Add("equalTo", equalTo.ToJsonString());
        if (first is int f) Add("limitToFirst", f.ToString(CultureInfo.InvariantCulture));
        if (last is int l) Add("limitToLast", l.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Reads the matching children once; the snapshot lists them in the query's order.</summary>
    public ServiceTask<DataSnapshot> GetValue()
    {
        if (Reference.Keys == null) return ServiceTask<DataSnapshot>.Failed(DbReference.BadPath);
        if (orderByChild != null && DbPath.Split(orderByChild) is not { Length: > 0 })
            return ServiceTask<DataSnapshot>.Failed("invalid order key");
        return ServiceTask<DataSnapshot>.Run(t => Read(t));
    }

    IEnumerator Read(ServiceTask<DataSnapshot> task)
    {
        var call = Reference.Database.Send("GET", Reference.Keys!, QueryText(), null);
        yield return call;
        if (call.IsFaulted) { task.Fail(call.Error!); yield break; }
        var value = call.Result!.Value;
        task.Succeed(new DataSnapshot(Reference.Key, value, Ordered ? Arrange(value) : null));
    }

    IReadOnlyList<DataSnapshot> Arrange(JsonNode? value)
    {
        // The server filters; the order of an answer's members carries no meaning, so sort here.
        var list = DataSnapshot.ChildrenOf(value, orderByChild).ToList();
        if (first is int f && list.Count > f) list.RemoveRange(f, list.Count - f);
        if (last is int l && list.Count > l) list.RemoveRange(0, list.Count - l);
        return list;
    }

    /// <summary>
    /// The number of matching children. Asks the server for the count alone (<c>count=true</c>);
    /// a server that answers with the entries instead has them counted here.
    /// </summary>
    public ServiceTask<long> Count()
    {
        if (Reference.Keys == null) return ServiceTask<long>.Failed(DbReference.BadPath);
        return ServiceTask<long>.Run(t => CountRoutine(t));
    }

    IEnumerator CountRoutine(ServiceTask<long> task)
    {
        var q = QueryText();
        var call = Reference.Database.Send("GET", Reference.Keys!, q.Length == 0 ? "count=true" : q + "&count=true", null);
        yield return call;
        if (call.IsFaulted) { task.Fail(call.Error!); yield break; }
        var answer = call.Result!;
        if (answer.TryGetLong(out var n) && n >= 0) task.Succeed(n);
        else if (answer.Value == null) task.Succeed(0);
        else if (answer.Value is JsonObject or JsonArray) task.Succeed(Arrange(answer.Value).Count);
        else task.Fail("count answer is not a number: " + Shorten(answer.Value.ToJsonString()));
    }

    /// <summary>A value for a log line: at most 120 characters.</summary>
    public static string Shorten(string s) => s.Length <= 120 ? s : s[..120] + "…";
}
