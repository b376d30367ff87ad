using Orv.Scripting;

namespace Framework;

/// <summary>What the hot-fix function helper keeps for the process: the game's domain it calls into, whether it
/// does, and whether the app's own assemblies were loaded for lookups. Its call cache lives with the domain.</summary>
internal sealed class HotFixState
{
    internal ScriptDomain? AppDomain;
    internal bool UseDll;
    internal bool AppAssembliesLoaded;
}
