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
public sealed partial class ILRuntimeGameLauncher : IGameLauncher
{
    private const string kTag = "ILRuntimeGameLauncher";
    private const string kLoadFailText = "加载热更DLL失败，请确保编译过热更DLL_";
    private const string kSdkDll = "ORVCPP.dll.bytes";
    private const string kSdkPdb = "ORVCPP.pdb.bytes";
    private const string kGameDll = "main.dll.bytes";
    private const string kGamePdb = "main.pdb.bytes";

    // Far above any real game assembly; a larger file is refused before it is read into memory.
    private const long kMaxAssemblyBytes = 256L * 1024 * 1024;

    private static ILRuntimeGameLauncher? mInstance;

    private ScriptDomain? appdomain;
    private FileStream? fs;
    private FileStream? p;
    private FileStream? sdkfs;
    private FileStream? sdkp;
    private int SceneIndex;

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
        UnloadGameResources();
        if (appdomain == null)
        {
            return;
        }
        appdomain.Invoke("main", "Quit", null, JsonUtility.ToJson(model));
        DisposeDomain();
        EngineDebug.Log("ILRuntimeGameLauncher DestroyGame appdomain.Dispose finished");
        appdomain = null;
        CloseStreams();
        EngineDebug.Log("ILRuntimeGameLauncher DestroyGame file streams Dispose finished");
    }

    // Not inlined, so no local of the caller's frame keeps the domain's objects reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LoadGameInternal(LoadGameModel model)
    {
        OrvLogger.DebugFormat(kTag, "LoadGameInternal");
        currentMGID = model.MgId;
        string gamePath = model.GamePath;
        loadedGamePath = gamePath;
        try
        {
            if (appdomain == null)
            {
                appdomain = new ScriptDomain();
                InitializeILRuntime();
            }
            CloseStreams();
            GameManifest? manifest = null;
            sdkfs = new FileStream(gamePath + "/" + kSdkDll, FileMode.Open, FileAccess.Read);
            if (File.Exists(gamePath + "/" + kSdkPdb))
            {
                sdkp = new FileStream(gamePath + "/" + kSdkPdb, FileMode.Open, FileAccess.Read);
            }
            LoadVerified(gamePath, ref manifest, sdkfs, kSdkDll, sdkp, kSdkPdb);
            fs = new FileStream(gamePath + "/" + kGameDll, FileMode.Open, FileAccess.Read);
            if (File.Exists(gamePath + "/" + kGamePdb))
            {
                p = new FileStream(gamePath + "/" + kGamePdb, FileMode.Open, FileAccess.Read);
            }
            LoadVerified(gamePath, ref manifest, fs, kGameDll, p, kGamePdb);
        }
        catch (Exception e)
        {
            EngineDebug.LogError(kLoadFailText + e.Message + "__" + gamePath + "/" + kGameDll);
        }
        appdomain?.Invoke("main", "Main", null, model.ToJson(), appdomain);
    }

    // The bytes that are verified are the bytes that are loaded: the file is read once, into memory.
    private void LoadVerified(string gamePath, ref GameManifest? manifest, FileStream dll, string dllName, FileStream? pdb, string pdbName)
    {
        byte[] dllBytes = ReadAll(dll, dllName);
        byte[]? pdbBytes = pdb == null ? null : ReadAll(pdb, pdbName);
        manifest ??= GameManifest.Read(gamePath, dllName);
        manifest.Verify(dllName, dllBytes);
        if (pdbBytes != null)
        {
            manifest.Verify(pdbName, pdbBytes);
        }
        using var dllImage = new MemoryStream(dllBytes, writable: false);
        using MemoryStream? pdbImage = pdbBytes == null ? null : new MemoryStream(pdbBytes, writable: false);
        appdomain!.LoadAssembly(dllImage, pdbImage);
    }

    private static byte[] ReadAll(FileStream stream, string name)
    {
        if (stream.Length > kMaxAssemblyBytes)
        {
            throw new InvalidDataException($"{name} is larger than {kMaxAssemblyBytes} bytes");
        }
        var bytes = new byte[stream.Length];
        stream.Position = 0;
        stream.ReadExactly(bytes);
        return bytes;
    }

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

    internal static void ResetForTests()
    {
        if (mInstance != null)
        {
            mInstance.appdomain?.Dispose();
            mInstance.appdomain = null;
            mInstance.CloseStreams();
        }
        mInstance = null;
        ProtobufTypeHooks.Clear();
    }
}
