using System.Runtime.Loader;

namespace Orv.Benchmarks;

/// <summary>The sample game's two images with symbols, loaded into a bare collectible context: the floor any game
/// load is measured against.</summary>
internal static class BareImages
{
    internal static byte[][] Read() => new[] { "ORVCPP.dll.bytes", "ORVCPP.pdb.bytes", "main.dll.bytes", "main.pdb.bytes" }
        .Select(f => File.ReadAllBytes(Path.Combine(SampleGame.Directory, f))).ToArray();

    /// <summary>Loads the images, lists their types, unloads the context; returns the number of types.</summary>
    internal static int LoadAndUnload(byte[][] images)
    {
        var context = new AssemblyLoadContext("bare", isCollectible: true);
        var types = 0;
        for (var i = 0; i < images.Length; i += 2)
        {
            using var dll = new MemoryStream(images[i], writable: false);
            using var pdb = new MemoryStream(images[i + 1], writable: false);
            types += context.LoadFromStream(dll, pdb).GetTypes().Length;
        }

        context.Unload();
        return types;
    }
}
