namespace Orv.Engine;

/// <summary>An asynchronous asset load from an <see cref="AssetBundle"/>; completes on the main thread in a later frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    /// <summary>The loaded asset once done; none before, or when the bundle holds no such asset.</summary>
    public Object? asset { get; private set; }

    internal void SetAsset(Object? value) => asset = value;
}
