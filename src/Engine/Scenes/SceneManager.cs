namespace Orv.Engine;

/// <summary>Loads and unloads scenes of the current world. Build scenes are registered once per process.</summary>
/// <remarks>A synchronous load applies at once; an asynchronous one applies at the start of the next frame and then
/// completes its operation. Events are raised on the main thread during the load or unload.</remarks>
public static class SceneManager
{
    private static SceneSystem Scenes => World.Current.Scenes;

    /// <summary>Raised after a scene of the current world has loaded.</summary>
    public static event EngineAction<Scene, LoadSceneMode> sceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    /// <summary>Raised after a scene of the current world has unloaded.</summary>
    public static event EngineAction<Scene> sceneUnloaded
    {
        add => Scenes.SceneUnloaded += value;
        remove => Scenes.SceneUnloaded -= value;
    }

    /// <summary>Raised when the current world's active scene changes (old, new).</summary>
    public static event EngineAction<Scene, Scene> activeSceneChanged
    {
        add => Scenes.ActiveSceneChanged += value;
        remove => Scenes.ActiveSceneChanged -= value;
    }

    /// <summary>Number of loaded scenes.</summary>
    public static int sceneCount => Scenes.Loaded.Count;

    /// <summary>Number of registered build scenes.</summary>
    public static int sceneCountInBuildSettings => SceneSystem.BuildSceneCount;

    /// <summary>Registers a build scene made from a scene document; returns its build index.</summary>
    public static int AddBuildScene(string name, SceneData data) => SceneSystem.AddBuildScene(name, data, null);

    /// <summary>Registers a build scene whose objects a builder creates; returns its build index.</summary>
    public static int AddBuildScene(string name, Action builder) => SceneSystem.AddBuildScene(name, null, builder);

    /// <summary>The scene new objects go to.</summary>
    public static Scene GetActiveScene() => new(Scenes.Active);

    /// <summary>Makes a loaded scene active; false when it is not loaded.</summary>
    public static bool SetActiveScene(Scene scene) => scene.Record != null && Scenes.SetActive(scene.Record);

    /// <summary>The loaded scene at <paramref name="index"/> in load order.</summary>
    public static Scene GetSceneAt(int index) => new(Scenes.Loaded[index]);

    /// <summary>A loaded scene by name, or an invalid handle.</summary>
    public static Scene GetSceneByName(string name) => new(Scenes.FindLoaded(name));

    /// <summary>A loaded scene by build index, or an invalid handle.</summary>
    public static Scene GetSceneByBuildIndex(int buildIndex) => new(Scenes.FindLoaded(buildIndex));

    /// <summary>Loads a build scene now.</summary>
    public static void LoadScene(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => Scenes.LoadNow(null, sceneBuildIndex, mode);

    /// <summary>Loads a build scene or a scene of a loaded bundle now.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
        => Scenes.LoadNow(sceneName, -1, mode);

    /// <summary>Loads a build scene at the start of the next frame; none when it is unknown.</summary>
    public static AsyncOperation? LoadSceneAsync(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => Scenes.LoadAsync(null, sceneBuildIndex, mode);

    /// <summary>Loads a scene by name at the start of the next frame; none when it is unknown.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
        => Scenes.LoadAsync(sceneName, -1, mode);

    /// <summary>Unloads a loaded scene at the start of the next frame; none when it is not loaded or is the last.</summary>
    public static AsyncOperation? UnloadSceneAsync(string sceneName)
        => Scenes.UnloadAsync(Scenes.FindLoaded(sceneName), sceneName);

    /// <summary>Unloads a loaded build scene by index at the start of the next frame.</summary>
    public static AsyncOperation? UnloadSceneAsync(int sceneBuildIndex)
        => Scenes.UnloadAsync(Scenes.FindLoaded(sceneBuildIndex), $"#{sceneBuildIndex}");

    /// <summary>Unloads a loaded scene at the start of the next frame.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => Scenes.UnloadAsync(scene.Record, scene.name);

    /// <summary>Drops every asynchronous scene load and unload of the current world not applied yet: none of them
    /// applies or completes, and their completion handlers are let go. Returns how many were dropped.</summary>
    public static int CancelPendingOperations() => Scenes.CancelPending();

    /// <summary>Moves a root object to another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (scene.Record == null || !scene.isLoaded)
        {
            throw new ArgumentException("target scene is not loaded", nameof(scene));
        }

        Scenes.MoveRoot(go, scene.Record);
    }

    internal static void ResetBuildScenesForTests() => SceneSystem.ClearBuildScenes();
}
