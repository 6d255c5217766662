/*
 * Maps a key such as "chip/100" or "bar/hand/7" to the painter that draws it and returns the
 * finished bitmap. ArtLibrary calls Draw when its cache has no picture for the key and size.
 * AllKeys lists the keys, Known holds that list as a set, and Draw checks the set before it parses
 * numbers out of a key, so a key outside the list ends as the placeholder. The painters built with
 * the FontSet share that one instance, and with it the player's language and words.
 */
using Quorvale.Art.Cards;
using Quorvale.Art.Pieces;
using Quorvale.Art.Text;
using SkiaSharp;

namespace Quorvale.Art;

/// <summary>Turns a picture key into a drawing at a pixel size.</summary>
internal sealed class Painters
{
    public static readonly int[] ChipValues = { 1, 5, 10, 50, 100, 1000 };
    public static readonly string[] ButtonStyles = UiPainter.ButtonNames.ToArray();
    public static readonly string[] UiPieces = UiPainter.Pieces;
    public const int Designs = 8, FacesPerDesign = 54, Backs = 10, Hands = 10;

    private readonly FacePainter _faces;
    private readonly BackPainter _backs = new();
    private readonly ChipPainter _chips;
    private readonly BarPainter _bars;
    private readonly UiPainter _ui;
    private readonly AdPainter _ads;

    public Painters(FontSet fonts)
    {
        _faces = new FacePainter(fonts);
        _chips = new ChipPainter(fonts);
        _bars = new BarPainter(fonts);
        _ui = new UiPainter(fonts);
        _ads = new AdPainter(fonts);
    }

    /// <summary>Every key the library draws, in sheet order.</summary>
    public static IEnumerable<string> AllKeys()
    {
        for (int d = 0; d < Designs; d++) for (int i = 0; i < FacesPerDesign; i++) yield return $"face/{d}/{i}";
        for (int b = 0; b < Backs; b++) yield return $"back/{b}";
        foreach (var v in ChipValues) yield return $"chip/{v}";
        for (int h = 0; h < Hands; h++) yield return $"bar/hand/{h}";
        foreach (var s in new[] { "nohand", "result", "bet", "stage", "bingo" }) yield return $"bar/{s}";
        foreach (var s in ButtonStyles) yield return $"btn/{s}";
        // ButtonNames leaves this spelling out, so it is added by hand; without it "btn/gray"
        // would draw the placeholder although UiPainter has the colour.
        yield return "btn/gray";
        foreach (var s in UiPieces) yield return $"ui/{s}";
        for (int s = 0; s <= 4; s++) yield return $"suit/{s}";
        yield return "logo";
        foreach (var k in AdPainter.Kinds) yield return $"ad/{k}";
    }

    /// <summary>
    /// Runs AllKeys during type initialisation. Static fields initialise in the order they are
    /// written, so the arrays AllKeys reads must stay above this line; below it they would still be
    /// null here.
    /// </summary>
    private static readonly HashSet<string> Known = new(AllKeys(), StringComparer.Ordinal);

    public static bool IsKnown(string key) => Known.Contains(key);

    /// <summary>Whether the picture has words drawn into it: the captioned buttons, the titled bars, the hold tag, the house ads.</summary>
    public static bool CarriesWords(string key)
    {
        if (!Known.Contains(key)) return false;
        // "btn/deal" gives true; "btn/back" has an icon but an empty label and "btn/green" is a
        // bare colour, so both give false.
        if (key.StartsWith("btn/", StringComparison.Ordinal)) return UiPainter.Named.TryGetValue(key[4..], out var n) && n.Label.Length > 0;
        return key.StartsWith("bar/", StringComparison.Ordinal) || key.StartsWith("ad/", StringComparison.Ordinal) || key == "ui/hold";
    }

    public static (int, int) ReferenceSize(string key)
    {
        if (key.StartsWith("face/", StringComparison.Ordinal) || key.StartsWith("back/", StringComparison.Ordinal)) return (140, 200);
        if (key.StartsWith("chip/", StringComparison.Ordinal)) return (100, 100);
        if (key.StartsWith("bar/", StringComparison.Ordinal)) return (560, 90);
        if (key == "btn/round") return (100, 100);
        // These narrower buttons must be tested before the general "btn/" line, which would give
        // them 220 by 80.
        if (key == "btn/back" || key == "btn/menu" || key == "btn/close" || key == "btn/help" || key == "btn/settings" || key == "btn/sound" || key == "btn/small") return (88, 80);
        if (key.StartsWith("btn/", StringComparison.Ordinal)) return (220, 80);
        if (key.StartsWith("ui/", StringComparison.Ordinal)) return UiPainter.PieceSize(key[3..]);
        if (key == "logo") return (520, 180);
        if (key.StartsWith("ad/", StringComparison.Ordinal)) return AdPainter.Size(key[3..]);
        return (64, 64);
    }

    public SKBitmap Draw(string key, int w, int h)
    {
        var parts = key.Split('/');
        // Past this check the int.Parse calls below get only numbers that AllKeys wrote itself.
        // ArtLibrary passes "" to get the placeholder after a painter threw.
        if (!IsKnown(key)) return Pixels.Draw(w, h, w, h, c => UiPainter.Placeholder(c, w, h));
        switch (parts[0])
        {
            case "face":
                int design = int.Parse(parts[1]), index = int.Parse(parts[2]);
                return _faces.Draw(design, index, w, h);
            case "back":
                int n = int.Parse(parts[1]);
                return Pixels.Draw(w, h, FacePainter.W, FacePainter.H, c => _backs.Draw(c, n));
            case "chip":
                int value = int.Parse(parts[1]);
                return Pixels.Draw(w, h, 100, 100, c => _chips.Draw(c, value));
            case "bar":
                // "bar/hand/7" passes 7 and "hand"; "bar/bet" has two parts and passes -1, which
                // only the "hand" kind would read.
                return Pixels.Draw(w, h, w, h, c => _bars.Draw(c, parts.Length > 2 ? int.Parse(parts[2]) : -1, parts[1], w, h));
            case "btn":
                return Pixels.Draw(w, h, w, h, c => _ui.Button(c, parts[1], w, h));
            case "ui" when parts[1] == "felt":
            {
                // The felt is disposed as this case returns, so the result has to be a bitmap of
                // its own.
                using var felt = UiPainter.FeltBitmap(w, h);
                return Pixels.ToUnpremul(felt);
            }
            case "suit":
                int digit = int.Parse(parts[1]);
                return Pixels.Draw(w, h, 64, 64, c => UiPainter.Suit(c, digit));
            case "logo":
                return Pixels.Draw(w, h, 520, 180, c => _ui.Logo(c));
            case "ad":
            {
                var (rw, rh) = AdPainter.Size(parts[1]);
                return Pixels.Draw(w, h, rw, rh, c => _ads.Draw(c, parts[1], rw, rh));
            }
            default:
                return Pixels.Draw(w, h, w, h, c => _ui.Piece(c, parts[1], w, h));
        }
    }
}
