using System.Runtime.CompilerServices;
using Orv.Engine;
using Orv.Scripting;

/// <summary>What a game's destroy does about adapters that outlived its scenes.</summary>
internal static class AdapterTeardown
{
    /// <summary>Destroys, at once, every object of the current world that still carries an adapter holding an
    /// instance of <paramref name="domain"/>: one kept across scene changes (a network manager keeps itself by
    /// default) would otherwise go on calling into the disposed domain and keep it from unloading. Their destroy
    /// callbacks run while the domain is still alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void DestroyLeftBehind(ScriptDomain domain)
    {
        if (World.CurrentOrNull is null)
        {
            return;
        }
        var owners = new List<GameObject>();
        foreach (IScriptInstanceHolder adapter in Orv.Engine.Object.FindObjectsOfType<IScriptInstanceHolder>(includeInactive: true))
        {
            if (adapter.clientInstance is { } instance && domain.IsScriptObject(instance)
                && ((Component)adapter).gameObject is { } owner && !owners.Contains(owner))
            {
                owners.Add(owner);
            }
        }
        foreach (GameObject owner in owners)
        {
            Debug.Log($"[Adapters] {owner.name} outlived its game; destroyed with it");
            Orv.Engine.Object.DestroyImmediate(owner);
        }
    }
}
