namespace Orv.Engine;

/// <summary>Which axes a translation or rotation uses.</summary>
public enum Space
{
    /// <summary>World axes.</summary>
    World = 0,

    /// <summary>The transform's own axes.</summary>
    Self = 1,
}
