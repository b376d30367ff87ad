using Orv.Scripting;

namespace Framework;

/// <summary>What the hot-fix function helper keeps for the process: the game's domain it calls into, whether it
/// does, whether the app's own assemblies were loaded for lookups, and the domain's call cache at hand.</summary>
internal sealed class HotFixState
{
    internal ScriptDomain? AppDomain;
    internal bool UseDll;
    internal bool AppAssembliesLoaded;

    // The domain owns the cache and clears this when it lets go of it, so it never keeps an unloaded game alive.
    internal object? InvokeCache;
}
