using System.Globalization;
using Orv.Engine;

namespace Orv.Benchmarks;

/// <summary>Many one-asset bundle files in a temporary folder, with a shared dependency, for the record benchmarks.</summary>
internal sealed class ResourceBundleSet : IDisposable
{
    private readonly string _root;

    internal ResourceBundleSet(int count)
    {
        _root = Path.Combine(Path.GetTempPath(), "orv-record-bench-" + Guid.NewGuid().ToString("N"));
        Shared = Build("shared");
        Mains = Enumerable.Range(0, count).Select(i => Build("m" + i.ToString("D5", CultureInfo.InvariantCulture))).ToArray();
        Spare = Build("spare");
    }

    /// <summary>The dependency every main bundle lists.</summary>
    internal string Shared { get; }

    internal string[] Mains { get; }

    /// <summary>One more bundle, loaded and unloaded on top of the others.</summary>
    internal string Spare { get; }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Build(string name)
    {
        var dir = Path.Combine(_root, "src", name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.txt"), "asset " + name);
        var output = Path.Combine(_root, name + ".bundle");
        AssetBundleBuilder.Build(dir, output);
        return output;
    }
}
