using System.Runtime.CompilerServices;
using Orv.Engine;
using Orv.Scripting;
using EngineDebug = Orv.Engine.Debug;

namespace Orv.OrvMGSDK;

/// <summary>
/// Starts and tears down a hot-fix game: loads the framework and game assemblies of a game directory into one script
/// domain, calls "main.Main", and on destroy reloads a base scene, unloads the game's bundles, calls "main.Quit" and
/// disposes the domain. Process-wide singleton.
/// </summary>
public sealed partial class ILRuntimeGameLauncher : IGameLauncher, ILoadOutcome
{
    private const string kTag = "ILRuntimeGameLauncher";
    private const string kLoadFailText = "加载热更DLL失败，请确保编译过热更DLL_";
    private const string kGameDll = GameImage.kGameDll;

    // Far above any real game assembly; a larger file is refused before it is read into memory.
    private const long kMaxAssemblyBytes = 256L * 1024 * 1024;

    private static ILRuntimeGameLauncher? mInstance
    {
        get => RuntimeState.Current.Entry.HotFixLauncher;
        set => RuntimeState.Current.Entry.HotFixLauncher = value;
    }

    private ScriptDomain? appdomain;
    private GameSession? session;
    private FileStream? fs;
    private FileStream? p;
    private FileStream? sdkfs;
    private FileStream? sdkp;
    private int SceneIndex;
    private MethodPreparation? preparation;

    public ILRuntimeGameLauncher()
    {
        SceneIndex = 1;
    }

    /// <summary>The game id of the latest load request; kept after destroy.</summary>
    public long currentMGID { get; private set; }

    public static IGameLauncher Instance() => mInstance ??= new ILRuntimeGameLauncher();

    /// <summary>The singleton itself, for host code that needs more than the launcher contract.</summary>
    internal static ILRuntimeGameLauncher Current => (ILRuntimeGameLauncher)Instance();

    /// <summary>The domain of the loaded game, or none.</summary>
    internal ScriptDomain? Domain => appdomain;

    /// <summary>The game of the loaded domain, to which work queued in host code belongs; none without a domain.</summary>
    internal GameSession? Session => session;

    internal string? LoadFailure { get; private set; }

    string? ILoadOutcome.LoadFailure => LoadFailure;

    public void LoadGame(LoadGameModel model, GameObject gameObject)
    {
        OrvLogger.DebugFormat(kTag, "LoadGame MgId = {0} GamePath = {1}", model.MgId, model.GamePath);
        LoadGameInternal(model);
    }

    public void DestroyGame(DestroyGameModel model)
    {
        OrvLogger.DebugFormat(kTag, "DestroyGame");
        if (SceneIndex >= 3)
        {
            SceneIndex = 1;
        }
        SceneManager.LoadScene(SceneIndex);
        EngineDebug.LogFormat("ILRuntimeGameLauncher DestroyGame LoadScene,SceneIndex:{0}", SceneIndex);
        SceneIndex++;
        // Before the unloads are queued, so a load of the game that still waits cannot cancel one of them.
        EndSession();
        UnloadGameResources();
        if (appdomain == null)
        {
            return;
        }
        appdomain.Invoke("main", "Quit", null, JsonUtility.ToJson(model));
        DisposeDomain();
        EngineDebug.Log("ILRuntimeGameLauncher DestroyGame appdomain.Dispose finished");
        appdomain = null;
        session = null;
        CloseStreams();
        EngineDebug.Log("ILRuntimeGameLauncher DestroyGame file streams Dispose finished");
    }

    // Not inlined, so no local of the caller's frame keeps the domain's objects reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LoadGameInternal(LoadGameModel model)
    {
        OrvLogger.DebugFormat(kTag, "LoadGameInternal");
        long previousMGID = currentMGID;
        currentMGID = model.MgId;
        LoadFailure = null;
        string gamePath = model.GamePath;
        int before = 0;
        try
        {
            if (appdomain == null)
            {
                appdomain = new ScriptDomain();
                session = new GameSession();
                InitializeILRuntime();
            }
            // Read and checked in full first, so a bad directory leaves a kept domain as it was.
            GameImage image = GameImage.Read(gamePath, kMaxAssemblyBytes);
            CloseStreams();
            (sdkfs, sdkp, fs, p) = (image.SdkDll, image.SdkPdb, image.GameDll, image.GamePdb);
            before = appdomain.Assemblies.Count;
            image.LoadInto(appdomain);
        }
        catch (Exception e)
        {
            EngineDebug.LogError(kLoadFailText + e.Message + "__" + gamePath + "/" + kGameDll);
            RefuseLoad(previousMGID);
            return;
        }
        loadedGamePath = gamePath;
        // Before Main, from the entry on: the workers compile what Main is about to call while it runs. A game that
        // destroys itself from Main stops them with its domain.
        StartPreparation(appdomain, before);
        try
        {
            appdomain.Invoke("main", "Main", null, model.ToJson(), appdomain);
        }
        catch (Exception e)
        {
            // The game ran and may have queued work under its id, so it stays current for the destroy that clears it;
            // the host hears of the failure instead of waiting for an answer that never comes.
            EngineDebug.LogException(e);
            LoadFailure = RetCode.kFailInvalidParams;
        }
    }

    // A failed load runs no game code and leaves what the next destroy relies on: the game loaded before, if any,
    // stays the current one, and its records stay keyed by its id.
    private void RefuseLoad(long previousMGID)
    {
        LoadFailure = RetCode.kFailInvalidParams;
        currentMGID = previousMGID;
    }

    // Compiled off the main thread while Main and the first frames run; code that meets a method first compiles it
    // itself. Not inlined, so no local of the load keeps the game's methods reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StartPreparation(ScriptDomain domain, int before)
    {
        StopPreparation();
        System.Reflection.MethodBase[] entry = [];
        try
        {
            if (domain.FindType(GameImage.kEntryType) is { } type)
            {
                entry = [.. type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
                    | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly)
                    .OrderBy(m => m.Name != "Main")];
            }
        }
        catch (Exception)
        {
            // An entry type whose methods cannot be listed fails when Main is called; the rest is still prepared.
        }
        preparation = MethodPreparation.Start([.. domain.Assemblies.Skip(before)], entry);
    }

    /// <summary>Before the domain goes: a preparation still running lets go of the game's assemblies first.</summary>
    private void StopPreparation()
    {
        if (preparation != null && !preparation.Stop())
        {
            EngineDebug.LogWarning("ILRuntimeGameLauncher method preparation did not stop in time");
        }
        preparation = null;
    }

    /// <summary>The preparation of the latest load, if it has not been stopped.</summary>
    internal MethodPreparation? PreparationForTests => preparation;

    private void CloseStreams()
    {
        fs?.Dispose();
        fs = null;
        p?.Dispose();
        p = null;
        sdkfs?.Dispose();
        sdkfs = null;
        sdkp?.Dispose();
        sdkp = null;
    }

    private object? PType_CreateInstance(string typeName) => appdomain?.Instantiate(typeName);

    private Type PType_GetRealType(object o)
    {
        ScriptDomain? domain = appdomain;
        if (domain != null && domain.IsScriptObject(o)
            && domain.LoadedTypes.TryGetValue(domain.GetScriptTypeName(o), out Type? registered)
            && registered.IsInstanceOfType(o))
        {
            return registered;
        }
        // An object of a type that a reload replaced keeps its own type: serialising it as the newer one would fail.
        return o.GetType();
    }

    /// <summary>Lets go of everything the launcher holds: its preparation, its game's domain, session and streams.</summary>
    internal void Release()
    {
        StopPreparation();
        appdomain?.Dispose();
        appdomain = null;
        session = null;
        CloseStreams();
    }
}
