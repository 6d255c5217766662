using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Checks, once the scene is built and before the managers wake, that the layout carries every object name a
/// handler acts on: the lists beside each dispatch (<see cref="GmMenu"/>'s on every table and its double up,
/// <see cref="GmMngCmn.WinGroupNames"/> in each win group, <see cref="StartMenu"/>'s, <see cref="GmCardMng"/>'s
/// name parts, the keys' targets and Esc's close buttons). A button renamed in the layout fails the boot with a
/// line naming it, instead of a button that silently does nothing.
/// </summary>
public static class DispatchNames
{
    public static void Check(World world)
    {
        var missing = Missing(world).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException("the layout lacks names its handlers act on:\n  " + string.Join("\n  ", missing));
    }

    /// <summary>One line per name a handler acts on that the layout lacks where it must be.</summary>
    public static IEnumerable<string> Missing(World world)
    {
        var objects = world.AllObjects.ToList();
        var tables = objects.Select(g => g.GetComponent<GmMngCmn>()).OfType<GmMngCmn>().ToList();
        var menus = objects.Select(g => g.GetComponent<GmMenu>()).OfType<GmMenu>().ToList();
        foreach (var table in tables)
        {
            var names = menus.Where(m => m.mng == table).Select(m => m.name).ToHashSet();
            foreach (var n in GmMenu.TableNames)
                if (!names.Contains(n)) yield return $"GmMenu acts on \"{n}\": table '{table.name}' has no button of that name";
            if (!names.Any(n => n.Contains(GmMenu.ChipPart, StringComparison.Ordinal)))
                yield return $"GmMenu acts on names containing \"{GmMenu.ChipPart}\": table '{table.name}' has no chip button";
            foreach (var line in WinGroup(table.ResultBtns.FirstOrDefault(), $"table '{table.name}'")) yield return line;
            if (table.DoubleUpObj?.GetComponent<GmMngDouble>() is { } up)
                foreach (var line in WinGroup(up.ResultBtns.FirstOrDefault(), $"the double up '{up.name}'")) yield return line;
        }
        if (tables.Count > 0)
            foreach (var n in GmMenu.GameNames)
                if (!menus.Any(m => m.name == n)) yield return $"GmMenu acts on \"{n}\": no table has a button of that name";

        var starts = objects.Where(g => g.GetComponent<StartMenu>() != null).Select(g => g.name).ToHashSet();
        if (starts.Count > 0)
        {
            foreach (var n in StartMenu.Names)
                if (!starts.Contains(n)) yield return $"StartMenu acts on \"{n}\": no start-screen button has that name";
            if (!starts.Any(n => n.Contains(StartMenu.CardPart, StringComparison.Ordinal)))
                yield return $"StartMenu acts on names containing \"{StartMenu.CardPart}\": the start screen has no game card";
        }

        var cards = objects.Where(g => g.GetComponent<GmCardMng>() != null).Select(g => g.name).ToList();
        if (cards.Count > 0)
            foreach (var part in GmCardMng.NameParts)
                if (!cards.Any(n => n.Contains(part, StringComparison.Ordinal)))
                    yield return $"GmCardMng acts on names containing \"{part}\": no card has such a name";

        var all = objects.Select(g => g.name).ToHashSet();
        if (tables.Count > 0)
            foreach (var n in TableKeys.ChipNames)
                if (!all.Contains(n)) yield return $"TableKeys taps \"{n}\": the layout has no object of that name";
        if (objects.Any(g => g.GetComponent<KeyMng>() != null))
            foreach (var n in KeyMng.EscapeNames)
                if (!all.Contains(n)) yield return $"KeyMng's Esc presses \"{n}\": the layout has no object of that name";
    }

    static IEnumerable<string> WinGroup(GameObject? group, string where)
    {
        if (group == null) yield break;
        foreach (var n in GmMngCmn.WinGroupNames)
            if (group.transform.Find(n) == null)
                yield return $"GmMngCmn.OfferResult looks up \"{n}\" in '{group.name}' of {where}: it holds none";
    }
}
