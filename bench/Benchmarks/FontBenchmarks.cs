using BenchmarkDotNet.Attributes;
using Orv.Engine;

namespace Orv.Benchmarks;

/// <summary>Dynamic fonts: 3,000 Chinese characters into a fresh atlas (lookups, layout and the re-packs while it
/// grows), and the per-frame request and measure of a mixed line whose glyphs are already in the atlas, as UI text
/// asks every frame, against one walk of the line's glyphs in a dictionary answering the same two questions.</summary>
[MemoryDiagnoser]
public class FontBenchmarks
{
    private const string Line = "Score 分数 12:30 玩家一号 Ready! 网络状态良好";

    private readonly string _chinese = string.Concat(Enumerable.Range(0x4E00, 3000).Select(i => (char)i));
    private readonly Dictionary<int, FontGlyph> _glyphs = new();
    private Font _warm = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _warm = BuiltinFonts.CreateSans();
        _warm.RequestCharactersInTexture(Line);
        foreach (var rune in Line.EnumerateRunes())
        {
            _glyphs[rune.Value] = _warm.GetGlyph(rune.Value);
        }
    }

    [Benchmark]
    public int Fill_a_new_atlas_with_3000_Chinese_characters()
    {
        var font = BuiltinFonts.CreateSans();
        font.RequestCharactersInTexture(_chinese);
        return font.atlasVersion;
    }

    [Benchmark(Baseline = true)]
    public float Walk_the_line_in_a_glyph_dictionary()
    {
        var scale = 16f / _warm.fontSize;
        var width = 0f;
        var inTexture = true;
        foreach (var rune in Line.EnumerateRunes())
        {
            var glyph = _glyphs[rune.Value];
            inTexture &= glyph.InTexture || !glyph.HasBitmap;
            width += glyph.Advance * scale;
        }

        return inTexture ? width : -1f;
    }

    [Benchmark]
    public float Request_and_measure_a_line_already_in_the_atlas()
    {
        _warm.RequestCharactersInTexture(Line);
        return _warm.MeasureText(Line, 16).x;
    }
}
