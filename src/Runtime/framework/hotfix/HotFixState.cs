using Orv.Scripting;

namespace Framework;

/// <summary>What the hot-fix function helper keeps for the process: the game's domain it calls into, whether it
/// does, whether the app's own assemblies were loaded for lookups, and the newest call cache.</summary>
internal sealed class HotFixState
{
    internal ScriptDomain? AppDomain;
    internal bool UseDll;
    internal bool AppAssembliesLoaded;

    // Weak: the cache holds the game's code and must not keep an unloaded game alive.
    internal WeakReference<object>? InvokeCache;
}
