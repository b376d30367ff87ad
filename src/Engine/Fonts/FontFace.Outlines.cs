namespace Orv.Engine;

// The native rasteriser reads outlines without bounds checks and follows composite glyphs by recursion, so a file
// whose outlines run past their glyph, claim huge point counts or name themselves (directly or in a loop) would crash
// the process. Every glyph is walked here first, as the rasteriser would walk it.
internal sealed partial class FontFace
{
    /// <summary>Most points one glyph (a composite with all its parts) may have; real glyphs have a few hundred.</summary>
    internal const int MaxGlyphPoints = 16_384;

    /// <summary>Deepest nesting of composite glyphs; real fonts nest two or three.</summary>
    internal const int MaxCompositeDepth = 8;

    private const int ComponentArgsAreWords = 0x0001;
    private const int ComponentArgsAreXy = 0x0002;
    private const int ComponentHasScale = 0x0008;
    private const int ComponentMore = 0x0020;
    private const int ComponentHasXyScale = 0x0040;
    private const int ComponentHasTwoByTwo = 0x0080;
    private const int PointRepeats = 0x08;
    private const int PointXShort = 0x02;
    private const int PointYShort = 0x04;
    private const int PointXSame = 0x10;
    private const int PointYSame = 0x20;

    private void CheckOutlines()
    {
        // Points of each glyph with its parts; 0 not yet counted, -1 being counted (a loop when met again).
        var points = new int[GlyphCount];
        for (var glyph = 0; glyph < GlyphCount; glyph++)
        {
            CountPoints(glyph, points, 0);
        }
    }

    private int CountPoints(int glyph, int[] points, int depth)
    {
        if (points[glyph] > 0)
        {
            return points[glyph] - 1;
        }

        if (points[glyph] < 0)
        {
            throw new FormatException($"its glyph {glyph} is made of itself");
        }

        if (depth > MaxCompositeDepth)
        {
            throw new FormatException($"its composite glyphs nest deeper than {MaxCompositeDepth}");
        }

        points[glyph] = -1;
        var count = GlyphRange(glyph) is var (start, end) ? OutlinePoints(glyph, start, end, points, depth) : 0;
        if (count > MaxGlyphPoints)
        {
            throw new FormatException($"its glyph {glyph} has {count} points, over the limit of {MaxGlyphPoints}");
        }

        points[glyph] = count + 1;
        return count;
    }

    // The glyph's bytes inside the glyf table, or none for a glyph without outline.
    private (int Start, int End)? GlyphRange(int glyph)
    {
        if ((glyph + 2) * (_longLoca ? 4 : 2) > _locaLength)
        {
            throw new FormatException("its glyph locations are damaged");
        }

        long start = _longLoca ? U32(_loca + glyph * 4) : U16(_loca + glyph * 2) * 2L;
        long end = _longLoca ? U32(_loca + glyph * 4 + 4) : U16(_loca + glyph * 2 + 2) * 2L;
        if (start == end)
        {
            return null;
        }

        if (start > end || end > _glyfLength || end - start < 10)
        {
            throw new FormatException($"its glyph {glyph} runs past its table");
        }

        return (_glyf + (int)start, _glyf + (int)end);
    }

    private int OutlinePoints(int glyph, int start, int end, int[] points, int depth)
    {
        var contours = S16(start);
        return contours >= 0 ? SimplePoints(glyph, start, end, contours) : CompositePoints(glyph, start, end, points, depth);
    }

    private int SimplePoints(int glyph, int start, int end, int contours)
    {
        var at = start + 10;
        Need(glyph, at, contours * 2 + 2, end);
        var count = 0;
        for (var i = 0; i < contours; i++)
        {
            var last = U16(at + i * 2);
            if (last + 1 < count)
            {
                throw new FormatException($"its glyph {glyph} has contours out of order");
            }

            count = last + 1;
        }

        if (count > MaxGlyphPoints)
        {
            throw new FormatException($"its glyph {glyph} has {count} points, over the limit of {MaxGlyphPoints}");
        }

        at += contours * 2;
        at += 2 + U16(at);
        var xBytes = 0;
        var yBytes = 0;
        for (var point = 0; point < count;)
        {
            Need(glyph, at, 1, end);
            var flags = _data[at++];
            var times = 1;
            if ((flags & PointRepeats) != 0)
            {
                Need(glyph, at, 1, end);
                times += _data[at++];
            }

            xBytes += times * ((flags & PointXShort) != 0 ? 1 : (flags & PointXSame) != 0 ? 0 : 2);
            yBytes += times * ((flags & PointYShort) != 0 ? 1 : (flags & PointYSame) != 0 ? 0 : 2);
            point += times;
        }

        Need(glyph, at, xBytes + yBytes, end);
        return count;
    }

    private int CompositePoints(int glyph, int start, int end, int[] points, int depth)
    {
        var at = start + 10;
        var total = 0L;
        int flags;
        do
        {
            Need(glyph, at, 4, end);
            flags = U16(at);
            var part = U16(at + 2);
            if ((flags & ComponentArgsAreXy) == 0)
            {
                // Parts placed by matching points: the rasteriser cannot place them.
                throw new FormatException($"its glyph {glyph} places a part by matching points");
            }

            if (part >= GlyphCount)
            {
                throw new FormatException($"its glyph {glyph} names glyph {part}, which it does not have");
            }

            at += 4 + ((flags & ComponentArgsAreWords) != 0 ? 4 : 2);
            at += (flags & ComponentHasScale) != 0 ? 2 : (flags & ComponentHasXyScale) != 0 ? 4 : (flags & ComponentHasTwoByTwo) != 0 ? 8 : 0;
            Need(glyph, at, 0, end);
            total += CountPoints(part, points, depth + 1);
            if (total > MaxGlyphPoints)
            {
                throw new FormatException($"its glyph {glyph} has over {MaxGlyphPoints} points with its parts");
            }
        }
        while ((flags & ComponentMore) != 0);

        return (int)total;
    }

    private static void Need(int glyph, int at, int length, int end)
    {
        if (length < 0 || at > end - length)
        {
            throw new FormatException($"its glyph {glyph} runs past its outline");
        }
    }
}
