using Raylib_cs;

namespace Orv.Engine.Desktop;

/// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Call before <c>EndDrawing</c>: the back buffer is undefined after the swap. The file appears whole or
    /// not at all (written under a temporary name, then renamed).</summary>
    public static void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);

        // Raylib picks the format from the extension, so the temporary name ends in .png too.
        var temp = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp.png");
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, temp))
            {
                throw new IOException($"could not write screenshot {full}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        File.Move(temp, full, overwrite: true);
    }
}
