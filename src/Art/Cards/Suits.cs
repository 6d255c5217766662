/*
 * Holds one master outline per suit and hands out scaled, positioned copies. The Make methods run
 * once, when the class is initialised, and fill Unit in the order of the suit constants; Path then
 * clones an entry and transforms the clone. Painters must go through Path, because the masters are
 * shared for the life of the program.
 */
using SkiaSharp;

namespace Quorvale.Art.Cards;

/// <summary>The four suit symbols as paths in a unit box centred on the origin (y down).</summary>
internal static class Suits
{
    public const int Spade = 0, Heart = 1, Diamond = 2, Club = 3;

    /// <summary>
    /// The order must match the constants above, since Path uses the suit number as the index.
    /// </summary>
    private static readonly SKPath[] Unit = { MakeSpade(), MakeHeart(), MakeDiamond(), MakeClub() };

    /// <summary>The suit's path scaled to <paramref name="size"/> and centred on (cx, cy); the caller disposes it.</summary>
    public static SKPath Path(int suit, float cx, float cy, float size, bool upsideDown = false)
    {
        // Transform changes a path in place, so it must work on a copy. A suit outside 0..3 is
        // clamped to the nearest one.
        var p = new SKPath(Unit[Math.Clamp(suit, 0, 3)]);
        // A negative y scale mirrors the shape top to bottom. The outlines are symmetric left to
        // right, so this looks the same as a half turn.
        var m = SKMatrix.CreateScale(size, upsideDown ? -size : size);
        // Translation is applied after scaling, so the centre is not scaled. With size 27 at (45,
        // 152), an inverted spade's tip goes from (0, -0.5) to (0, 13.5) and then to (45, 165.5).
        m = m.PostConcat(SKMatrix.CreateTranslation(cx, cy));
        p.Transform(m);
        return p;
    }

    /// <summary>
    /// Runs from the bottom point up the left lobe to the notch at y = -0.27, then mirrors the same
    /// numbers on the right. Keep both halves matched, as the flip in Path relies on it.
    /// </summary>
    private static SKPath MakeHeart()
    {
        var p = new SKPath();
        p.MoveTo(0, 0.47f);
        p.CubicTo(-0.12f, 0.33f, -0.5f, 0.08f, -0.5f, -0.17f);
        p.CubicTo(-0.5f, -0.37f, -0.36f, -0.47f, -0.24f, -0.47f);
        p.CubicTo(-0.12f, -0.47f, -0.03f, -0.39f, 0, -0.27f);
        p.CubicTo(0.03f, -0.39f, 0.12f, -0.47f, 0.24f, -0.47f);
        p.CubicTo(0.36f, -0.47f, 0.5f, -0.37f, 0.5f, -0.17f);
        p.CubicTo(0.5f, 0.08f, 0.12f, 0.33f, 0, 0.47f);
        p.Close();
        return p;
    }

    private static SKPath MakeSpade()
    {
        var p = new SKPath();
        p.MoveTo(0, -0.5f);
        p.CubicTo(0.12f, -0.33f, 0.5f, -0.12f, 0.5f, 0.1f);
        p.CubicTo(0.5f, 0.27f, 0.37f, 0.36f, 0.25f, 0.36f);
        p.CubicTo(0.15f, 0.36f, 0.07f, 0.31f, 0.035f, 0.24f);
        p.CubicTo(0.05f, 0.36f, 0.11f, 0.45f, 0.22f, 0.5f);
        p.LineTo(-0.22f, 0.5f);
        p.CubicTo(-0.11f, 0.45f, -0.05f, 0.36f, -0.035f, 0.24f);
        p.CubicTo(-0.07f, 0.31f, -0.15f, 0.36f, -0.25f, 0.36f);
        p.CubicTo(-0.37f, 0.36f, -0.5f, 0.27f, -0.5f, 0.1f);
        p.CubicTo(-0.5f, -0.12f, -0.12f, -0.33f, 0, -0.5f);
        p.Close();
        return p;
    }

    private static SKPath MakeDiamond()
    {
        var p = new SKPath();
        p.MoveTo(0, -0.5f);
        // The control points lie slightly inside the straight edge between the corners, which
        // makes the sides curve inwards.
        p.QuadTo(0.17f, -0.21f, 0.4f, 0);
        p.QuadTo(0.17f, 0.21f, 0, 0.5f);
        p.QuadTo(-0.17f, 0.21f, -0.4f, 0);
        p.QuadTo(-0.17f, -0.21f, 0, -0.5f);
        p.Close();
        return p;
    }

    private static SKPath MakeClub()
    {
        // The parts overlap and all run clockwise, so the winding rule fills their union without
        // holes.
        var p = new SKPath { FillType = SKPathFillType.Winding };
        const float r = 0.215f;
        p.AddCircle(0, -0.27f, r, SKPathDirection.Clockwise);
        p.AddCircle(-0.265f, 0.1f, r, SKPathDirection.Clockwise);
        p.AddCircle(0.265f, 0.1f, r, SKPathDirection.Clockwise);
        // This triangle closes the gap between the three circles.
        var mid = new SKPath();
        mid.MoveTo(0, -0.2f); mid.LineTo(0.2f, 0.1f); mid.LineTo(-0.2f, 0.1f); mid.Close();
        p.AddPath(mid);
        var stem = new SKPath();
        stem.MoveTo(0.04f, 0.05f);
        stem.CubicTo(0.05f, 0.3f, 0.11f, 0.44f, 0.22f, 0.5f);
        stem.LineTo(-0.22f, 0.5f);
        stem.CubicTo(-0.11f, 0.44f, -0.05f, 0.3f, -0.04f, 0.05f);
        stem.Close();
        p.AddPath(stem);
        // Merges the parts into one outline; otherwise a stroked club would show the circle and
        // stem edges inside it. The result is copied because simple is disposed on return, and the
        // unmerged path serves if Simplify returns null.
        using var simple = p.Simplify();
        return simple != null ? new SKPath(simple) : p;
    }
}
