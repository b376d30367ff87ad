using System.Reflection;

namespace Orv.Engine;

/// <summary>The fonts the engine ships: DejaVu Sans for Latin, Greek and Cyrillic, and Droid Sans Fallback for
/// Chinese, Japanese and Korean (which has no Latin letters, so it serves only as a fallback).</summary>
/// <remarks>Each call makes a new font (fonts can be destroyed); the file bytes are read once and shared.</remarks>
public static class BuiltinFonts
{
    /// <summary>Name of the Latin font.</summary>
    public const string LatinName = "DejaVuSans";

    /// <summary>Name of the Chinese font.</summary>
    public const string ChineseName = "DroidSansFallbackFull";

    private static readonly Lazy<byte[]> s_latin = new(() => Read(LatinName));
    private static readonly Lazy<byte[]> s_chinese = new(() => Read(ChineseName));

    /// <summary>DejaVu Sans with Droid Sans Fallback behind it: draws mixed Latin and Chinese text.</summary>
    public static Font CreateSans(int fontSize = Font.DefaultFontSize)
    {
        var font = CreateLatin(fontSize);
        font.fallbackFonts = [CreateChinese(fontSize)];
        return font;
    }

    /// <summary>DejaVu Sans alone.</summary>
    public static Font CreateLatin(int fontSize = Font.DefaultFontSize) => new(s_latin.Value, fontSize) { name = LatinName };

    /// <summary>Droid Sans Fallback alone.</summary>
    public static Font CreateChinese(int fontSize = Font.DefaultFontSize) => new(s_chinese.Value, fontSize) { name = ChineseName };

    private static byte[] Read(string name)
    {
        using var stream = typeof(BuiltinFonts).Assembly.GetManifestResourceStream($"Orv.Engine.Fonts.{name}.ttf")
            ?? throw new InvalidOperationException($"the engine assembly lacks its font {name}.ttf");
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }
}
