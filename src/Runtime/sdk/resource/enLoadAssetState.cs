namespace Orv.OrvMGSDK;

/// <summary>Load state of a <see cref="LoadResourceInfo"/>; decides whether an unload runs at once or is parked.</summary>
public enum enLoadAssetState
{
    /// <summary>Record created, no asset or scene load started yet.</summary>
    None = 0,

    /// <summary>An asset or scene load of the record is in progress.</summary>
    StartLoadAsset = 1,

    /// <summary>The last asset or scene load of the record has finished.</summary>
    EndLoadAsset = 2,
}
