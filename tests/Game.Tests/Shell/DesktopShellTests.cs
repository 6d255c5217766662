/*
 * Exercises the desktop replacements for phone features: address checks before a browser or mail
 * program is started, sharing a picture, the toast message and the review dialog. The address
 * tests are pure string checks, while the others build a World and read its named objects back.
 * Toast keeps its last message in static state, so sharing and closing the review dialog are both
 * judged by Toast.Last. Time moves only through Advance and Step.
 */
using Quorvale.Engine;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Shell;

public class DesktopShellTests
{
    /// <summary>
    /// The schemes after the address are the allowed ones, so the same check serves browser and
    /// mail. An empty string or text shaped like a command option has no allowed scheme and gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData("https://quorvale.example/page", true)]
    [InlineData("http://127.0.0.1:8080/applist/all.php?Name=Quorvale", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void The_browser_takes_only_web_addresses(string url, bool opened) =>
        Assert.Equal(opened, DesktopLauncher.HasScheme(url, "http", "https"));

    [Theory]
    [InlineData("mailto:support@quorvale.example?subject=a&body=b", true)]
    [InlineData("https://quorvale.example", false)]
    public void The_mail_opener_takes_only_mail_addresses(string url, bool opened) =>
        Assert.Equal(opened, DesktopLauncher.HasScheme(url, "mailto"));

    [Fact]
    public void Sharing_saves_a_copy_of_the_image_and_says_so()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvale-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clock = new ManualClock(new DateTime(2026, 12, 24, 18, 30, 5, DateTimeKind.Utc));
            var world = new World(new WorldServices { WallClock = clock });
            Directory.CreateDirectory(dir);
            var image = Path.Combine(dir, "ShareImg.jpg");
            File.WriteAllBytes(image, new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 });
            new DesktopShare(Path.Combine(dir, "shares"), clock).Share("\n\n#Quorvale\n", "https://quorvale.example/get", image);
            // The test creates only the parent folder, so Share has to provide "shares" itself.
            // Single also fails if one share leaves two pictures.
            var saved = Directory.GetFiles(Path.Combine(dir, "shares"), "*.jpg").Single();
            Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }, File.ReadAllBytes(saved));
            Assert.Contains("Picture saved: " + Path.GetFileName(saved), Toast.Last);
            // Without a clipboard tool the text and address are kept in a file beside the picture.
            if (!Toast.Last!.StartsWith("Copied"))
                Assert.Contains("https://quorvale.example/get", File.ReadAllText(Directory.GetFiles(Path.Combine(dir, "shares"), "*.txt").Single()));
            // The canvas is hidden rather than removed when the time is up, since the same lookup
            // must still find exactly one afterwards.
            Assert.True(world.FindAll("ToastCanvas").Single().activeSelf);
            world.Advance(Toast.Seconds + 0.1f);
            Assert.False(world.FindAll("ToastCanvas").Single().activeSelf);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_toast_box_grows_with_the_lines_its_text_wraps_to(bool shaper)
    {
        // The stand-in shaper: 12 units a character, 28 a line.
        var measurer = new LineMeasurer();
        var world = new World(new WorldServices { TextMeasurer = shaper ? measurer : null });
        // Each Show must reuse the one box, because Single would fail on a second.
        float BoxHeight(string message)
        {
            Toast.Show(message);
            return ((RectTransform)world.FindAll("ToastBox").Single().transform).sizeDelta.y;
        }
        float one = BoxHeight("Copied to the clipboard");
        float wrapped = BoxHeight("Share text saved:\nhttps://store.example/apps/details?id=com.quorvale.poker&referrer=share-button");
        // With the shaper at width 528, the first line has 17 characters (204 units, one line) and
        // the address 78 (936 units, two lines). That makes 3 * 28 = 84 against 28 for the short
        // message, a gain of 56 over the required 52.
        Assert.True(wrapped >= one + 2 * 26, $"{wrapped} vs {one}"); // three lines, not two
        if (shaper) Assert.Equal(16 + 24 + measurer.Height(Toast.Last!, 22, false, false, 528), wrapped);
    }

    sealed class LineMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Breaks by character count, not at words, and an empty line still counts as one.
        /// </summary>
        public float Height(string text, int fontSize, bool bold, bool richText, float width) =>
            text.Split('\n').Sum(line => Math.Max(1, (int)Math.Ceiling(line.Length * 12 / width))) * 28f;
    }

    [Fact]
    public void The_review_dialog_ends_the_launch_step_when_it_is_closed()
    {
        var world = new World(new WorldServices { ThrowOnError = true });
        var service = new DesktopReviewService();
        var host = world.CreateObject("Host").AddComponent<Runner>();
        var request = service.RequestReviewFlow();
        host.StartCoroutine(request);
        world.Step();
        Assert.True(request.IsSucceeded);
        var launch = service.LaunchReviewFlow(request.Result!);
        host.StartCoroutine(launch);
        world.Step();
        var dialog = world.FindObjectOfType<ReviewDialog>()!;
        dialog.Rate(4);
        // Choosing stars must not end the launch step; the caller waits until the dialog is
        // closed.
        Assert.False(launch.IsCompleted);
        dialog.Close(true);
        world.Step();
        world.Step();
        Assert.True(launch.IsSucceeded);
        Assert.Equal("Thank you for rating Quorvale!", Toast.Last);
        Assert.Null(world.FindObjectOfType<ReviewDialog>());
    }

    /// <summary>
    /// Coroutines need a component to run on, and this one adds no behaviour of its own.
    /// </summary>
    sealed class Runner : Behaviour { }
}
