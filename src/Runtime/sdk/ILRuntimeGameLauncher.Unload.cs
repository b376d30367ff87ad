using System.Runtime.CompilerServices;
using Orv.Engine;
using Orv.Scripting;
using EngineDebug = Orv.Engine.Debug;

namespace Orv.OrvMGSDK;

// After a destroy the disposed domain must really be collected; these members let the host check it.
public sealed partial class ILRuntimeGameLauncher
{
    private const int kDefaultCollections = 10;

    private string loadedGamePath = "";
    private WeakReference[] lastDisposedHandles = [];

    /// <summary>A weak reference to the load context of the domain the last destroy disposed; none before that.</summary>
    public WeakReference? LastDisposedDomain { get; private set; }

    /// <summary>The game directory of the domain the last destroy disposed.</summary>
    public string? LastDisposedGamePath { get; private set; }

    /// <summary>True when the last disposed domain (every context it opened) is gone after at most
    /// <paramref name="maxCollections"/> garbage collections; true when no domain was disposed yet.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool IsDisposedDomainCollected(int maxCollections)
    {
        WeakReference[] handles = mInstance?.lastDisposedHandles ?? [];
        return handles.Length == 0 || ScriptDomain.WaitForUnload(handles, maxCollections);
    }

    /// <summary>For the host a few frames after a destroy: writes one warning "script domain not collected: ..."
    /// naming the game directory when the disposed domain is still alive. Returns whether it was collected.</summary>
    public bool CheckDisposedDomain(int maxCollections = kDefaultCollections)
    {
        if (LastDisposedDomain == null || IsDisposedDomainCollected(maxCollections))
        {
            return true;
        }
        EngineDebug.LogWarning("script domain not collected: " + LastDisposedGamePath
            + " (still alive after " + maxCollections + " collections: something keeps its objects, delegates or types)");
        return false;
    }

    // A running tween of the game would call into it after the destroy and keep its domain alive until it ends.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void KillGameTweens(ScriptDomain domain)
    {
        if (World.CurrentOrNull == null)
        {
            return;
        }
        Tween.KillWhere(t => t.Callbacks.Any(d =>
            domain.IsScriptType(d.Method.DeclaringType) || (d.Target != null && domain.IsScriptObject(d.Target))));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DisposeDomain()
    {
        ScriptDomain domain = appdomain!;
        OrvSocket.CloseGameSockets();
        KillGameTweens(domain);
        lastDisposedHandles = [.. domain.UnloadHandles];
        LastDisposedDomain = domain.UnloadHandle;
        LastDisposedGamePath = loadedGamePath;
        domain.Dispose();
    }
}
