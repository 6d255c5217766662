using Quorvale.Engine;

namespace Quorvale.Game;

public static partial class TableKit
{
    /// <summary>
    /// A table's buttons in the order the keyboard's focus ring walks them: the chips from the smallest,
    /// Reset and Deal (and the offers of the broke notice); Hint; the game's own buttons and the result buttons (then the double up's) as the
    /// layout built them; the pay table's tab; help; Back. Only those that take focus at the moment are walked.
    /// </summary>
    public static IReadOnlyList<GameObject>? Buttons(GmMngCmn? table)
    {
        if (table == null) return null;
        var list = new List<GameObject>();
        void Add(GameObject? go)
        {
            if (go != null && !list.Contains(go)) list.Add(go);
        }
        foreach (var chip in table.BetChips) Add(chip);
        Add(table.ResetBtn);
        Add(table.DealBtn);
        if (table.brokeNotice is { } broke)
        {
            Add(broke.BonusBtn);
            Add(broke.VideoBtn);
            Add(broke.ShopBtn);
        }
        Add(table.GetComponent<TableHint>()?.HintBtn);
        foreach (var go in table.gameObject.world.AllObjects)
            if (go != table.BackBtn && go.GetComponent<GmMenu>() is { } menu && menu.mng == table) Add(go);
        Add(table.MenuBtn);
        Add(table.HelpBtn);
        Add(table.BackBtn);
        return list;
    }
}
