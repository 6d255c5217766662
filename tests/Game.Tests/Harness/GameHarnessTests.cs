/*
 * Tests the harness that the other tests rely on: how names resolve to objects, how taps arrive,
 * what failures say and how time moves. Target puts small buttons on a canvas of the test's own,
 * and their Counter component records what the input routing delivers. No test here calls the
 * handlers directly.
 */
using Quorvale.Engine;

namespace Quorvale.Game.Tests;

public class GameHarnessTests
{
    sealed class Counter : Behaviour
    {
        public int downs, ups, clicks;
        public override void OnPointerDown() => downs++;
        public override void OnPointerUp() => ups++;
        public override void OnPointerClick() => clicks++;
    }

    /// <summary>
    /// The touch area is what makes a button reachable for PointOf. Buttons are 80 wide and placed
    /// 200 apart, so a tap cannot hit two.
    /// </summary>
    static Counter Target(World world, GameObject canvas, string name, float x, bool active = true)
    {
        var go = world.CreateUi(name, canvas);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(80, 80);
        rt.anchoredPosition = new Vector2(x, -300);
        go.AddComponent<BoxCollider2D>();
        go.SetActive(active);
        return go.AddComponent<Counter>();
    }

    [Fact]
    public void Taps_reach_the_named_object_through_the_input_routing_and_count_actives_in_hierarchy_order()
    {
        var h = GameHarness.Boot();
        var canvas = h.World.CreateCanvas("TestCanvas", 30000);
        var hidden = Target(h.World, canvas, "Btn", -200, active: false);
        var first = Target(h.World, canvas, "Btn", 0);
        var second = Target(h.World, canvas, "Btn", 200);

        // The inactive button comes first in the hierarchy but is not counted, so "Btn" means the
        // second one created and "Btn#1" the third.
        h.Tap("Btn");
        h.Tap("Btn#1");
        h.Tap("Btn#1");

        Assert.Equal((1, 1, 1), (first.downs, first.ups, first.clicks));
        Assert.Equal((2, 2, 2), (second.downs, second.ups, second.clicks));
        Assert.Equal(0, hidden.downs);
    }

    [Fact]
    public void A_missing_object_fails_with_the_reason()
    {
        var h = GameHarness.Boot();
        var canvas = h.World.CreateCanvas("TestCanvas", 30000);
        Target(h.World, canvas, "Only", 0, active: false);

        Assert.Contains("no object has that name", Assert.ThrowsAny<Exception>(() => h.Tap("Nothing")).Message);
        Assert.Contains("none of them active", Assert.ThrowsAny<Exception>(() => h.Tap("Only")).Message);
        Assert.Contains("did not hold within 1 s", Assert.ThrowsAny<Exception>(() => h.RunUntil(() => false, 1)).Message);
    }

    [Fact]
    public void Time_runs_in_fixed_frames_and_the_wall_clock_only_moves_when_set()
    {
        var h = GameHarness.Boot();
        var wall = h.Clock.UtcNow;
        int frames = Time.frameCount;
        h.Advance(1);
        // One second at 1/60 s a frame is exactly 60 frames.
        Assert.Equal(frames + 60, Time.frameCount);
        Assert.Equal(wall, h.Clock.UtcNow);
        h.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(wall.AddDays(1), h.World.Clock.UtcNow);
    }
}
