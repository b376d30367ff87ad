namespace Orv.Engine;

/// <summary>A text drawn with a dynamic font, as <see cref="FontUpdateTracker"/> knows it: when the font's atlas is
/// re-packed, the text builds its glyph quads again.</summary>
/// <remarks>A UI text tracks itself while enabled (<see cref="FontUpdateTracker.TrackText"/> in <c>OnEnable</c> and
/// after its font changes, <see cref="FontUpdateTracker.UntrackText"/> in <c>OnDisable</c>).</remarks>
public interface IFontTextElement
{
    /// <summary>The font the text draws with; none draws nothing.</summary>
    Font? font { get; }

    /// <summary>Called on the world's main thread after the font's atlas was re-packed: request the characters
    /// again and rebuild whatever holds atlas positions.</summary>
    void FontTextureChanged();
}
