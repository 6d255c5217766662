/*
 * Clears links on a booted scene to check that the link check names each missing one by class,
 * member, array index and object, and passes over a link declared optional.
 */
using Quorvale.Game.Tests.VideoPoker;

namespace Quorvale.Game.Tests;

public class SceneLinkTests
{
    [Fact]
    public void A_link_the_layout_left_unset_fails_the_check_by_name()
    {
        var h = GameHarness.Boot();
        // The untouched layout must have no gaps, or the exact message below would list more than
        // the two made here.
        Assert.Empty(SceneLinks.Missing(h.World));
        var table = VideoFixture.TableMng;
        string panel = table.gameObject.name;
        table.BackBtn = null!;
        table.OpenBtnImg[1] = null!;
        table.StartScene = null; // declared optional

        var e = Assert.Throws<InvalidOperationException>(() => SceneLinks.Check(h.World));
        Assert.Equal($"the layout leaves links unset: GmMngCmn.BackBtn on '{panel}', GmMngCmn.OpenBtnImg[1] on '{panel}'", e.Message);
    }
}
