using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Platform.Shell;

/// <summary>
/// The desktop's in-app review: the request step always succeeds; the launch step shows a rating
/// dialog in the window (five stars, "Not now", "Submit") and ends when the player closes it,
/// whatever they chose, as a phone's review flow does. A chosen rating is logged.
/// </summary>
public sealed class DesktopReviewService : IReviewService
{
    public ServiceTask<ReviewInfo> RequestReviewFlow() => ServiceTask<ReviewInfo>.Run(Answer);

    static IEnumerator Answer(ServiceTask<ReviewInfo> t)
    {
        t.Succeed(new ReviewInfo("desktop"));
        yield break;
    }

    public ServiceTask<bool> LaunchReviewFlow(ReviewInfo info) => ServiceTask<bool>.Run(Launch);

    static IEnumerator Launch(ServiceTask<bool> t)
    {
        var world = World.Current;
        if (world == null)
        {
            t.Fail("ErrorUnknown");
            yield break;
        }
        var dialog = ReviewDialog.Build(world);
        while (!dialog.Closed) yield return null;
        t.Succeed(true);
    }
}

/// <summary>The rating dialog drawn by <see cref="DesktopReviewService"/>.</summary>
public sealed class ReviewDialog : Behaviour
{
    /// <summary>An unchosen star.</summary>
    static readonly Color Dim = new(0.55f, 0.55f, 0.6f, 1);

    public bool Closed { get; private set; }
    public int Rating { get; private set; }
    readonly List<Text> stars = new();

    public static ReviewDialog Build(World world)
    {
        var canvas = world.CreateCanvas("ReviewDialog", 900);
        var dialog = canvas.AddComponent<ReviewDialog>();
        Ui.Blocker(canvas, "ReviewShade", 0.7f); // nothing under the dialog takes a touch
        // The light alert card of the game's own alerts: dark words on it, the title white on its coloured band
        // (from 18 to 76 pixels below the card's top at this size).
        var panel = Ui.Picture(canvas, "ReviewPanel", "ui/alert", new CanvasPx(0, 0, 520, 360), touchable: true).gameObject;
        var ink = new TextStyle(20, Palette.Ink);
        Ui.Label(panel, "ReviewTitle", Catalog.T("review.title"), new CanvasPx(0, 133, 480, 50), new TextStyle(30, Palette.White) { Bold = true });
        Ui.Label(panel, "ReviewText", Catalog.T("review.text"), new CanvasPx(0, 62, 480, 64), ink);
        for (int i = 1; i <= 5; i++)
        {
            int n = i;
            var star = Ui.Label(panel, "ReviewStar" + i, "\u2605", new CanvasPx((i - 3) * 84, -30, 76, 76), new TextStyle(60, Dim));
            star.raycastTarget = true;
            star.gameObject.AddComponent<Button>().onClick.AddListener(() => dialog.Rate(n));
            dialog.stars.Add(star);
        }
        Ui.Button(panel, "ReviewNotNow", "btn/gray", Ui.Reading(new CanvasPx(-120, -125, 200, 70)), Catalog.T("review.notnow")).onClick.AddListener(() => dialog.Close(false));
        Ui.Button(panel, "ReviewSubmit", "btn/green", Ui.Reading(new CanvasPx(120, -125, 200, 70)), Catalog.T("review.submit")).onClick.AddListener(() => dialog.Close(true));
        return dialog;
    }

    public void Rate(int n)
    {
        Rating = n;
        for (int i = 0; i < stars.Count; i++) stars[i].color = i < n ? Palette.Gold : Dim;
    }

    public void Close(bool submit)
    {
        if (Closed) return;
        Closed = true;
        if (submit && Rating > 0)
        {
            Debug.Log($"review: rated {Rating} of 5");
            Toast.Show(Catalog.T("review.thanks"));
        }
        else Debug.Log("review: dismissed");
        UsageLink.Review(submit && Rating > 0 ? Rating.ToString(System.Globalization.CultureInfo.InvariantCulture) : "dismissed");
        gameObject.world.Destroy(gameObject);
    }
}
