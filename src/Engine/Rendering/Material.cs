namespace Orv.Engine;

/// <summary>What a renderer draws with; here only its main texture.</summary>
public sealed class Material : Object
{
    /// <summary>The texture drawn; none for a plain colour.</summary>
    public Texture? mainTexture { get; set; }
}
