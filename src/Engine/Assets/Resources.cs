namespace Orv.Engine;

/// <summary>Releases loaded assets: one at a time, or every asset that nothing references any more.</summary>
public static class Resources
{
    /// <summary>Unloads one asset loaded from a bundle (a text, texture, font or template): it counts as none
    /// afterwards and its data is released; loading it again from a loaded bundle makes a fresh object.</summary>
    /// <remarks>Scene objects, components and bundles are not assets and are left alone.</remarks>
    public static void UnloadAsset(Object? assetToUnload)
    {
        if (assetToUnload is TextAsset or Texture2D or Font or GameObjectTemplate && assetToUnload)
        {
            Object.DestroyImmediate(assetToUnload);
        }
    }

    /// <summary>Releases every loaded asset that nothing references any more (a full garbage collection, after
    /// which bundles forget the assets that were collected or destroyed). The operation completes in a later frame
    /// of the current world, or at once when no world is current.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var bundle in AssetBundle.LoadedNewestFirst())
        {
            bundle.ForgetReleasedAssets();
        }

        if (World.CurrentOrNull is { } world)
        {
            AssetLoadScheduler.For(world).Add(op.Complete);
        }
        else
        {
            op.Complete();
        }

        return op;
    }
}
