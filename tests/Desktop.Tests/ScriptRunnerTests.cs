using Quorvale.Desktop.Scripting;
using Quorvale.Engine;

namespace Quorvale.Desktop.Tests;

/// <summary>The key routing and the frame count are read through the engine's current world, which another test's
/// world would take over while it steps: these runs take their turn with the game runs.</summary>
[Collection(GameRuns.Name)]
public class ScriptRunnerTests
{
    sealed class Fixture
    {
        public readonly World World = new();
        /// <summary>
        /// Three buttons add to Clicks with different weights: Btn 1, Under 100 and Off 1000, so a
        /// wrong total also tells which one was hit.
        /// </summary>
        public int Clicks, SecondItemClicks, FirstItemClicks, EnterPresses, DialogClicks;
        public readonly GameObject Late;
        /// <summary>The game's input lock as the runner sees it.</summary>
        public bool Locked;

        public Fixture()
        {
            var canvas = World.CreateCanvas("Canvas");
            Button("Btn", canvas, new Vector2(-200, 0), () => Clicks++);
            Button("Item", canvas, new Vector2(0, 200), () => FirstItemClicks++);
            // Shares its name with the button above, so 'tap Item#2' must land here and leave
            // FirstItemClicks at 0.
            Button("Item", canvas, new Vector2(0, -200), () => SecondItemClicks++);
            // A label without a touch area inside the button: tapping it taps the button.
            World.CreateUi("BtnLabel", World.Find("Btn")).transform.localPosition = Vector3.zero;
            // A button under a cover, and an object nothing under which takes touches.
            Button("Under", canvas, new Vector2(200, 0), () => Clicks += 100);
            // Has the same position as Under and is added later to the same canvas, so it lies on
            // top and gets the touch.
            Button("Cover", canvas, new Vector2(200, 0), () => { });
            ((RectTransform)World.CreateUi("Bare", canvas).transform).anchoredPosition = new Vector2(0, 400);
            Late = World.CreateUi("Late", canvas);
            Late.SetActive(false);
            World.CreateObject("Keys").AddComponent<KeyWatch>().OnEnter = () => EnterPresses++;
            Button("Off", canvas, new Vector2(-200, -400), () => Clicks += 1000);
            // The button stays active and keeps its collider, so a tap still finds it; only this
            // flag makes the tap fail.
            World.Find("Off")!.GetComponent<Button>()!.interactable = false;
            // A dialog over the game takes taps while the game is locked.
            Button("DialogBtn", World.CreateCanvas("Dialog", ScriptRunner.DialogOrder), new Vector2(200, -400), () => DialogClicks++);
        }

        void Button(string name, GameObject canvas, Vector2 at, Action click)
        {
            var go = World.CreateUi(name, canvas);
            ((RectTransform)go.transform).anchoredPosition = at;
            go.AddComponent<BoxCollider2D>();
            go.AddComponent<Button>().onClick.AddListener(click);
        }

        /// <summary>Plays the script to its end the way the program does: one runner step before every frame.</summary>
        public (ScriptRunner Runner, string Output) Run(string script, bool canShoot = false, Action<int>? eachFrame = null)
        {
            var output = new StringWriter();
            // The lock goes in as a delegate, so the runner sees changes to Locked during the run.
            // The buttons here never read it: refusing the tap is up to the runner.
            var runner = new ScriptRunner(ScriptParser.Parse(script), output, "/tmp", canShoot, () => Locked);
            // The cap ends a run whose script never finishes; at 1/60 s a frame it allows about
            // 167 s of game time.
            for (int frame = 0; frame < 10_000 && !runner.Done; frame++)
            {
                runner.BeforeFrame(World);
                if (runner.Done) break;
                // Comes after the runner's step and before the world's, so a lock set at frame 0
                // falls between the press of a tap on the first line and its release one frame
                // later.
                eachFrame?.Invoke(frame);
                if (runner.ShotRequest != null) runner.ShotTaken(null);
                World.Step();
            }
            return (runner, output.ToString());
        }
    }

    sealed class KeyWatch : Behaviour
    {
        public Action? OnEnter;
        public override void Update() { if (Input.GetKeyDown(Key.Enter)) OnEnter?.Invoke(); }
    }

    [Fact]
    public void Taps_keys_waits_and_prints_through_the_real_input_routing()
    {
        var f = new Fixture();
        var (runner, output) = f.Run("""
            tap Btn
            tap Item#2
            tap BtnLabel
            key Enter
            wait 0.5
            print Time.frameCount
            until Late 3
            print Time.frameCount
            quit
            tap Btn
            """, eachFrame: frame => { if (frame == 90) f.Late.SetActive(true); });

        Assert.Null(runner.Error);
        Assert.True(runner.QuitRequested);
        // Btn and its label give the 2 clicks; the tap after 'quit' would make it 3.
        Assert.Equal((2, 0, 1, 1), (f.Clicks, f.FirstItemClicks, f.SecondItemClicks, f.EnterPresses));
        var lines = output.Trim().Split('\n').Select(l => l.Trim()).ToArray();
        Assert.Equal(2, lines.Length);
        // The commands before the first print add up to 3 × 2 + 1 + 30 = 37 frames, and the range
        // leaves a little room around that.
        int before = int.Parse(lines[0]["Time.frameCount=".Length..]), after = int.Parse(lines[1]["Time.frameCount=".Length..]);
        // Three taps take two frames each and the key one; half a second is 30 frames of 1/60 s.
        Assert.InRange(before, 36, 40);
        // The hook shows Late at frame 90, so 'until' ends right after it, well inside its 3 s
        // (180 frames).
        Assert.InRange(after, 90, 92);
    }

    [Theory]
    [InlineData("tap Nothing", "line 1: tap Nothing: no active object named 'Nothing'")]
    [InlineData("wait 0.1\ntap Item#3", "line 2: tap Item#3: only 2 active object(s) named 'Item'")]
    [InlineData("tap Late", "no active object named 'Late'")]
    [InlineData("until Late 0.5", "until Late: no active object of that name after 0.5 s")]
    [InlineData("key Hyper", "key Hyper: unknown key")]
    [InlineData("print Nowhere.Field", "print Nowhere.Field: no game type named 'Nowhere'")]
    [InlineData("print Time.noSuchField", "has no public static field or property 'noSuchField'")]
    [InlineData("shot a.png", "shot needs a window")]
    [InlineData("tap Under", "tap Under: 'Cover' is on top of it and would take the touch")]
    [InlineData("tap Bare", "tap Bare: nothing at its centre takes a touch")]
    public void A_failing_command_stops_the_script_with_a_clear_error(string script, string message)
    {
        var f = new Fixture();
        // The added tap would raise Clicks to 1 if the runner carried on after the error.
        var (runner, _) = f.Run(script + "\ntap Btn");
        Assert.NotNull(runner.Error);
        Assert.Contains(message, runner.Error!.Message);
        Assert.True(runner.Done);
        Assert.Equal(0, f.Clicks);
    }

    [Theory]
    // Locked from the start: a plain tap fails at once, a waiting one once its time is up.
    [InlineData("tap Btn", -1, -1, "tap Btn: the tap would be dropped: the game's input lock is set", 0)]
    [InlineData("tap Btn wait 0.5", -1, -1, "tap Btn: the game's input lock is set (it takes no taps while something moves or loads), still after 0.5 s", 0)]
    // Unlocked at frame 30: the waiting tap lands then.
    [InlineData("tap Btn wait 2", -1, 30, null, 1)]
    // Locked in the frame between the press and the release: dropped all the same.
    [InlineData("tap Btn", 0, -1, "tap Btn: the tap was dropped: the game's input lock is set", 0)]
    [InlineData("tap Off", -2, -1, "tap Off: the tap would be dropped: the button is switched off (write 'tap Off wait'", 0)]
    public void A_tap_the_game_would_drop_fails_or_waits_until_it_is_taken(string script, int lockAt, int unlockAt, string? message, int clicks)
    {
        // A lockAt of -1 means locked before the first frame, and -2 means never locked. Frames
        // count from 0, so neither value matches in the hook.
        var f = new Fixture { Locked = lockAt == -1 };
        int unlockedFrame = -1;
        var (runner, _) = f.Run(script, eachFrame: frame =>
        {
            if (frame == lockAt) f.Locked = true;
            if (frame == unlockAt) { f.Locked = false; unlockedFrame = frame; }
            // Once a click has been counted, the unlock must have been recorded. Frame 30 is half
            // a second in, inside the 2 s that the tap may wait.
            if (f.Clicks > 0 && unlockAt >= 0) Assert.True(unlockedFrame >= 0, "the tap landed while the game was locked");
        });
        if (message == null) Assert.Null(runner.Error);
        else Assert.Contains(message, runner.Error?.Message);
        Assert.Equal(clicks, f.Clicks);
    }

    [Fact]
    public void A_dialog_over_the_game_takes_taps_while_the_game_is_locked()
    {
        var f = new Fixture { Locked = true };
        // The lock stays set throughout; the tap passes because the button's canvas has the order
        // ScriptRunner.DialogOrder.
        var (runner, _) = f.Run("tap DialogBtn");
        Assert.Null(runner.Error);
        Assert.Equal(1, f.DialogClicks);
    }

    [Fact]
    public void A_shot_waits_for_the_host_and_a_failed_save_is_an_error()
    {
        var f = new Fixture();
        var runner = new ScriptRunner(ScriptParser.Parse("shot out/a.png\ntap Btn"), TextWriter.Null, "/base", canShoot: true);
        runner.BeforeFrame(f.World);
        Assert.Equal(Path.GetFullPath("/base/out/a.png"), runner.ShotRequest);
        f.World.Step();
        runner.BeforeFrame(f.World);
        Assert.NotNull(runner.ShotRequest); // still waiting for the host
        // A text reports a failed save, where null reports success; the error is read after the
        // runner's next step.
        runner.ShotTaken("disk full");
        runner.BeforeFrame(f.World);
        Assert.Contains("shot /base/out/a.png: disk full", runner.Error!.Message);
    }

    /// <summary>
    /// Arrays keep their element order inside brackets, and null is spelled out as a word.
    /// </summary>
    [Theory]
    [InlineData(null, "null")]
    [InlineData(1.5f, "1.5")]
    [InlineData(new[] { 3, 1, 4 }, "[3, 1, 4]")]
    [InlineData("text", "text")]
    public void Printed_values_are_culture_free(object? value, string text) => Assert.Equal(text, StaticReader.Format(value));
}
