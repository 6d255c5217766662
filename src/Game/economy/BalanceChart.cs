using System.Globalization;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// A small chart of balances on the records screen, drawn with pictures: a line of thin bars turned
/// from point to point (<see cref="ShowLine"/>), or a bar per value (<see cref="ShowBars"/>), in the
/// plotting area <see cref="Area"/>, with the highest and lowest balance and the two ends' captions
/// written beside it in figures.
/// </summary>
public sealed class BalanceChart : Behaviour
{
    // Set with the panel layout.
    /// <summary>The plotting area; the marks lie in it, anchored at its bottom-left corner.</summary>
    public RectTransform Area = null!;
    /// <summary>The line's segments or the bars, all made alike.</summary>
    public Image[] Marks = [];
    public Text TopText = null!, BottomText = null!, StartText = null!, EndText = null!;
    /// <summary>Shown instead of the marks while there is nothing to draw.</summary>
    public Text EmptyText = null!;

    /// <summary>The thickness of the line's segments, in canvas pixels.</summary>
    public const float LineWidth = 3;

    /// <summary>
    /// The balances as a line, first to last across the area (a longer list is sampled evenly, its first and
    /// last points kept); fewer than two points draw nothing.
    /// </summary>
    public void ShowLine(IReadOnlyList<long> points, string start, string end)
    {
        var p = Sample(points, Marks.Length + 1);
        bool any = p.Count >= 2;
        Frame(any, p.Count == 0 ? 0 : p.Min(), p.Count == 0 ? 0 : p.Max(), start, end);
        if (!any)
        {
            foreach (var m in Marks) m.gameObject.SetActive(false);
            return;
        }
        var (w, h) = Size();
        var (low, high) = Range(p.Min(), p.Max());
        Vector2 At(int i) => new(w * i / (p.Count - 1), (float)((p[i] - low) / (double)(high - low) * h));
        for (int i = 0; i < Marks.Length; i++)
        {
            var mark = Marks[i];
            bool on = i < p.Count - 1;
            mark.gameObject.SetActive(on);
            if (!on) continue;
            Vector2 a = At(i), b = At(i + 1);
            float dx = b.x - a.x, dy = b.y - a.y;
            var rt = mark.rectTransform;
            rt.anchoredPosition = new Vector2((a.x + b.x) / 2, (a.y + b.y) / 2);
            // Long enough to meet the next segment at a bend.
            rt.sizeDelta = new Vector2(MathF.Sqrt(dx * dx + dy * dy) + LineWidth / 2, LineWidth);
            rt.localEulerAngles = new Vector3(0, 0, MathF.Atan2(dy, dx) * 180 / MathF.PI);
        }
    }

    /// <summary>One bar a value, left to right, from the area's bottom (0 chips) up; a null value has no bar.</summary>
    public void ShowBars(IReadOnlyList<long?> values, string start, string end)
    {
        var known = values.Where(v => v != null).Select(v => v!.Value).ToList();
        Frame(known.Count > 0, 0, known.Count == 0 ? 0 : known.Max(), start, end);
        var (w, h) = Size();
        long high = Math.Max(1, known.Count == 0 ? 1 : known.Max());
        float slot = values.Count == 0 ? w : w / values.Count;
        for (int i = 0; i < Marks.Length; i++)
        {
            var mark = Marks[i];
            bool on = i < values.Count && values[i] != null;
            mark.gameObject.SetActive(on);
            if (!on) continue;
            // A day with a balance of 0 still shows a sliver, so it reads apart from a day without a save.
            float height = Math.Max(2, (float)(values[i]!.Value / (double)high * h));
            var rt = mark.rectTransform;
            rt.localEulerAngles = Vector3.zero;
            rt.sizeDelta = new Vector2(Math.Max(1, slot - 2), height);
            rt.anchoredPosition = new Vector2(slot * (i + 0.5f), height / 2);
        }
    }

    void Frame(bool any, long low, long high, string start, string end)
    {
        EmptyText.gameObject.SetActive(!any);
        TopText.text = any ? N0(high) : "";
        BottomText.text = any ? N0(low) : "";
        StartText.text = any ? start : "";
        EndText.text = any ? end : "";
    }

    (float W, float H) Size() => (Area.sizeDelta.x, Area.sizeDelta.y);

    // A flat line lies in the middle of the area.
    static (long Low, long High) Range(long low, long high) => high > low ? (low, high) : (low - 1, high + 1);

    /// <summary>At most <paramref name="count"/> of the points, evenly spaced, the first and last kept.</summary>
    public static List<long> Sample(IReadOnlyList<long> points, int count)
    {
        if (points.Count <= count) return [.. points];
        var kept = new List<long>(count);
        for (int i = 0; i < count; i++) kept.Add(points[(int)((long)i * (points.Count - 1) / (count - 1))]);
        return kept;
    }

    static string N0(long n) => Quorvale.Platform.Texts.Catalog.N0(n);
}
