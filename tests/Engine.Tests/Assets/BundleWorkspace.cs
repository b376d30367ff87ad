/*
 * Gives a test its own temp folder, with source files under "src" and bundles under "out", plus
 * ready-made font, image, scene and template content. Build writes the sources through Source,
 * runs AssetBundleBuilder on that folder and returns the bundle's path. Disposing unloads the
 * loaded bundles and then deletes the folder.
 */
using Orv.TestSupport.Fonts;
using System.Text;

namespace Orv.Engine.Tests.Assets;

/// <summary>A temp folder where tests lay out source folders and build real bundle files with the builder.</summary>
internal sealed class BundleWorkspace : IDisposable
{
    /// <summary>
    /// Written into template JSON as plain text, so it must match the namespace and name of
    /// TemplateMarker; the compiler will not notice a rename.
    /// </summary>
    public const string MarkerType = "Orv.Engine.Tests.Assets.TemplateMarker";

    public BundleWorkspace()
    {
        // A new GUID per instance keeps tests that run in parallel out of each other's files.
        Root = Path.Combine(Path.GetTempPath(), "orv-bundle-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>A real TrueType file of one square glyph.</summary>
    public static byte[] FontBytes { get; } = TinyFont.Build(TinyFont.Square());

    /// <summary>A 2x2 image: red, green / blue, half-transparent white.</summary>
    public static byte[] PngBytes { get; } = TestPng.Encode(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]);

    public static string SceneJson(string name, string objectName)
        => $$"""{"name":"{{name}}","objects":[{"name":"{{objectName}}"}]}""";

    /// <summary>
    /// TemplateJson("Hero", 7) describes an object "Hero" at 1,2,3 with a TemplateMarker whose
    /// value is 7 and one child. That single child is what TemplateMarker.Awake counts.
    /// </summary>
    public static string TemplateJson(string objectName, int value)
        => "{\"name\":\"" + objectName + "\",\"objects\":[{\"name\":\"" + objectName
            + "\",\"position\":[1,2,3],\"components\":[{\"type\":\"" + MarkerType + "\",\"fields\":{\"value\":"
            + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}],\"children\":[{\"name\":\"Child\"}]}]}";

    /// <summary>
    /// Content must be a byte array, written as it is, or a string, written as UTF-8 without a byte
    /// order mark; another type fails the cast. The folder is not emptied first, so files from an
    /// earlier call with the same name stay and would be packed too.
    /// </summary>
    public string Source(string folder, params (string File, object Content)[] files)
    {
        var dir = Path.Combine(Root, "src", folder);
        Directory.CreateDirectory(dir);
        foreach (var (file, content) in files)
        {
            var path = Path.Combine(dir, file);
            // Lets a file name include a subfolder.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content as byte[] ?? Encoding.UTF8.GetBytes((string)content));
        }

        return dir;
    }

    public string Build(string folder, params (string File, object Content)[] files)
    {
        var output = Out(folder + ".bundle");
        AssetBundleBuilder.Build(Source(folder, files), output);
        return output;
    }

    /// <summary>One bundle with an asset of every kind and one scene.</summary>
    public string BuildEveryKind(string folder = "every")
        => Build(folder,
            ("greeting.txt", "héllo"),
            ("blob.bytes", new byte[] { 0, 1, 2, 255 }),
            ("logo.png", PngBytes),
            ("Hero.prefab.json", TemplateJson("Hero", 7)),
            ("Level.scene.json", SceneJson("Level", "LevelFloor")),
            ("ui.ttf", FontBytes));

    /// <summary>
    /// Only forms the path. A test that writes there without the builder must create the folder
    /// first.
    /// </summary>
    public string Out(string file) => Path.Combine(Root, "out", file);

    public void Dispose()
    {
        // Runs before the delete, since a file still held open can make the delete fail on
        // Windows.
        AssetBundle.UnloadAllAssetBundles(false);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: a leftover temp folder is harmless.
        }
    }
}
