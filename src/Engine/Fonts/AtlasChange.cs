namespace Orv.Engine;

/// <summary>What adding glyphs did to a font atlas.</summary>
[Flags]
internal enum AtlasChange
{
    /// <summary>Nothing was added.</summary>
    None = 0,

    /// <summary>The glyphs went into free space; no other glyph moved.</summary>
    Appended = 1,

    /// <summary>Every glyph was packed again, maybe into a larger texture: whatever was built on the old layout is stale.</summary>
    Rebuilt = 2,

    /// <summary>The texture was full at its largest size: glyphs the request did not need were dropped.</summary>
    Evicted = 4,
}
