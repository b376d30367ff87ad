namespace Orv.Engine.Hosting;

/// <summary>Writes a file so that readers see the old content or the whole new one, never half of it.</summary>
public static class AtomicFile
{
    /// <summary>Writes through a temporary file in the same folder, flushed to disk, then moved over
    /// <paramref name="path"/>. The temporary file is removed when writing fails. A <paramref name="path"/> that is a
    /// symbolic link is written through: the file it leads to is replaced and the link stays.</summary>
    public static void Write(string path, Action<Stream> write, string? tempPath = null)
    {
        // Moving the new file over the link itself would turn a user's linked settings (dotfiles kept elsewhere) into
        // a plain copy that no longer follows them.
        if (new FileInfo(path).LinkTarget != null)
        {
            path = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = tempPath ?? Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the target was not touched and the next write replaces or ignores it.
        }
    }
}
