namespace Orv.OrvMGSDK;

/// <summary>One unload request for one load record.</summary>
public sealed class UnLoadCMD
{
    public UnLoadCMD(bool unloadAllLoadedObjects, Action<enUnLoadResult, LoadResourceInfo>? unloadCallback,
        Func<string, bool>? unloadDependentAB)
    {
        this.unloadAllLoadedObjects = unloadAllLoadedObjects;
        this.unloadCallback = unloadCallback;
        this.unloadDependentAB = unloadDependentAB;
    }

    /// <summary>Passed to the bundle unload: also destroy every object loaded from the bundle.</summary>
    public bool unloadAllLoadedObjects { get; }

    /// <summary>Told when the record has been unloaded.</summary>
    public Action<enUnLoadResult, LoadResourceInfo>? unloadCallback { get; }

    /// <summary>Asked, for each dependency whose count reaches 0, whether another record took care of it.</summary>
    public Func<string, bool>? unloadDependentAB { get; }
}
