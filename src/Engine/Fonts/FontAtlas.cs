namespace Orv.Engine;

/// <summary>Where each glyph bitmap of a dynamic font sits in its texture, and how the texture grows.</summary>
/// <remarks>Glyphs are packed on shelves (rows as tall as their tallest glyph), each with a one-pixel transparent
/// border so bilinear filtering never bleeds a neighbour in. New glyphs go into free space without moving the others;
/// when they do not fit, the texture doubles (width first while it is not wider than high) and every glyph is packed
/// again, tallest first. At <see cref="MaxSize"/> square only the glyphs of the current request are kept.</remarks>
internal sealed class FontAtlas
{
    /// <summary>Side of a new atlas.</summary>
    public const int InitialSize = 256;

    /// <summary>Largest side: a texture every OpenGL 3.3 driver takes.</summary>
    public const int MaxSize = 4096;

    /// <summary>Transparent pixels on each side of a glyph.</summary>
    public const int Padding = 1;

    private readonly Dictionary<int, GlyphRect> _cells = new();
    private List<Shelf> _shelves = new();

    /// <summary>Texture width in pixels.</summary>
    public int Width { get; private set; } = InitialSize;

    /// <summary>Texture height in pixels.</summary>
    public int Height { get; private set; } = InitialSize;

    /// <summary>Re-packs so far; glyphs move only in a re-pack.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Glyphs in the texture.</summary>
    public int Count => _cells.Count;

    /// <summary>The glyph rectangles by key.</summary>
    public IReadOnlyDictionary<int, GlyphRect> Cells => _cells;

    /// <summary>The bitmap rectangle of glyph <paramref name="key"/>, when it is in the texture.</summary>
    public bool TryGetRect(int key, out GlyphRect rect) => _cells.TryGetValue(key, out rect);

    /// <summary>Puts <paramref name="added"/> glyphs (keys not yet in the texture) into it. Returns how it went;
    /// <paramref name="wanted"/> names the glyphs that must survive when the texture is full.</summary>
    public AtlasChange Add(IReadOnlyList<GlyphRect> added, IReadOnlySet<int> wanted)
    {
        if (added.Count == 0)
        {
            return AtlasChange.None;
        }

        var shelves = new List<Shelf>(_shelves);
        var placed = new List<GlyphRect>(added.Count);
        foreach (var item in added)
        {
            if (!TryPlace(shelves, Width, Height, item, out var cell))
            {
                return Repack(added, wanted);
            }

            placed.Add(cell);
        }

        _shelves = shelves;
        foreach (var cell in placed)
        {
            _cells[cell.Key] = cell;
        }

        return AtlasChange.Appended;
    }

    private AtlasChange Repack(IReadOnlyList<GlyphRect> added, IReadOnlySet<int> wanted)
    {
        var all = new List<GlyphRect>(_cells.Values);
        all.AddRange(added);
        SortForPacking(all);
        long area = 0;
        foreach (var item in all)
        {
            area += (long)(item.Width + 2 * Padding) * (item.Height + 2 * Padding);
        }

        var (w, h) = (Width, Height);
        while (true)
        {
            if (area <= (long)w * h && TryPackAll(all, w, h, out var shelves, out var cells))
            {
                Commit(w, h, shelves, cells);
                return AtlasChange.Rebuilt;
            }

            if (w >= MaxSize && h >= MaxSize)
            {
                break;
            }

            (w, h) = w <= h ? (Math.Min(w * 2, MaxSize), h) : (w, Math.Min(h * 2, MaxSize));
        }

        // Full: keep what the current text needs, as many as fit.
        var kept = all.FindAll(item => wanted.Contains(item.Key));
        var keptShelves = new List<Shelf>();
        var keptCells = new List<GlyphRect>(kept.Count);
        foreach (var item in kept)
        {
            if (TryPlace(keptShelves, MaxSize, MaxSize, item, out var cell))
            {
                keptCells.Add(cell);
            }
        }

        Commit(MaxSize, MaxSize, keptShelves, keptCells);
        return AtlasChange.Rebuilt | AtlasChange.Evicted;
    }

    private void Commit(int width, int height, List<Shelf> shelves, List<GlyphRect> cells)
    {
        Width = width;
        Height = height;
        _shelves = shelves;
        _cells.Clear();
        foreach (var cell in cells)
        {
            _cells[cell.Key] = cell;
        }

        Rebuilds++;
    }

    private static void SortForPacking(List<GlyphRect> items) => items.Sort(static (a, b) =>
    {
        var c = b.Height.CompareTo(a.Height);
        if (c == 0)
        {
            c = b.Width.CompareTo(a.Width);
        }

        return c != 0 ? c : a.Key.CompareTo(b.Key);
    });

    private static bool TryPackAll(List<GlyphRect> items, int width, int height, out List<Shelf> shelves, out List<GlyphRect> cells)
    {
        shelves = new List<Shelf>();
        cells = new List<GlyphRect>(items.Count);
        foreach (var item in items)
        {
            if (!TryPlace(shelves, width, height, item, out var cell))
            {
                return false;
            }

            cells.Add(cell);
        }

        return true;
    }

    // First shelf with room; the last shelf may grow taller since nothing lies below it.
    private static bool TryPlace(List<Shelf> shelves, int width, int height, GlyphRect item, out GlyphRect cell)
    {
        cell = default;
        var cw = item.Width + 2 * Padding;
        var ch = item.Height + 2 * Padding;
        if (cw > width || ch > height)
        {
            return false;
        }

        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            var last = i == shelves.Count - 1;
            if (s.X + cw <= width && (ch <= s.Height || (last && s.Y + ch <= height)))
            {
                cell = item with { X = s.X + Padding, Y = s.Y + Padding };
                shelves[i] = s with { X = s.X + cw, Height = Math.Max(s.Height, ch) };
                return true;
            }
        }

        var y = shelves.Count == 0 ? 0 : shelves[^1].Y + shelves[^1].Height;
        if (y + ch > height)
        {
            return false;
        }

        shelves.Add(new Shelf(y, ch, cw));
        cell = item with { X = Padding, Y = y + Padding };
        return true;
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
