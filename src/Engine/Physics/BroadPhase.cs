namespace Orv.Engine;

/// <summary>Finds the pairs of shapes whose bounds overlap, through a uniform grid: each shape is listed in the
/// cells its bounds cover, the list is sorted, and shapes sharing a cell are compared. A pair is reported only by the
/// cell holding the low corner of the two bounds' intersection, so it is reported once. Buffers grow and are kept,
/// so steady steps allocate nothing.</summary>
internal sealed class BroadPhase
{
    // Shapes that would cover more cells than this (walls, floors) are compared with every shape instead.
    private const int MaxCellsPerShape = 64;
    private const int CoordBits = 13;
    private const int CoordBias = 1 << (CoordBits - 1);
    private const int IndexBits = 24;
    private const ulong IndexMask = (1UL << IndexBits) - 1;

    /// <summary>Most shapes one step can take (the index shares a 64-bit cell key).</summary>
    public const int MaxShapes = 1 << IndexBits;

    private ulong[] _keys = new ulong[64];

    // The bounds alone, packed tight: the cell scan reads them in key order, far from shape order.
    private Bounds[] _bounds = new Bounds[64];
    private ulong[] _sorted = new ulong[64];
    private int _keyCount;
    private bool[] _large = new bool[64];
    private int[] _largeList = new int[8];
    private int _largeCount;
    private float _cellSize = 1f;
    private float _slop;

    private int[] _pairA = new int[64];
    private int[] _pairB = new int[64];

    /// <summary>Number of pairs found by the last <see cref="Find"/>.</summary>
    public int PairCount { get; private set; }

    /// <summary>First shape of pair <paramref name="i"/> (the lower index).</summary>
    public int PairA(int i) => _pairA[i];

    /// <summary>Second shape of pair <paramref name="i"/>.</summary>
    public int PairB(int i) => _pairB[i];

    /// <summary>Finds every pair among the first <paramref name="count"/> shapes whose bounds overlap within
    /// <paramref name="slop"/>; <paramref name="flat"/> shapes lie in the XY plane.</summary>
    public void Find(Shape[] shapes, int count, bool flat, float slop)
    {
        if (count > MaxShapes)
        {
            throw new InvalidOperationException($"the contact step takes at most {MaxShapes} colliders per world");
        }

        PairCount = 0;
        _keyCount = 0;
        _largeCount = 0;
        _slop = slop;
        if (count < 2)
        {
            return;
        }

        _cellSize = ChooseCellSize(shapes, count, flat);
        EnsureCapacity(ref _large, count);
        EnsureCapacity(ref _bounds, count);
        for (var i = 0; i < count; i++)
        {
            _bounds[i] = new Bounds(shapes[i].Min, shapes[i].Max);
            _large[i] = !AddCells(shapes[i], i, flat);
            if (_large[i])
            {
                EnsureCapacity(ref _largeList, _largeCount + 1);
                _largeList[_largeCount++] = i;
            }
        }

        SortKeys();
        ScanCells();
        ScanLarge(count);
    }

    // Twice the mean extent keeps most shapes within two cells per axis.
    private static float ChooseCellSize(Shape[] shapes, int count, bool flat)
    {
        var sum = 0.0;
        for (var i = 0; i < count; i++)
        {
            var e = shapes[i].Max - shapes[i].Min;
            sum += flat ? MathF.Max(e.x, e.y) : MathF.Max(e.x, MathF.Max(e.y, e.z));
        }

        var size = (float)(2.0 * sum / count);
        return float.IsFinite(size) && size > 1e-3f ? size : 1e-3f;
    }

    private int Cell(float v)
    {
        var c = MathF.Floor(v / _cellSize);
        return (int)Math.Clamp(c, -CoordBias, CoordBias - 1);
    }

    private bool AddCells(in Shape s, int index, bool flat)
    {
        int x0 = Cell(s.Min.x - _slop), x1 = Cell(s.Max.x + _slop);
        int y0 = Cell(s.Min.y - _slop), y1 = Cell(s.Max.y + _slop);
        // Flat shapes all sit at z 0, in the one layer of cells that holds it.
        int z0 = flat ? 0 : Cell(s.Min.z - _slop), z1 = flat ? 0 : Cell(s.Max.z + _slop);
        var cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerShape)
        {
            return false;
        }

        EnsureCapacity(ref _keys, _keyCount + (int)cells);
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    _keys[_keyCount++] = (CellKey(x, y, z) << IndexBits) | (uint)index;
                }
            }
        }

        return true;
    }

    // Least-significant-digit radix sort, a byte per pass; a pass is skipped when every key has the same byte there,
    // which drops the high bytes of the small coordinate ranges a scene uses. Linear, where a comparison sort is not.
    private void SortKeys()
    {
        EnsureCapacity(ref _sorted, _keyCount);
        Span<int> counts = stackalloc int[256];
        var src = _keys;
        var dst = _sorted;
        for (var shift = 0; shift < 64; shift += 8)
        {
            counts.Clear();
            for (var i = 0; i < _keyCount; i++)
            {
                counts[(int)(src[i] >> shift) & 0xFF]++;
            }

            if (counts[(int)(src[0] >> shift) & 0xFF] == _keyCount)
            {
                continue;
            }

            var sum = 0;
            for (var b = 0; b < 256; b++)
            {
                var c = counts[b];
                counts[b] = sum;
                sum += c;
            }

            for (var i = 0; i < _keyCount; i++)
            {
                var k = src[i];
                dst[counts[(int)(k >> shift) & 0xFF]++] = k;
            }

            (src, dst) = (dst, src);
        }

        // The sorted keys end in whichever buffer the last pass wrote; keep that one as the key buffer.
        _keys = src;
        _sorted = dst;
    }

    private static ulong CellKey(int x, int y, int z)
        => ((ulong)(uint)(x + CoordBias) << (2 * CoordBits)) | ((ulong)(uint)(y + CoordBias) << CoordBits) | (uint)(z + CoordBias);

    private void ScanCells()
    {
        var start = 0;
        while (start < _keyCount)
        {
            var cell = _keys[start] >> IndexBits;
            var end = start + 1;
            while (end < _keyCount && _keys[end] >> IndexBits == cell)
            {
                end++;
            }

            for (var p = start; p < end; p++)
            {
                var i = (int)(_keys[p] & IndexMask);
                var a = _bounds[i];
                for (var q = p + 1; q < end; q++)
                {
                    var j = (int)(_keys[q] & IndexMask);
                    ref readonly var b = ref _bounds[j];
                    if (a.Overlaps(b, _slop) && OwnsPair(cell, a, b))
                    {
                        AddPair(i, j);
                    }
                }
            }

            start = end;
        }
    }

    private bool OwnsPair(ulong cell, in Bounds a, in Bounds b)
        => CellKey(Cell(MathF.Max(a.MinX, b.MinX)), Cell(MathF.Max(a.MinY, b.MinY)), Cell(MathF.Max(a.MinZ, b.MinZ))) == cell;

    private void ScanLarge(int count)
    {
        for (var k = 0; k < _largeCount; k++)
        {
            var l = _largeList[k];
            var large = _bounds[l];
            for (var i = 0; i < count; i++)
            {
                // Two large shapes meet once: when the outer loop holds the lower index.
                if (i == l || (_large[i] && i < l))
                {
                    continue;
                }

                if (large.Overlaps(_bounds[i], _slop))
                {
                    AddPair(Math.Min(l, i), Math.Max(l, i));
                }
            }
        }
    }

    private void AddPair(int a, int b)
    {
        EnsureCapacity(ref _pairA, PairCount + 1);
        EnsureCapacity(ref _pairB, PairCount + 1);
        _pairA[PairCount] = a;
        _pairB[PairCount] = b;
        PairCount++;
    }

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    private readonly struct Bounds(Vector3 min, Vector3 max)
    {
        public readonly float MinX = min.x, MinY = min.y, MinZ = min.z, MaxX = max.x, MaxY = max.y, MaxZ = max.z;

        public bool Overlaps(in Bounds o, float slop)
            => MinX <= o.MaxX + slop && o.MinX <= MaxX + slop && MinY <= o.MaxY + slop && o.MinY <= MaxY + slop
                && MinZ <= o.MaxZ + slop && o.MinZ <= MaxZ + slop;
    }
}
