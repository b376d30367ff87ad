using System.Runtime.CompilerServices;
using Orv.Engine;
using Orv.Networking;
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

    /// <summary>Weak references to every load context of the domain the last destroy disposed; empty before that.</summary>
    public IReadOnlyList<WeakReference> LastDisposedContexts => lastDisposedHandles;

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

    // Whatever the game still waits for would run after the destroy: a scene load would replace the base scene just
    // loaded, a bundle completion would rebuild the game and load its bundle again. The session stays current, ended,
    // until the domain is gone, so requests the game makes while it quits are dropped too.
    private void EndSession()
    {
        if (World.CurrentOrNull != null)
        {
            SceneManager.CancelPendingOperations();
        }
        if (session != null)
        {
            ResourceManager.DropGame(session);
        }
    }

    // A running tween or routine of the game would call into it after the destroy and keep its domain alive: routines
    // on objects that survive scene changes, and tweens, outlive the base scene load. Its own text elements stay in
    // the font rebuild record unless the game untracked them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StopGameWork(ScriptDomain domain)
    {
        FontUpdateTracker.UntrackTextsWhere(domain.IsScriptObject);
        if (World.CurrentOrNull is not { } world)
        {
            return;
        }
        Tween.KillWhere(t => t.Callbacks.Any(d =>
            domain.IsScriptType(d.Method.DeclaringType) || (d.Target != null && domain.IsScriptObject(d.Target))));
        world.StopRoutinesWhere(o => ScriptDomain.FindOwner(o.GetType()) == domain);
    }

    // The network sides of the world outlive the game: their handlers and spawn handlers are the game's delegates, and
    // the message, codec, synchronised-variable and remote-call tables hold its types.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReleaseNetworking(ScriptDomain domain)
    {
        if (NetworkWorld.Current is { } sides)
        {
            sides.server?.ClearHandlers();
            sides.client?.ClearHandlers();
            sides.client?.ClearPrefabs();
        }
        NetworkCaches.Forget(domain.IsScriptType);
    }

    /// <summary>
    /// Disposes the game's domain. Every cache able to hold one of its script types (or an object or delegate of
    /// one) is emptied here or on the way here, so the domain's load contexts can be collected:
    /// <list type="bullet">
    /// <item>the method preparation of the latest load, stopped first (<see cref="StopPreparation"/>);</item>
    /// <item>the domain's own type, method and registry tables and its protobuf model (<see cref="ScriptDomain.Dispose"/>);</item>
    /// <item>System.Text.Json's type caches (<c>SerializerCaches.Clear</c>, called by that dispose);</item>
    /// <item>the function helper's resolved methods (<c>HotFixFunctionHelper</c>'s cache, dropped for a disposed domain);</item>
    /// <item>adapters holding the game's instances on objects kept across scene changes (<c>AdapterTeardown</c>);</item>
    /// <item>running tweens and routines of the game (<see cref="StopGameWork"/>);</item>
    /// <item>the game's text elements in the font rebuild record (<c>FontUpdateTracker.UntrackTextsWhere</c>, from
    /// <see cref="StopGameWork"/>);</item>
    /// <item>the world's network handlers and templates and the networking layer's type tables (<see cref="ReleaseNetworking"/>);</item>
    /// <item>the framework message handlers and game events of network managers that survive scene changes
    /// (<c>KZNetworkManager.DropGameHandlers</c>);</item>
    /// <item>queued resource callbacks and the scene load on its way (<c>ResourceManager.DropGame</c>, from <see cref="EndSession"/>);</item>
    /// <item>the game's app-command callbacks and its waiting host answers (<c>OrvFSMAPP.ResetActions</c> and
    /// <c>OrvFSTMG.HandleDestroyGame</c>, run before the teardown).</item>
    /// </list>
    /// The engine's behaviour and JSON shape caches are keyed weakly by type and hold nothing alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DisposeDomain()
    {
        ScriptDomain domain = appdomain!;
        StopPreparation();
        OrvSocket.CloseGameSockets();
        AdapterTeardown.DestroyLeftBehind(domain);
        Framework.KZNetworkManager.DropGameHandlers();
        StopGameWork(domain);
        ReleaseNetworking(domain);
        lastDisposedHandles = [.. domain.UnloadHandles];
        LastDisposedDomain = domain.UnloadHandle;
        LastDisposedGamePath = loadedGamePath;
        domain.Dispose();
    }
}
