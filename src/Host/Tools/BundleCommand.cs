using Orv.Engine;
using Orv.OrvMGSDK;

namespace Orv.Host.Tools;

/// <summary><c>orv-host bundle SRC_DIR OUT_FILE</c>: packs a folder into a bundle file, one progress line per asset.</summary>
internal static class BundleCommand
{
    public const string Usage = "usage: orv-host bundle SRC_DIR OUT_FILE";

    /// <summary>Runs the verb with the arguments that follow it; 0 on success, 2 on bad input.</summary>
    internal static int Run(IReadOnlyList<string> args) => Run(args, Console.Out, Console.Error);

    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count != 2)
        {
            stderr.WriteLine($"orv-host bundle: {Usage}");
            return 2;
        }

        var (source, output) = (args[0], args[1]);
        try
        {
            var count = AssetBundleBuilder.Build(source, output,
                (done, total, name) => stdout.WriteLine($"[{done}/{total}] {name}"));
            // A bundle packed into a game directory is covered by its integrity manifest like the assemblies.
            var sealedIn = GameManifest.Seal(output) ? $", listed in {GameManifest.ManifestFileName}" : "";
            stdout.WriteLine($"orv-host bundle: wrote {output} ({count} assets{sealedIn})");
            return 0;
        }
        catch (AssetBundleBuildException e)
        {
            stderr.WriteLine($"orv-host bundle: {e.Message}");
            return 2;
        }
        catch (InvalidDataException e)
        {
            stderr.WriteLine($"orv-host bundle: {e.Message}");
            return 2;
        }
    }
}
