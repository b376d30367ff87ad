/*
 * Lets callers start and stop routines by name without holding a component themselves. DoFunc
 * obtains the host through CreateMono and starts the routine on it, while both stop methods find
 * the host through GetCoroutineMono and do nothing when there is none. The shared instance is kept
 * in RuntimeState.Current, not in a static field of this class.
 */
using System.Collections;
using Orv.Engine;
using Orv.OrvMGSDK;

namespace Framework;

/// <summary>Keeps one routine host per name, each on a scene object of its own named name + "_CouroutineMono", and
/// starts and stops routines on them.</summary>
public sealed class CoroutineHelper
{
    private const string kHostSuffix = "_CouroutineMono";

    private static CoroutineHelper? mInstance
    {
        get => RuntimeState.Current.Routines.Helper;
        set => RuntimeState.Current.Routines.Helper = value;
    }

    private readonly Dictionary<string, CoroutineMono> _coroutineMonoDic;

    public CoroutineHelper()
    {
        _coroutineMonoDic = new Dictionary<string, CoroutineMono>(16);
    }

    public static CoroutineHelper instance => mInstance ??= new CoroutineHelper();

    /// <summary>The live host of that name, or none (a destroyed host's entry stays in the map).</summary>
    public CoroutineMono? GetCoroutineMono(string name)
    {
        // A destroyed component is still a non-null reference; the engine's conversion to bool is
        // what reports it as gone.
        if (_coroutineMonoDic.TryGetValue(name, out CoroutineMono? mono) && mono)
        {
            return mono;
        }
        return null;
    }

    /// <summary>
    /// A live host is returned unchanged, so dontDestroyOnloaded takes effect only in the call that
    /// creates the host.
    /// </summary>
    public CoroutineMono CreateMono(string name, bool dontDestroyOnloaded)
    {
        CoroutineMono? live = GetCoroutineMono(name);
        if (live != null)
        {
            return live;
        }
        var host = new GameObject(name + kHostSuffix);
        CoroutineMono mono = host.AddComponent<CoroutineMono>();
        // Assigned by indexer because a destroyed host's entry may still hold this name, and Add
        // would throw on it.
        _coroutineMonoDic[name] = mono;
        if (dontDestroyOnloaded)
        {
            Orv.Engine.Object.DontDestroyOnLoad(host);
        }
        return mono;
    }

    public Coroutine DoFunc(string name, IEnumerator coroutine, bool dontDestroyOnloaded) =>
        CreateMono(name, dontDestroyOnloaded).DoCoroutine(coroutine);

    public void StopCoroutine(string name, Coroutine? coroutine)
    {
        CoroutineMono? mono = GetCoroutineMono(name);
        if (mono != null && coroutine != null)
        {
            mono.StopCoroutine(coroutine);
        }
    }

    /// <summary>
    /// Forgets the host as well as stopping its routines, so the next CreateMono of this name
    /// builds a new one.
    /// </summary>
    public void StopAllCouroutine(string name)
    {
        CoroutineMono? mono = GetCoroutineMono(name);
        if (mono == null)
        {
            return;
        }
        mono.StopAllCoroutines();
        _coroutineMonoDic.Remove(name);
    }
}
