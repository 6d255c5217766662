namespace Quorvale.Backend.Db;

internal enum RecordKind { Counter, UserData, RankEntry }

/// <summary>
/// The unit a write works on: the player counter, one device's user record, or one device's entry on
/// one board. Writes below it are applied to the whole record and checked as a whole.
/// </summary>
internal sealed record RecordRef(RecordKind Kind, string[] Keys, string? DeviceId, string? Board)
{
    public string Path => DbPath.Join(Keys);

    /// <summary>Writes of one device, and writes of the counter, are serialised by these keys; a board's key is shared by its writers.</summary>
    public IEnumerable<string> LockKeys => Kind switch
    {
        RecordKind.Counter => ["counter"],
        RecordKind.RankEntry => ["id:" + DeviceId, "board:" + Board],
        _ => ["id:" + DeviceId],
    };
}

/// <summary>The access rules of the database.</summary>
internal static class Rules
{
    public const string Counter = "UserCnt";
    public const int MaxEntryText = 256;

    /// <summary>The record a write at this path lies in, or null when no one may write there.</summary>
    public static RecordRef? WriteRecord(string[] keys)
    {
        if (keys.Length == 1 && keys[0] == Counter) return new RecordRef(RecordKind.Counter, keys, null, null);
        if (keys.Length >= 2 && keys[0] == "UserData") return new RecordRef(RecordKind.UserData, keys[..2], keys[1], null);
        if (keys.Length >= 3 && keys[0] == "Ranking") return new RecordRef(RecordKind.RankEntry, keys[..3], keys[2], keys[1]);
        return null;
    }

    /// <summary>Who may read: everyone under "Ranking", signed-in accounts the counter, owners their user record.</summary>
    public static bool CanRead(string[] keys, string? uid, string? ownerOfDevice)
    {
        if (keys.Length >= 1 && keys[0] == "Ranking") return true;
        if (keys.Length == 1 && keys[0] == Counter) return uid != null;
        if (keys.Length >= 2 && keys[0] == "UserData") return uid != null && (ownerOfDevice == null || ownerOfDevice == uid);
        return false;
    }

    /// <summary>The device whose owner decides a read of this path, if any.</summary>
    public static string? ReadDevice(string[] keys) => keys.Length >= 2 && keys[0] == "UserData" ? keys[1] : null;

    /// <summary>Checks the new value of a record; returns the reason for refusing it, or null.</summary>
    public static string? Check(RecordRef r, Tree? before, Tree? after, bool conditional)
    {
        switch (r.Kind)
        {
            case RecordKind.Counter:
                if (!conditional) return "the player counter is written only with if-match";
                double old = before == null ? 0 : before.Kind == TreeKind.Number ? before.Number : double.NaN;
                if (after is not { Kind: TreeKind.Number } || !(after.Number == old + 1) || !IsInteger(after.Number))
                    return "the player counter only grows by one";
                return null;
            case RecordKind.RankEntry:
                if (after == null) return null;
                if (!after.IsObject || after.Children!.Count != 3) return "a ranking entry has exactly FacebookID, Name and Score";
                var id = after.Child("FacebookID"); var name = after.Child("Name"); var score = after.Child("Score");
                if (id is not { Kind: TreeKind.Text } || name is not { Kind: TreeKind.Text } || score is not { Kind: TreeKind.Number })
                    return "a ranking entry has a text FacebookID, a text Name and a number Score";
                if (!IsInteger(score.Number)) return "a ranking Score is an integer";
                if (id.Text.Length > MaxEntryText || name.Text.Length > MaxEntryText) return "ranking texts are at most 256 characters";
                return null;
            default:
                return null;
        }
    }

    public static bool IsInteger(double d) => Math.Floor(d) == d && Math.Abs(d) <= 9007199254740992d;
}
