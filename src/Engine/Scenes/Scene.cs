namespace Orv.Engine;

/// <summary>A handle to a loaded (or once loaded) scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(SceneRecord? record) => Record = record;

    internal SceneRecord? Record { get; }

    /// <summary>The scene's name; empty for an invalid handle.</summary>
    public string name => Record?.Name ?? string.Empty;

    /// <summary>Build index, or -1 for scenes not registered as build scenes (bundle scenes).</summary>
    public int buildIndex => Record?.BuildIndex ?? -1;

    /// <summary>A number unique to this load of the scene.</summary>
    public int handle => Record?.Handle ?? 0;

    /// <summary>True while the scene is loaded.</summary>
    public bool isLoaded => Record?.IsLoaded ?? false;

    /// <summary>Number of root objects.</summary>
    public int rootCount => Record?.RootCount ?? 0;

    /// <summary>True for a handle that names a scene.</summary>
    public bool IsValid() => Record != null;

    /// <summary>The scene's root objects in creation order.</summary>
    public GameObject[] GetRootGameObjects() => Record == null ? Array.Empty<GameObject>() : Record.Roots();

    /// <inheritdoc/>
    public bool Equals(Scene other) => ReferenceEquals(Record, other.Record);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);

    /// <inheritdoc/>
    public override int GetHashCode() => handle;

    /// <summary>Same scene.</summary>
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    /// <summary>Different scenes.</summary>
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    /// <inheritdoc/>
    public override string ToString() => name;
}
