using System.IO.Compression;
using System.Text;
using Orv.Engine.Hosting;

namespace Orv.Engine;

/// <summary>A bundle file loaded into memory: a zip archive whose "manifest.json" names each asset, its kind and the
/// entry that holds it. Assets are decoded when first loaded; scenes of a loaded bundle are found by the scene loader
/// of every world.</summary>
/// <remarks>Entries are read in memory only, never extracted to disk. An unloaded bundle counts as none. Main thread
/// only. The same file may be loaded more than once; each load is an independent bundle.</remarks>
public sealed class AssetBundle : Object
{
    private static readonly List<AssetBundle> s_loaded = new();

    private readonly Dictionary<string, BundleManifest.Item> _items;
    private readonly string[] _assetNames;
    private readonly string[] _sceneNames;
    private readonly Dictionary<string, WeakReference<Object>> _loadedAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneData> _parsedScenes = new(StringComparer.Ordinal);
    private ZipArchive? _archive;

    private AssetBundle(string path, ZipArchive archive, List<BundleManifest.Item> items)
    {
        this.path = path;
        name = Path.GetFileNameWithoutExtension(path);
        _archive = archive;
        _items = new Dictionary<string, BundleManifest.Item>(items.Count, StringComparer.Ordinal);
        var assets = new List<string>(items.Count);
        var scenes = new List<string>();
        foreach (var item in items)
        {
            _items[item.Name] = item;
            (item.Kind == BundleAssetKind.Scene ? scenes : assets).Add(item.Name);
        }

        _assetNames = assets.ToArray();
        _sceneNames = scenes.ToArray();
    }

    /// <summary>The file the bundle was loaded from.</summary>
    public string path { get; }

    /// <summary>Loads a bundle file. Returns none, with one error line in the log, when the file is missing, is not a
    /// regular file, is not a valid bundle or exceeds a cap of <see cref="AssetLimits"/>.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("AssetBundle.LoadFromFile: no path given");
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, AssetLimits.MaxBundleFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Debug.LogError(e is FileNotFoundException or DirectoryNotFoundException
                ? $"AssetBundle.LoadFromFile: no bundle file at '{path}'"
                : $"AssetBundle.LoadFromFile: cannot read '{path}': {e.Message}");
            return null;
        }

        ZipArchive? archive = null;
        try
        {
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var manifestEntry = archive.GetEntry(BundleManifest.EntryName)
                ?? throw new FormatException($"it has no {BundleManifest.EntryName}");
            var items = BundleManifest.Parse(Encoding.UTF8.GetString(ReadEntry(manifestEntry)));
            foreach (var item in items)
            {
                var entry = archive.GetEntry(item.Entry)
                    ?? throw new FormatException($"asset '{item.Name}' names entry '{item.Entry}', which the archive does not hold");
                if (entry.Length > AssetLimits.MaxEntryBytes)
                {
                    throw new FormatException(
                        $"asset '{item.Name}' declares {entry.Length} bytes, over the entry limit of {AssetLimits.MaxEntryBytes} bytes");
                }
            }

            var bundle = new AssetBundle(path, archive, items);
            s_loaded.Add(bundle);

            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            archive?.Dispose();
            Debug.LogError($"AssetBundle.LoadFromFile: '{path}' is not a valid bundle: {e.Message}");
            return null;
        }
    }

    /// <summary>Every bundle that is loaded now, in load order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => s_loaded.ToArray();

    /// <summary>Unloads every loaded bundle (see <see cref="Unload"/>).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in s_loaded.ToArray())
        {
            b.Unload(unloadAllObjects);
        }
    }

    /// <summary>True when the bundle holds an asset or a scene of that name.</summary>
    public bool Contains(string name) => !IsDestroyed && name != null && _items.ContainsKey(name);

    /// <summary>The names of the assets (scenes excluded), in manifest order.</summary>
    public string[] GetAllAssetNames() => IsDestroyed ? Array.Empty<string>() : (string[])_assetNames.Clone();

    /// <summary>The names of the scenes the bundle holds, in manifest order.</summary>
    public string[] GetAllScenePaths() => IsDestroyed ? Array.Empty<string>() : (string[])_sceneNames.Clone();

    /// <summary>The kind of the named entry, or none.</summary>
    public BundleAssetKind? GetAssetKind(string name)
        => !IsDestroyed && name != null && _items.TryGetValue(name, out var item) ? item.Kind : null;

    /// <summary>Loads the named asset; none when the bundle holds no such asset (or only a scene of that name).</summary>
    /// <remarks>While the asset object is alive, loading it again returns the same object.</remarks>
    public Object? LoadAsset(string name)
    {
        if (IsDestroyed)
        {
            Debug.LogError($"AssetBundle.LoadAsset: bundle '{this.name}' is unloaded; cannot load '{name}'");
            return null;
        }

        if (name == null || !_items.TryGetValue(name, out var item) || item.Kind == BundleAssetKind.Scene)
        {
            return null;
        }

        if (_loadedAssets.TryGetValue(name, out var weak) && weak.TryGetTarget(out var cached) && cached)
        {
            return cached;
        }

        Object asset;
        try
        {
            asset = Decode(item, ReadEntry(_archive!.GetEntry(item.Entry)!));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or InvalidOperationException)
        {
            Debug.LogError($"AssetBundle.LoadAsset: asset '{name}' of bundle '{this.name}' is damaged: {e.Message}");
            return null;
        }

        asset.name = name;
        if (asset is GameObjectTemplate { data: { } document })
        {
            document.TemplateSource = FindTemplate;
        }

        _loadedAssets[name] = new WeakReference<Object>(asset);
        return asset;
    }

    /// <summary>Loads the named asset when it is of type <typeparamref name="T"/>; otherwise none.</summary>
    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name) as T;

    /// <summary>Loads the named asset when it is of <paramref name="type"/>; otherwise none.</summary>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var asset = LoadAsset(name);
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>Loads the named asset in a later frame of the current world; the request's <see cref="AssetBundleRequest.asset"/>
    /// is none when the bundle holds no such asset or was unloaded meanwhile.</summary>
    /// <exception cref="InvalidOperationException">No world is current (the completion happens during a world step).</exception>
    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Object));

    /// <summary>As <see cref="LoadAssetAsync(string)"/>, for an asset of type <typeparamref name="T"/>.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Object => LoadAssetAsync(name, typeof(T));

    /// <summary>As <see cref="LoadAssetAsync(string)"/>, for an asset of <paramref name="type"/>.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var world = World.CurrentOrNull
            ?? throw new InvalidOperationException("AssetBundle.LoadAssetAsync needs a current world: it completes during a world step");
        var request = new AssetBundleRequest();
        AssetLoadScheduler.For(world).Add(() =>
        {
            // Decoded on the main thread when due, so results do not depend on thread timing.
            request.SetAsset(IsDestroyed ? null : LoadAsset(name, type));
            request.Complete();
        });
        return request;
    }

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> also destroys every asset loaded from it.
    /// Afterwards the bundle counts as none and its scenes are no longer found.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var weak in _loadedAssets.Values)
            {
                if (weak.TryGetTarget(out var asset))
                {
                    DestroyImmediate(asset);
                }
            }
        }

        DestroyNow();
    }

    /// <inheritdoc/>
    protected override void OnObjectDestroyed()
    {
        s_loaded.Remove(this);
        _archive?.Dispose();
        _archive = null;
        _loadedAssets.Clear();
        _parsedScenes.Clear();
    }

    internal static IEnumerable<AssetBundle> LoadedNewestFirst()
    {
        for (var i = s_loaded.Count - 1; i >= 0; i--)
        {
            yield return s_loaded[i];
        }
    }

    internal SceneData? FindScene(string sceneName)
    {
        if (IsDestroyed || !_items.TryGetValue(sceneName, out var item) || item.Kind != BundleAssetKind.Scene)
        {
            return null;
        }

        if (_parsedScenes.TryGetValue(sceneName, out var data))
        {
            return data;
        }

        try
        {
            data = SceneData.Parse(ReadEntry(_archive!.GetEntry(item.Entry)!));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            Debug.LogError($"AssetBundle: scene '{sceneName}' of bundle '{name}' is damaged: {e.Message}");
            return null;
        }

        data.TemplateSource = FindTemplate;
        _parsedScenes[sceneName] = data;
        return data;
    }

    // Template references in this bundle's documents name templates of this bundle.
    private GameObjectTemplate? FindTemplate(string templateName) => LoadAsset<GameObjectTemplate>(templateName);

    /// <summary>Forgets cache entries whose objects are gone; returns how many were dropped.</summary>
    internal int ForgetReleasedAssets()
    {
        var dead = new List<string>();
        foreach (var (key, weak) in _loadedAssets)
        {
            if (!weak.TryGetTarget(out var asset) || !asset)
            {
                dead.Add(key);
            }
        }

        foreach (var key in dead)
        {
            _loadedAssets.Remove(key);
        }

        return dead.Count;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > AssetLimits.MaxEntryBytes || entry.Length > Array.MaxLength)
        {
            throw new InvalidDataException($"entry '{entry.FullName}' declares {entry.Length} bytes, over the entry limit");
        }

        var buffer = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(buffer);
        return buffer;
    }

    private static Object Decode(BundleManifest.Item item, byte[] data) => item.Kind switch
    {
        BundleAssetKind.Text => new TextAsset(data),
        BundleAssetKind.Bytes => new TextAsset(data),
        BundleAssetKind.Texture => Texture2D.FromPng(data),
        BundleAssetKind.Template => new GameObjectTemplate(GameObjectTemplate.ParseDocument(data)),
        BundleAssetKind.Font => new Font(data),
        _ => throw new InvalidOperationException($"kind {item.Kind} is not an asset"),
    };
}
