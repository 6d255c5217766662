using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>
/// A scene that shows the card art: one page per front design (five large cards and all 54 faces),
/// then a page of backs and chips. Prev / Next (or the arrow keys) turn the pages; the back key quits.
/// </summary>
public sealed class Showroom : Behaviour
{
    public static readonly string[] DesignNames = ["Classic", "Four Colour", "Big Index", "Midnight", "Gold", "Flat", "Vintage", "Neon"];
    public const int Pages = 9;
    static readonly int[] Featured = [0, 25, 50, 36, 53]; // A♠, K♥, Q♣, J♦, joker

    /// <summary>The page on show: 0..7 a design, 8 backs and chips.</summary>
    public static int Page { get; private set; }

    readonly List<SpriteRenderer> big = new();
    readonly List<SpriteRenderer> small = new();
    SpriteRenderer? felt;
    GameObject? cards;
    Text? title;

    /// <summary>Builds the showroom into an empty world.</summary>
    public static Showroom Build(World world)
    {
        Page = 0;
        var root = world.CreateObject("Showroom");
        var show = root.AddComponent<Showroom>();

        show.cards = world.CreateObject("Cards", root);
        var feltGo = world.CreateObject("Felt", root);
        feltGo.transform.localPosition = new Vector3(0, 0, 10);
        show.felt = feltGo.AddComponent<SpriteRenderer>();
        show.felt.sprite = new Sprite("ui/felt", 640, 960);
        show.felt.sortingOrder = -10;

        for (int i = 0; i < Featured.Length; i++)
        {
            var go = world.CreateObject("FeatureCard", show.cards);
            go.transform.localEulerAngles = new Vector3(0, 0, (2 - i) * 3f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite("face/0/0", 140, 200);
            show.big.Add(sr);
        }
        for (int i = 0; i < 54; i++)
        {
            var go = world.CreateObject("Card", show.cards);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite("face/0/0", 140, 200);
            go.AddComponent<BoxCollider2D>();
            show.small.Add(sr);
        }

        var canvas = world.CreateCanvas("ShowroomCanvas", 0);
        var li = Ui(world, canvas, "Logo", new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(300, 104)).AddComponent<Image>();
        li.sprite = new Sprite("logo", 520, 180);
        li.preserveAspect = true;
        show.title = Label(Ui(world, canvas, "PageTitle", new Vector2(0.5f, 1), new Vector2(0, -122), new Vector2(600, 44)), "");

        Button(world, canvas, "Prev", "◀  Prev", -150, show.Turn, -1);
        Button(world, canvas, "Next", "Next  ▶", 150, show.Turn, +1);
        show.Show();
        return show;
    }

    static void Button(World world, GameObject canvas, string name, string label, float x, Action<int> turn, int by)
    {
        var go = Ui(world, canvas, name, new Vector2(0.5f, 0), new Vector2(x, 24), new Vector2(220, 80));
        go.AddComponent<Image>().sprite = new Sprite(by < 0 ? "btn/blue" : "btn/green", 220, 80);
        go.AddComponent<BoxCollider2D>();
        go.AddComponent<Button>().onClick.AddListener(() => turn(by));
        var text = world.CreateUi("Label", go);
        ((RectTransform)text.transform).Stretch();
        Label(text, label);
    }

    /// <summary>A UI object pinned by its edge to a point of the canvas edge (anchor and pivot alike).</summary>
    static GameObject Ui(World world, GameObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var go = world.CreateUi(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return go;
    }

    static Text Label(GameObject go, string text)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = 30;
        t.bold = true;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    void Turn(int by)
    {
        Page = ((Page + by) % Pages + Pages) % Pages;
        Show();
        gameObject.world.Audio.Play("menu");
    }

    void Show()
    {
        bool design = Page < DesignNames.Length;
        for (int i = 0; i < big.Count; i++) Place(big[i], design ? $"face/{Page}/{Featured[i]}" : $"back/{i}", FeaturePos(i), 0.85f);
        for (int i = 0; i < small.Count; i++)
        {
            if (design) Place(small[i], $"face/{Page}/{i}", GridPos(i), 0.43f);
            // The backs page: the other five backs in a second large row, then the chips.
            else if (i < 5) Place(small[i], $"back/{i + 5}", new Vector3((i - 2) * 1.24f, 0.1f, 0), 0.85f);
            else if (i < 5 + Chips.Length) Place(small[i], $"chip/{Chips[i - 5]}", new Vector3((i - 5 - 2.5f) * 1.02f, -2.0f, 0), 0.9f);
            else small[i].gameObject.SetActive(false);
        }
        title!.text = design
            ? $"{DesignNames[Page]}  <size=22><color=#d8d8d8>{Page + 1} / {DesignNames.Length}</color></size>"
            : "Backs and chips";
    }

    static readonly int[] Chips = [1, 5, 10, 50, 100, 1000];

    static Vector3 FeaturePos(int i) => new((i - 2) * 1.24f, 2.3f, 0);
    static Vector3 GridPos(int i) => new((i % 9 - 4) * 0.68f, 0.95f - i / 9 * 0.9f, 0);

    static void Place(SpriteRenderer sr, string key, Vector3 at, float scale)
    {
        sr.gameObject.SetActive(true);
        var (w, h) = key.StartsWith("chip/", StringComparison.Ordinal) ? (100, 100) : (140, 200);
        sr.sprite = new Sprite(key, w, h);
        sr.transform.localPosition = at;
        sr.transform.localScale = new Vector3(scale, scale, 1);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Right)) Turn(+1);
        if (Input.GetKeyDown(Key.Left)) Turn(-1);
        if (Input.GetKeyDown(Key.Back)) Application.Quit();
        // The felt covers the screen whatever its shape.
        float visibleH = 2f * gameObject.world.Camera.orthographicSize;
        float k = MathF.Max(1f, visibleH / 9.6f);
        felt!.transform.localScale = new Vector3(k, k, 1);
        // The cards fill the room between the title (1.7 units from the top) and the buttons (1.05 from the
        // bottom), shrinking on a screen squatter than the 640 × 960 layout.
        const float Top = 3.2f, Bottom = -3.98f, TitleRoom = 1.7f, ButtonRoom = 1.1f;
        float fit = MathF.Min(1f, (visibleH - TitleRoom - ButtonRoom) / (Top - Bottom));
        float middle = (ButtonRoom - TitleRoom) / 2;
        cards!.transform.localScale = new Vector3(fit, fit, 1);
        cards.transform.localPosition = new Vector3(0, middle - (Top + Bottom) / 2 * fit, 0);
    }
}
