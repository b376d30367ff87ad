using System.Text;
using Orv.Engine.Hosting;

namespace Orv.Engine;

public sealed partial class Font
{
    private readonly Dictionary<int, FontGlyph> _glyphs = new();
    private readonly FontAtlas _atlas = new();
    private readonly FontLineMemo _lines = new();
    private bool _fullReported;

    // Changes with anything that can change a glyph lookup: the table, the atlas places, the fallback chain.
    private int _glyphVersion;

    /// <summary>Makes sure every character of <paramref name="characters"/> has its bitmap in the atlas. New glyphs
    /// go into free space; when there is none the atlas is re-packed, maybe enlarged, and <see cref="textureRebuilt"/>
    /// is raised once.</summary>
    public void RequestCharactersInTexture(string? characters)
    {
        if (string.IsNullOrEmpty(characters) || !this)
        {
            return;
        }

        AtlasChange change;
        lock (_gate)
        {
            // Text drawn every frame is almost always in the atlas already: answer that without allocating, and
            // for a line asked about lately, without walking it.
            var version = LookupVersion();
            if (_lines.KnownInTexture(characters, version))
            {
                return;
            }

            if (AllInTexture(characters))
            {
                _lines.MarkInTexture(characters, LookupVersion());
                return;
            }

            var wanted = new HashSet<int>();
            var added = new List<GlyphRect>();
            foreach (var rune in characters.EnumerateRunes())
            {
                if (!wanted.Add(rune.Value))
                {
                    continue;
                }

                var glyph = GlyphOf(rune);
                if (glyph.HasBitmap && !glyph.InTexture)
                {
                    added.Add(new GlyphRect(rune.Value, 0, 0, glyph.Width, glyph.Height));
                }
            }

            change = _atlas.Add(added, wanted);
            if (change != AtlasChange.None)
            {
                Apply(change, added);
                atlasVersion++;
            }

            if ((change & AtlasChange.Evicted) != 0 && !_fullReported)
            {
                _fullReported = true;
                Debug.LogWarning($"Font \"{name}\": the glyph atlas is full at {_atlas.Width}x{_atlas.Height}; characters not in the current text were dropped.");
            }
        }

        if ((change & AtlasChange.Rebuilt) != 0)
        {
            RaiseTextureRebuilt(this);
        }
    }

    /// <summary>The glyph of <paramref name="codepoint"/> from this font or its fallbacks; one without a
    /// <see cref="FontGlyph.Source"/> (drawn as a half-em gap) when none has it.</summary>
    public FontGlyph GetGlyph(int codepoint)
    {
        var rune = Rune.IsValid(codepoint) ? new Rune(codepoint) : Rune.ReplacementChar;
        lock (_gate)
        {
            return GlyphOf(rune);
        }
    }

    /// <summary>True when this font or one of its fallbacks has <paramref name="c"/>.</summary>
    public bool HasCharacter(char c) => HasCharacter((int)c);

    /// <summary>True when this font or one of its fallbacks has the character <paramref name="codepoint"/>.</summary>
    public bool HasCharacter(int codepoint) => GetGlyph(codepoint).Source is not null;

    /// <summary>Size of <paramref name="text"/> drawn <paramref name="size"/> pixels high: the widest line, and one
    /// <paramref name="size"/> per line ('\n' breaks lines).</summary>
    public Vector2 MeasureText(string? text, float size)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0f, 0f);
        }

        var scale = size / fontSize;
        float widest = 0f, line = 0f;
        var lines = 1;
        lock (_gate)
        {
            var version = LookupVersion();
            if (_lines.TryGetMeasure(text, size, version, out var known))
            {
                return known;
            }

            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value == '\n')
                {
                    widest = MathF.Max(widest, line);
                    line = 0f;
                    lines++;
                    continue;
                }

                line += GlyphOf(rune).Advance * scale;
            }

            var measured = new Vector2(MathF.Max(widest, line), lines * size);
            _lines.SetMeasure(text, size, LookupVersion(), measured);
            return measured;
        }
    }

    /// <summary>A consistent copy of the atlas for the rasteriser.</summary>
    public FontAtlasSnapshot SnapshotAtlas()
    {
        lock (_gate)
        {
            var glyphs = new List<FontGlyph>(_atlas.Count);
            foreach (var g in _glyphs.Values)
            {
                if (g.InTexture)
                {
                    glyphs.Add(g);
                }
            }

            return new FontAtlasSnapshot(atlasVersion, _atlas.Width, _atlas.Height, _atlas.Rebuilds, glyphs.ToArray());
        }
    }

    private bool AllInTexture(string characters)
    {
        foreach (var rune in characters.EnumerateRunes())
        {
            var glyph = GlyphOf(rune);
            if (glyph.HasBitmap && !glyph.InTexture)
            {
                return false;
            }
        }

        return true;
    }

    private void Apply(AtlasChange change, List<GlyphRect> added)
    {
        if ((change & AtlasChange.Rebuilt) == 0)
        {
            foreach (var item in added)
            {
                SetRect(item.Key);
            }

            return;
        }

        foreach (var key in _glyphs.Keys.ToArray())
        {
            SetRect(key);
        }
    }

    // The glyph table's version, or one no answer was kept for while a fallback font is destroyed (its glyphs are
    // looked up again at every use).
    private int LookupVersion()
    {
        foreach (var f in _fallbacks)
        {
            if (!f)
            {
                return ++_glyphVersion;
            }
        }

        return _glyphVersion;
    }

    private void SetRect(int key)
    {
        _glyphVersion++;
        var g = _glyphs[key];
        _glyphs[key] = _atlas.TryGetRect(key, out var r)
            ? g with { X = r.X, Y = r.Y, InTexture = true }
            : g with { X = 0, Y = 0, InTexture = false };
    }

    // Found glyphs are kept; missing ones are not, so hostile text cannot grow the table past the fonts' own glyphs.
    private FontGlyph GlyphOf(Rune rune)
    {
        var cp = rune.Value;
        if (_glyphs.TryGetValue(cp, out var known))
        {
            // A destroyed source has no file left to draw from: look the character up again.
            if (known.Source)
            {
                return known;
            }

            _glyphs.Remove(cp);
            _glyphVersion++;
        }

        if (Rune.IsControl(rune))
        {
            return new FontGlyph(cp, null, 0, 0, 0, 0, 0, 0, 0f, false, fontSize);
        }

        var primary = Face;
        foreach (var source in Chain())
        {
            var face = source.Face;
            var index = face?.FindGlyph(cp) ?? 0;
            if (index == 0)
            {
                continue;
            }

            var rasterSize = RasterSizeFor(face!, primary);
            var scale = face!.ScaleForPixelHeight(rasterSize);
            var (x0, y0, x1, y1) = face.BitmapBox(index, scale);

            // One baseline for the whole chain: the primary font's, so fallback glyphs sit on the same line.
            var baseline = primary is { } p ? (int)(p.Ascent * p.ScaleForPixelHeight(fontSize)) : (int)(face.Ascent * scale);
            var glyph = new FontGlyph(cp, source, 0, 0, x1 - x0, y1 - y0, x0, baseline + y0, face.AdvanceWidth(index) * scale, false, rasterSize);
            _glyphs[cp] = glyph;
            _glyphVersion++;
            return glyph;
        }

        return new FontGlyph(cp, null, 0, 0, 0, 0, 0, 0, fontSize / 2f, false, fontSize);
    }

    // Fonts spread their em over different line heights (the Chinese fallback's line is 1.31 em, the Latin font's
    // 1.16): matching ems makes a fallback's characters as large as the primary's, not 11% smaller.
    private int RasterSizeFor(FontFace face, FontFace? primary)
    {
        if (primary is null || ReferenceEquals(face, primary))
        {
            return fontSize;
        }

        var primaryLine = (primary.Ascent - primary.Descent) / (float)primary.UnitsPerEm;
        var line = (face.Ascent - face.Descent) / (float)face.UnitsPerEm;
        return Math.Clamp((int)MathF.Round(fontSize * line / primaryLine), 1, 2 * MaxFontSize);
    }

    private IEnumerable<Font> Chain()
    {
        yield return this;
        foreach (var f in _fallbacks)
        {
            if (f)
            {
                yield return f;
            }
        }
    }
}
