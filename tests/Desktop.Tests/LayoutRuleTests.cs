/*
 * Builds a tiny canvas for each named screen, steps the world once, runs LayoutCheck over its draw
 * list and looks for the expected fault. Screens pairs each name with a piece of the fault text,
 * or null for none, and the switch in the test builds the screen of the same name, so the two
 * change together. Box, Label, Plate and Btn place the parts. Later siblings are drawn over
 * earlier ones, so the order of the calls within a case decides what covers what.
 */
using Quorvale.Art;
using Quorvale.Desktop.Host;
using Quorvale.Engine;
using Quorvale.Platform.Shell;

namespace Quorvale.Desktop.Tests;

/// <summary>The layout check's rules on small screens built for each: what it must name and what it must let be.</summary>
public sealed class LayoutRuleTests : IDisposable
{
    /// <summary>
    /// Some cases set Words on this library. Each case runs on its own instance of the class, so a
    /// caption set for one does not reach the next.
    /// </summary>
    readonly ArtLibrary art = new();

    public void Dispose() => art.Dispose();

    /// <summary>
    /// Positions are those of the box's centre, measured from the parent's centre: width 200 at x 0
    /// spans -100 to 100.
    /// </summary>
    static GameObject Box(World w, GameObject parent, string name, float x, float y, float width, float height)
    {
        var go = w.CreateUi(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
        return go;
    }

    static Text Label(World w, GameObject parent, string name, string text, float x, float y, float width, float height)
    {
        var t = Box(w, parent, name, x, y, width, height).AddComponent<Text>();
        t.text = text;
        return t;
    }

    /// <summary>
    /// Alpha and touchable are what the cases vary: a cover that is half clear is a fault when
    /// touches pass through it and intended when it takes them.
    /// </summary>
    static void Plate(World w, GameObject parent, string name, float x, float y, float width, float height, float alpha, bool touchable = false)
    {
        var go = Box(w, parent, name, x, y, width, height);
        var image = go.AddComponent<Image>();
        image.sprite = new Sprite("ui/cover", width, height);
        image.color = new Color(0, 0, 0, alpha);
        if (touchable) go.AddComponent<BoxCollider2D>();
    }

    /// <summary>
    /// The button is looked up again by name, so a screen can hold only one.
    /// </summary>
    static void Btn(World w, GameObject parent, float x, float y)
    {
        Plate(w, parent, "Btn", x, y, 200, 80, 1, touchable: true);
        w.Find("Btn")!.AddComponent<Button>();
    }

    /// <summary>
    /// Null demands that no fault at all is reported. A text needs only to occur within one of the
    /// faults, so measured numbers that may shift are left out of it.
    /// </summary>
    public static TheoryData<string, string?> Screens => new()
    {
        { "a label that fits", null },
        { "a word wider than its box", "a word is cut across lines" },
        { "two lines in a box of one", " line(s), " },
        { "two lines in a box of one, fitted", null },
        { "a name too long to fit at its floor", "px tall in a box of 30" },
        { "two labels on one spot", "text \"BET\" (Canvas/B) overlaps text \"WIN\" (Canvas/A)" },
        { "two labels parted by a plate", null },
        { "a button half under a panel", "button Canvas/Btn: 15 of 25 points covered by Canvas/Panel" },
        { "a button under a see-through strip that lets touches through", "button Canvas/Btn: 25 of 25 points covered by Canvas/Strip" },
        { "a button under a dimming cover that takes its touches", null },
        { "a label half under a picture", "text \"VIDEO POKER\" (Canvas/A): partly hidden by Canvas/Chip" },
        { "a label half under a dialog over a veil", null },
        { "a button half under a toast", null },
        { "a card sticking out from under a button", "button Canvas/Btn lies over part of Canvas/Card" },
        { "a button on its plate", null },
        { "a button reaching over its plate's edge", null },
        { "a card behind the panel a button stands on", null },
        { "a caption that fits its button only squeezed hard", "picture btn/deal (Canvas/Deal): caption \"KUNINGASVÄRISUORA\" squeezed to " },
        { "a long caption that breaks onto two lines", null },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_rule_names_its_fault_and_lets_intended_layers_be(string screen, string? fault)
    {
        var w = new World();
        var canvas = w.CreateCanvas("Canvas");
        switch (screen)
        {
            case "a label that fits": Label(w, canvas, "A", "DEAL", 0, 0, 200, 40); break;
            // The box is tall enough for several lines, so only its width of 60 can be at fault.
            case "a word wider than its box": Label(w, canvas, "A", "POKER SOLITAIRE", 0, 0, 60, 200); break;
            // Longer than the shaper's own fit can set on one line in the box.
            case "two lines in a box of one": Label(w, canvas, "A", "ROYAL FLUSH OF HEARTS AND OF DIAMONDS AND OF CLUBS", 0, 0, 110, 30); break;
            case "two lines in a box of one, fitted":
                // The box is the same 110 by 30 as in the case before, but best fit may shrink
                // this shorter text until it fits.
                Label(w, canvas, "A", "ROYAL FLUSH", 0, 0, 110, 30).resizeTextForBestFit = true;
                break;
            case "a name too long to fit at its floor":
                // Twelve repeats are too much even at the smallest size best fit goes down to, so
                // the text stays taller than its box.
                Label(w, canvas, "A", string.Join(" ", Enumerable.Repeat("STRAIGHT FLUSH OF HEARTS", 12)), 0, 0, 110, 30).resizeTextForBestFit = true;
                break;
            case "two labels on one spot":
                Label(w, canvas, "A", "WIN", 0, 0, 200, 40);
                Label(w, canvas, "B", "BET", 10, 5, 200, 40);
                break;
            case "two labels parted by a plate":
                Label(w, canvas, "A", "WIN", 0, 0, 200, 40);
                // Drawn between the two labels, the plate puts WIN behind it, so BET on top is not
                // an overlap.
                Plate(w, canvas, "Panel", 0, 0, 300, 100, 0.9f, touchable: true);
                Label(w, canvas, "B", "BET", 10, 5, 200, 40);
                break;
            case "a button half under a panel":
                Btn(w, canvas, 0, 0);
                // The panel spans x 0 to 200 and the button -100 to 100, so its right half and its
                // centre line are covered: three of five columns of five points, the expected 15
                // of 25.
                Plate(w, canvas, "Panel", 100, 0, 200, 200, 1);
                break;
            case "a button under a see-through strip that lets touches through":
                Btn(w, canvas, 0, 0);
                // The strip is larger than the button on every side, hence 25 of 25, and it has no
                // collider.
                Plate(w, canvas, "Strip", 0, 0, 400, 120, 0.5f);
                break;
            case "a card sticking out from under a button":
                // The card spans x 30 to 130 and y -30 to 110, so it shows past the button's right
                // edge (100) and top edge (40).
                Plate(w, canvas, "Card", 80, 40, 100, 140, 1);
                Btn(w, canvas, 0, 0);
                break;
            case "a button on its plate":
                Plate(w, canvas, "Panel", 0, 0, 400, 200, 1);
                Btn(w, canvas, 0, 0);
                break;
            case "a button reaching over its plate's edge":
                // The panel's top is at y 30 and the button's at 40: reaching 10 over the edge is
                // allowed.
                Plate(w, canvas, "Panel", 0, -70, 400, 200, 1);
                Btn(w, canvas, 0, 0);
                break;
            case "a card behind the panel a button stands on":
                Plate(w, canvas, "Card", 80, 40, 100, 140, 1);
                // The card is placed as in the faulty case, but this panel holds the whole button
                // and lies between the two, so the card is no longer what the button stands on.
                Plate(w, canvas, "Panel", 0, 0, 300, 100, 0.8f);
                Btn(w, canvas, 0, 0);
                break;
            case "a button under a dimming cover that takes its touches":
                Btn(w, canvas, 0, 0);
                // Same size and alpha as the strip above; the collider alone makes it an intended
                // cover.
                Plate(w, canvas, "Dim", 0, 0, 400, 120, 0.5f, touchable: true);
                break;
            case "a label half under a picture":
                Label(w, canvas, "A", "VIDEO POKER", 0, 0, 200, 40);
                Plate(w, canvas, "Chip", 60, 0, 100, 100, 1);
                break;
            case "a label half under a dialog over a veil":
                Label(w, canvas, "A", "VIDEO POKER", 0, 0, 200, 40);
                // The veil covers everything before it and takes the touches, so the label counts
                // as set aside and the dialog may hide part of it.
                Plate(w, canvas, "Veil", 0, 0, 4000, 4000, 0.5f, touchable: true);
                Plate(w, canvas, "Dialog", 60, 0, 100, 100, 1, touchable: true);
                break;
            case "a caption that fits its button only squeezed hard":
                // A single word of 17 letters has nowhere to break, so in 140 units it can only be
                // squeezed. Other ids get null.
                art.Words = id => id == "button.deal" ? "KUNINGASVÄRISUORA" : null;
                Box(w, canvas, "Deal", 0, 0, 140, 80).AddComponent<Image>().sprite = new Sprite("btn/deal", 140, 80);
                break;
            case "a long caption that breaks onto two lines":
                // This caption has spaces, so it can go onto two lines in place of being squeezed.
                art.Words = id => id == "button.deal" ? "DOUBLE UP YOUR WIN" : null;
                Box(w, canvas, "Deal", 0, 0, 220, 80).AddComponent<Image>().sprite = new Sprite("btn/deal", 220, 80);
                break;
            case "a button half under a toast":
                Btn(w, canvas, 0, 0);
                // The toast covers the same half of the button as the panel in the faulty case;
                // here the parent carries a Toast component.
                var toast = Box(w, canvas, "ToastCanvas", 100, 0, 200, 200);
                toast.AddComponent<Toast>();
                Plate(w, toast, "ToastBox", 0, 0, 200, 200, 0.92f);
                break;
        }
        w.Step();
        List<string> faults = new LayoutCheck(art).Check(w, w.BuildDrawList());
        // Names in the switch must match Screens letter for letter: an unmatched name would leave
        // the canvas empty, and an empty canvas has no faults to find.
        if (fault == null) Assert.Empty(faults);
        else Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
    }
}
