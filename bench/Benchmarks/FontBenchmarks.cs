using BenchmarkDotNet.Attributes;
using Orv.Engine;

namespace Orv.Benchmarks;

/// <summary>Dynamic fonts: 3,000 Chinese characters into a fresh atlas (lookups, layout and the re-packs while it
/// grows), and the per-frame request of a mixed line whose glyphs are already in the atlas, as GUI text asks.</summary>
[MemoryDiagnoser]
public class FontBenchmarks
{
    private const string Line = "Score 分数 12:30 玩家一号 Ready! 网络状态良好";

    private readonly string _chinese = string.Concat(Enumerable.Range(0x4E00, 3000).Select(i => (char)i));
    private Font _warm = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _warm = BuiltinFonts.CreateSans();
        _warm.RequestCharactersInTexture(Line);
    }

    [Benchmark]
    public int Fill_a_new_atlas_with_3000_Chinese_characters()
    {
        var font = BuiltinFonts.CreateSans();
        font.RequestCharactersInTexture(_chinese);
        return font.atlasVersion;
    }

    [Benchmark]
    public float Request_and_measure_a_line_already_in_the_atlas()
    {
        _warm.RequestCharactersInTexture(Line);
        return _warm.MeasureText(Line, 16).x;
    }
}
