namespace Orv.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene first; objects marked to survive stay.</summary>
    Single = 0,

    /// <summary>Add the scene beside the loaded ones.</summary>
    Additive = 1,
}
