using System.Collections;
using Orv.Engine;
using Orv.Scripting;
using EngineDebug = Orv.Engine.Debug;

/// <summary>
/// Development component: loads the demo hot-fix assembly "HotFix_Project.dll" (with its symbols) from the packaged
/// read-only data folder into a script domain of its own and runs its test method. Plays no part in loading games.
/// </summary>
public sealed class ILRuntimeDemo : Behaviour
{
    internal const string kTestType = "HotFix_Project.DemoTest";
    internal const string kLoadHint = "ILRuntimeDemo: could not load HotFix_Project.dll; build the demo hot-fix project first";

    private ScriptDomain? appdomain;
    private MemoryStream? fs;
    private MemoryStream? p;

    protected override void Start() => StartCoroutine(LoadHotFixAssembly());

    protected override void OnDestroy()
    {
        // Both streams are still null if the object goes before the downloads finish, hence the
        // conditional calls.
        fs?.Dispose();
        fs = null;
        p?.Dispose();
        p = null;
    }

    private IEnumerator LoadHotFixAssembly()
    {
        appdomain = new ScriptDomain();
        var dll = new PackagedFileRequest(Application.streamingAssetsPath + "/HotFix_Project.dll");
        while (!dll.isDone)
        {
            yield return null;
        }
        if (!string.IsNullOrEmpty(dll.error))
        {
            EngineDebug.LogError(dll.error);
        }
        byte[] dllBytes = dll.data;
        dll.Dispose();

        var pdb = new PackagedFileRequest(Application.streamingAssetsPath + "/HotFix_Project.pdb");
        while (!pdb.isDone)
        {
            yield return null;
        }
        if (!string.IsNullOrEmpty(pdb.error))
        {
            EngineDebug.LogError(pdb.error);
        }

        fs = new MemoryStream(dllBytes);
        p = new MemoryStream(pdb.data);
        try
        {
            appdomain.LoadAssembly(fs, p);
        }
        catch (Exception)
        {
            EngineDebug.LogError(kLoadHint);
        }

        appdomain.ValueTypeBinders.Register<Vector3>();
        appdomain.ValueTypeBinders.Register<Quaternion>();
        appdomain.ValueTypeBinders.Register<Vector2>();
        appdomain.Invoke(kTestType, "RunTest", null, gameObject);
    }

    // The packaged folder is a local directory here, so the request is an asynchronous file read; a missing or
    // unreadable file reports its error text and no bytes, as a failed request would.
    private sealed class PackagedFileRequest : IDisposable
    {
        private readonly Task<byte[]> read;

        public PackagedFileRequest(string path) => read = ReadAsync(path);

        public bool isDone => read.IsCompleted;

        public string? error => read.IsFaulted ? read.Exception!.GetBaseException().Message : null;

#pragma warning disable RS0030 // Read only once the task has completed, so it never blocks.
        public byte[] data => read.IsCompletedSuccessfully ? read.Result : [];
#pragma warning restore RS0030

        public void Dispose()
        {
        }

        // Async all the way, so a missing file fails the task instead of the caller.
        private static async Task<byte[]> ReadAsync(string path) => await File.ReadAllBytesAsync(path).ConfigureAwait(false);
    }
}
