/*
 * Start runs a single coroutine that downloads the demo assembly and then its symbols, polling
 * each request once per frame, and loads both into a new script domain. The value type binders are
 * registered next, and the test method is invoked last with this component's scene object as an
 * argument. The two streams are kept in fields, so they stay open after the coroutine ends, until
 * OnDestroy releases them.
 */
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

    /// <summary>
    /// Destruction can come before the downloads finish, when neither stream exists yet, hence the
    /// null-conditional calls.
    /// </summary>
    protected override void OnDestroy()
    {
        fs?.Dispose();
        fs = null;
        p?.Dispose();
        p = null;
    }

    private IEnumerator LoadHotFixAssembly()
    {
        appdomain = new ScriptDomain();
        var dll = WebRequest.Get(Application.streamingAssetsPath + "/HotFix_Project.dll");
        dll.SendWebRequest();
        while (!dll.isDone)
        {
            yield return null;
        }
        if (!string.IsNullOrEmpty(dll.error))
        {
            EngineDebug.LogError(dll.error);
        }
        // Taken out before the request is disposed, because the stream over these bytes is built
        // only after the second download.
        byte[] dllBytes = dll.downloadHandler!.data;
        dll.Dispose();

        var pdb = WebRequest.Get(Application.streamingAssetsPath + "/HotFix_Project.pdb");
        pdb.SendWebRequest();
        while (!pdb.isDone)
        {
            yield return null;
        }
        if (!string.IsNullOrEmpty(pdb.error))
        {
            EngineDebug.LogError(pdb.error);
        }

        fs = new MemoryStream(dllBytes);
        p = new MemoryStream(pdb.downloadHandler!.data);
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
}
