/*
 * Turns a source folder into the ordered list of sources that Build checks and packs, either from
 * the entries of bundle.json or by walking the folder and deriving name and kind from each file
 * name. Both routes test containment on the path with its symlinks resolved, yet keep the
 * unresolved path in the source, so a link's own name decides its extension and default name. The
 * root passed in must already be absolute and resolved with no trailing separator, as Build
 * prepares it, because IsInside compares plain text. Bad input and failed reads surface as
 * AssetBundleBuildException.
 */
using System.Text;
using System.Text.Json.Nodes;
using Orv.Engine.Hosting;

namespace Orv.Engine;

public static partial class AssetBundleBuilder
{
    // Linux gives up after 40 links in one path; a longer chain is a loop.
    private const int MaxLinkDepth = 40;

    /// <summary>
    /// Keeps the manifest's order, which later numbers the bundle entries. Repeated names and an
    /// empty list pass through here; Build refuses both afterwards.
    /// </summary>
    private static List<Source> FromManifest(string root)
    {
        JsonObject obj;
        try
        {
            // Invalid UTF-8 becomes replacement characters here instead of throwing. A read
            // failure is already a build exception, so it passes the catch below unchanged.
            var text = Encoding.UTF8.GetString(ReadSourceFile(Path.Combine(root, SourceManifestName), SourceManifestName));
            obj = JsonDocuments.ParseObject(text, SourceManifestName);
        }
        catch (FormatException e)
        {
            throw new AssetBundleBuildException($"{SourceManifestName}: cannot be read ({OneLine(e.Message)})");
        }

        if (obj["assets"] is not JsonArray assets)
        {
            throw new AssetBundleBuildException($"{SourceManifestName}: expected {{\"assets\":[...]}}");
        }

        var list = new List<Source>();
        foreach (var item in assets)
        {
            if (item is not JsonObject a)
            {
                throw new AssetBundleBuildException($"{SourceManifestName}: each asset must be a JSON object");
            }

            var file = SceneData.ReadString(a, "file", string.Empty);
            if (file.Length == 0)
            {
                throw new AssetBundleBuildException($"{SourceManifestName}: an asset has no \"file\"");
            }

            // Combine drops the root when the file is absolute, hence the separate rooted test,
            // which refuses even absolute paths into the folder. GetFullPath collapses dot
            // segments: with root /src/art, "../x.png" becomes /src/x.png and is refused, while
            // "img/../x.png" stays inside.
            var full = Path.GetFullPath(Path.Combine(root, file));
            if (Path.IsPathRooted(file) || !IsInside(root, full))
            {
                throw new AssetBundleBuildException($"{SourceManifestName}: file '{file}' is outside the source folder");
            }

            if (!File.Exists(full))
            {
                throw new AssetBundleBuildException($"{SourceManifestName}: file '{file}' does not exist");
            }

            // The earlier test saw only text; this one follows links, so a link inside the folder
            // cannot pull in a file from elsewhere.
            if (!IsInside(root, RealPath(full)))
            {
                throw new AssetBundleBuildException($"{SourceManifestName}: file '{file}' is a symlink that leads outside the source folder");
            }

            var fileName = Path.GetFileName(full);
            var name = SceneData.ReadString(a, "name", NameForFile(fileName));
            if (name.Length == 0)
            {
                throw new AssetBundleBuildException($"{SourceManifestName}: file '{file}' has an empty name");
            }

            BundleAssetKind kind;
            // A missing key and a JSON null both land here. An explicit kind wins over the
            // extension, so it can also admit a file whose extension has no kind.
            if (a["kind"] is null)
            {
                kind = KindForFile(fileName)
                    ?? throw new AssetBundleBuildException($"{SourceManifestName}: file '{file}' has no \"kind\" and its extension names no asset kind");
            }
            else
            {
                var kindText = SceneData.ReadString(a, "kind", string.Empty);
                if (!BundleManifest.TryParseKind(kindText, out kind))
                {
                    throw new AssetBundleBuildException(
                        $"{SourceManifestName}: asset '{name}' has unknown kind '{kindText}' (known: {KnownKinds()})");
                }
            }

            list.Add(new Source(name, kind, full, file));
        }

        return list;
    }

    private static List<Source> ByConvention(string root)
    {
        var files = new List<string>();
        Collect(root, root, files, new HashSet<string>(StringComparer.Ordinal) { root });
        // Directory listing order is not guaranteed, so the ordinal sort keeps entry numbers the
        // same from one build to the next.
        files.Sort(StringComparer.Ordinal);
        var list = new List<Source>(files.Count);
        foreach (var full in files)
        {
            var relative = Relative(root, full);
            var fileName = Path.GetFileName(full);
            // Tested before the kind lookup, which has no match for this suffix and would give
            // only the general unknown-extension error.
            if (fileName.EndsWith(CollectionSuffix, StringComparison.OrdinalIgnoreCase))
            {
                throw new AssetBundleBuildException($"file '{relative}': {CollectionRefusal}");
            }

            var kind = KindForFile(fileName)
                ?? throw new AssetBundleBuildException(
                    $"file '{relative}': unknown asset kind for extension '{Path.GetExtension(fileName)}' (known: {KnownKinds()})");
            // The name leaves out folders and suffix, so a/logo.png and b/logo.txt both become
            // "logo" and CheckDuplicates then fails the build.
            list.Add(new Source(NameForFile(fileName), kind, full, relative));
        }

        return list;
    }

    // Walks the folder as the files are laid out; a symlink is followed only while it stays inside the source folder,
    // and a folder reached twice (a link back up the tree) is refused rather than walked for ever.
    private static void Collect(string root, string dir, List<string> files, HashSet<string> walked)
    {
        string[] fileEntries;
        string[] folderEntries;
        try
        {
            fileEntries = Directory.GetFiles(dir);
            folderEntries = Directory.GetDirectories(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleBuildException($"folder '{Relative(root, dir)}': cannot be read ({OneLine(e.Message)})");
        }

        foreach (var f in fileEntries)
        {
            if (!Path.GetFileName(f).StartsWith('.'))
            {
                CheckLink(root, f);
                files.Add(f);
            }
        }

        foreach (var d in folderEntries)
        {
            if (Path.GetFileName(d).StartsWith('.'))
            {
                continue;
            }

            var real = CheckLink(root, d);
            // Keyed by resolved path, so a folder and a link to it collide whichever is listed
            // first. Files are not tracked, so two links to one file are both packed.
            if (!walked.Add(real))
            {
                throw new AssetBundleBuildException($"folder '{Relative(root, d)}' is a symlink to a folder packed already");
            }

            Collect(root, d, files, walked);
        }
    }

    private static string CheckLink(string root, string path)
    {
        var real = RealPath(path);
        if (!IsInside(root, real))
        {
            throw new AssetBundleBuildException($"'{Relative(root, path)}' is a symlink that leads outside the source folder");
        }

        return real;
    }

    /// <summary>
    /// Reads at most one entry's limit into memory; the shown name serves only the error text.
    /// </summary>
    private static byte[] ReadSourceFile(string path, string shown)
    {
        try
        {
            return RegularFile.ReadAllBytes(path, AssetLimits.MaxEntryBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleBuildException($"file '{shown}': cannot be read ({OneLine(e.Message)})");
        }
    }

    /// <summary>
    /// The added separator stops a sibling matching by prefix: /src/art2 is not inside /src/art.
    /// </summary>
    private static bool IsInside(string root, string path)
        => path == root || path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>The absolute path with every symlink along it resolved; the part that does not exist yet stays as given.</summary>
    private static string RealPath(string path) => RealPath(Path.GetFullPath(path), 0);

    /// <summary>
    /// Rebuilds the path segment by segment from its root. If /src/img links to ../art, then
    /// /src/img/logo.png goes through /src, then /art, and ends as /art/logo.png.
    /// </summary>
    private static string RealPath(string full, int depth)
    {
        // Depth grows only when a link's target is itself resolved, so links side by side in one
        // path do not add up, while a loop such as a to b to a soon passes the cap.
        if (depth > MaxLinkDepth)
        {
            throw new AssetBundleBuildException($"too many levels of symlinks in '{full}'");
        }

        var result = Path.GetPathRoot(full)!;
        foreach (var segment in full[result.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(result, segment);
            string? target;
            try
            {
                // Null for an ordinary file or folder and for a path that does not exist, which
                // lets Build resolve an output file not yet created.
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new AssetBundleBuildException($"'{next}' cannot be read ({OneLine(e.Message)})");
            }

            // The prefix is already resolved, so a relative target can be joined to it and normalised as text.
            result = target == null ? next : RealPath(Path.GetFullPath(target, result), depth + 1);
        }

        return result;
    }
}
