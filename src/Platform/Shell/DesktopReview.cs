using System.Collections;
using Quorvale.Engine;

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
    static readonly Color Gold = new(1f, 0.78f, 0.18f, 1);
    static readonly Color Dim = new(0.55f, 0.55f, 0.6f, 1);

    public bool Closed { get; private set; }
    public int Rating { get; private set; }
    readonly List<Text> stars = new();

    public static ReviewDialog Build(World world)
    {
        var canvas = world.CreateCanvas("ReviewDialog", 900);
        var dialog = canvas.AddComponent<ReviewDialog>();
        var shade = Box(world, canvas, "ReviewShade", new Color(0, 0, 0, 0.7f), "ui/white");
        ((RectTransform)shade.transform).Stretch();
        shade.AddComponent<BoxCollider2D>(); // nothing under the dialog takes a touch
        // The light alert card of the game's own alerts: dark words on it, the title white on its coloured band
        // (from 18 to 76 pixels below the card's top at this size).
        var panel = Box(world, canvas, "ReviewPanel", Color.white, "ui/alert");
        Place(panel, 0, 0, 520, 360);
        Label(world, panel, "ReviewTitle", "Enjoying Quorvale?", 30, true, 0, 133, 480, 50).color = Color.white;
        Label(world, panel, "ReviewText", "Tap a star to rate it.\nYour rating helps other players find the game.", 20, false, 0, 62, 480, 64);
        for (int i = 1; i <= 5; i++)
        {
            int n = i;
            var star = world.CreateUi("ReviewStar" + i, panel);
            Place(star, (i - 3) * 84, -30, 76, 76);
            var t = star.AddComponent<Text>();
            t.text = "\u2605";
            t.fontSize = 60;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Dim;
            star.AddComponent<Button>().onClick.AddListener(() => dialog.Rate(n));
            dialog.stars.Add(t);
        }
        dialog.MakeButton(world, panel, "ReviewNotNow", "Not now", "btn/gray", -120, () => dialog.Close(false));
        dialog.MakeButton(world, panel, "ReviewSubmit", "Submit", "btn/green", 120, () => dialog.Close(true));
        return dialog;
    }

    void MakeButton(World world, GameObject panel, string name, string words, string sprite, float x, Action click)
    {
        var b = Box(world, panel, name, Color.white, sprite);
        Place(b, x, -125, 200, 70);
        Label(world, b, name + "Text", words, 24, true, 0, 0, 200, 70).color = Color.white;
        b.AddComponent<Button>().onClick.AddListener(click);
    }

    public void Rate(int n)
    {
        Rating = n;
        for (int i = 0; i < stars.Count; i++) stars[i].color = i < n ? Gold : Dim;
    }

    public void Close(bool submit)
    {
        if (Closed) return;
        Closed = true;
        if (submit && Rating > 0)
        {
            Debug.Log($"review: rated {Rating} of 5");
            Toast.Show("Thank you for rating Quorvale!");
        }
        else Debug.Log("review: dismissed");
        gameObject.world.Destroy(gameObject);
    }

    static GameObject Box(World world, GameObject parent, string name, Color color, string sprite)
    {
        var go = world.CreateUi(name, parent);
        var img = go.AddComponent<Image>();
        img.sprite = new Sprite(sprite, 64, 64);
        img.color = color;
        return go;
    }

    static void Place(GameObject go, float x, float y, float w, float h)
    {
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }

    static Text Label(World world, GameObject parent, string name, string words, int size, bool bold, float x, float y, float w, float h)
    {
        var go = world.CreateUi(name, parent);
        Place(go, x, y, w, h);
        var t = go.AddComponent<Text>();
        t.text = words;
        t.fontSize = size;
        t.bold = bold;
        t.color = new Color(0.15f, 0.12f, 0.1f, 1);
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }
}
