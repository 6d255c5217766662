/*
 * Boots the game with objects renamed through the options' EditLayout hook and checks that the
 * boot throws, naming the handler and the name it could not find. Named picks the single object a
 * case targets; the second test renames every deal button and expects a line for each of five
 * tables.
 */
using Quorvale.Engine;

namespace Quorvale.Game.Tests;

public class DispatchNameTests
{
    static GameObject Named(World w, string path)
    {
        // "RetryBtn<WinBtns" gives the name RetryBtn and the parent WinBtns; without '<' the
        // parent goes unchecked.
        var (name, under) = path.Contains('<') ? (path[..path.IndexOf('<')], path[(path.IndexOf('<') + 1)..]) : (path, "");
        return w.FindAll(name).First(g => under.Length == 0 || g.transform.parent?.name == under);
    }

    [Theory]
    // The video-poker result's Retry (its win group), a start-screen panel button, a table's Deal, a close button Esc presses.
    [InlineData("RetryBtn<WinBtns", "GmMngCmn.OfferResult looks up \"RetryBtn\" in 'WinBtns' of table 'VideoPoker': it holds none")]
    [InlineData("ShopBtn", "StartMenu acts on \"ShopBtn\": no start-screen button has that name")]
    [InlineData("HelpCloseBtn", "KeyMng's Esc presses \"HelpCloseBtn\": the layout has no object of that name")]
    public void A_name_a_handler_acts_on_renamed_in_the_layout_fails_the_boot_naming_it(string target, string line)
    {
        // The unedited layout must miss nothing, or the failure below could not be put down to the
        // rename.
        Assert.Empty(DispatchNames.Missing(GameHarness.Boot().World));
        var e = Assert.Throws<InvalidOperationException>(() =>
            GameHarness.Boot(configure: o => o.EditLayout = w => Named(w, target).name = "Renamed"));
        // First in Named throws the same exception type when nothing matches, so the message
        // decides.
        Assert.Contains(line, e.Message);
    }

    [Fact]
    public void A_table_without_its_deal_button_fails_the_boot_with_a_line_for_each_name()
    {
        var e = Assert.Throws<InvalidOperationException>(() => GameHarness.Boot(configure: o => o.EditLayout = w =>
        {
            foreach (var deal in w.FindAll("DealBtn")) deal.name = "DealButton";
        }));
        foreach (var table in new[] { "VideoPoker", "Solitaire", "Memory", "Ruze104", "Bingo" })
            Assert.Contains($"GmMenu acts on \"DealBtn\": table '{table}' has no button of that name", e.Message);
    }
}
