namespace Quorvale.Desktop;

/// <summary>
/// Places rectangles in a fixed page, row by row ("shelves"): a rectangle goes on the first shelf at least as
/// tall and not much taller, else on a new shelf below. Freed places go back to their shelf and are reused by
/// anything that fits; a shelf emptied at the bottom of the page gives its height back.
/// </summary>
public sealed class ShelfPacker
{
    sealed class Shelf
    {
        public int Y, Height;
        /// <summary>Where the shelf's unused tail starts.</summary>
        public int End;
        /// <summary>Freed spans before <see cref="End"/> (x, width), in x order, never touching each other.</summary>
        public readonly List<(int X, int W)> Free = new();
        public int Live;
    }

    readonly List<Shelf> shelves = new();
    int bottom;

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Places in use.</summary>
    public int Live { get; private set; }

    /// <summary>A place for a w × h rectangle, or false when the page has none.</summary>
    public bool TryAdd(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;
        foreach (Shelf s in shelves)
        {
            // A shelf much taller than the rectangle would waste its height: leave it to taller ones.
            if (h > s.Height || h < s.Height - Math.Max(4, s.Height / 4)) continue;
            for (int i = 0; i < s.Free.Count; i++)
            {
                var (fx, fw) = s.Free[i];
                if (fw < w) continue;
                if (fw == w) s.Free.RemoveAt(i); else s.Free[i] = (fx + w, fw - w);
                return Placed(s, fx, out x, out y);
            }
            if (s.End + w <= Width)
            {
                int at = s.End;
                s.End += w;
                return Placed(s, at, out x, out y);
            }
        }
        // A new shelf, its height rounded up a little so slightly taller rectangles share it later.
        int sh = Math.Min(Height, (h + 3) / 4 * 4);
        if (bottom + sh > Height) return false;
        var shelf = new Shelf { Y = bottom, Height = sh, End = w };
        bottom += sh;
        shelves.Add(shelf);
        return Placed(shelf, 0, out x, out y);
    }

    bool Placed(Shelf s, int at, out int x, out int y)
    {
        s.Live++;
        Live++;
        x = at;
        y = s.Y;
        return true;
    }

    /// <summary>Gives back a place <see cref="TryAdd"/> made (the same x, y and width).</summary>
    public void Remove(int x, int y, int w)
    {
        int i = shelves.FindIndex(s => s.Y == y);
        if (i < 0) return;
        Shelf s = shelves[i];
        s.Live--;
        Live--;
        if (s.Live <= 0)
        {
            s.Live = 0;
            s.Free.Clear();
            s.End = 0;
        }
        else
        {
            int k = 0;
            while (k < s.Free.Count && s.Free[k].X < x) k++;
            s.Free.Insert(k, (x, w));
            // Join neighbours, and fold a span that reaches the tail back into it.
            if (k + 1 < s.Free.Count && s.Free[k].X + s.Free[k].W == s.Free[k + 1].X)
            {
                s.Free[k] = (s.Free[k].X, s.Free[k].W + s.Free[k + 1].W);
                s.Free.RemoveAt(k + 1);
            }
            if (k > 0 && s.Free[k - 1].X + s.Free[k - 1].W == s.Free[k].X)
            {
                s.Free[k - 1] = (s.Free[k - 1].X, s.Free[k - 1].W + s.Free[k].W);
                s.Free.RemoveAt(k);
                k--;
            }
            if (s.Free[k].X + s.Free[k].W == s.End)
            {
                s.End = s.Free[k].X;
                s.Free.RemoveAt(k);
            }
        }
        // Empty shelves at the bottom give their height back, so a page can be re-cut for other sizes.
        while (shelves.Count > 0 && shelves[^1].Live == 0)
        {
            bottom = shelves[^1].Y;
            shelves.RemoveAt(shelves.Count - 1);
        }
    }
}
