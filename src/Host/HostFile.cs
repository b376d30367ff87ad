using System.Text;
using Orv.Engine;
using Orv.Engine.Hosting;

namespace Orv.Host;

/// <summary>Reads the host's own text files (settings, scripts) without ever blocking: a FIFO, a device or any other
/// non-regular file is refused before a byte is read, and so is a file above a size cap.</summary>
internal static class HostFile
{
    /// <summary>Far above any hand-written settings file or script.</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    /// <summary>The file's text (UTF-8); none and a short reason ("not a regular file", "larger than N bytes", the
    /// system's message) when it cannot be read.</summary>
    public static string? ReadText(string path, out string? reason, long maxBytes = DefaultMaxBytes)
    {
        reason = null;
        try
        {
            using var stream = OpenRegular(path, maxBytes, out reason);
            if (stream == null)
            {
                return null;
            }

            using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }
    }

    private static FileStream? OpenRegular(string path, long maxBytes, out string? reason)
    {
        var stream = RegularFile.OpenRead(path, out reason);
        if (stream != null && stream.Length > maxBytes)
        {
            stream.Dispose();
            reason = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"larger than {maxBytes} bytes");
            return null;
        }

        return stream;
    }
}
