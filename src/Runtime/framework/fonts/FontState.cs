using Orv.Engine;

namespace Framework;

/// <summary>What the font texture rebuild tracker keeps for the process: the accepted tracker, and the type whose
/// "RebuildForFont" it calls (the engine's font tracker unless a test names another).</summary>
internal sealed class FontState
{
    internal FontTextureRebuildTracker? Tracker;
    internal Type RoutineOwner = typeof(FontUpdateTracker);
}
