using Orv.Engine;
using Orv.Engine.Hosting;

namespace Orv.OrvMGSDK;

/// <summary>
/// Opens and reads a game directory's files for the launcher. Opening a FIFO for reading blocks until a writer comes,
/// and a device never ends, so only regular files are opened, and every read has a size cap.
/// </summary>
internal static class GameFile
{
    /// <summary>Opens <paramref name="path"/> for reading; throws <see cref="InvalidDataException"/> naming
    /// <paramref name="name"/> when it is not a regular file (a missing file fails as the open does).</summary>
    internal static FileStream OpenRegular(string path, string name)
    {
        return RegularFile.OpenRead(path, out _) ?? throw new InvalidDataException(name + " is not a regular file");
    }

    /// <summary>The whole of <paramref name="stream"/>, refused when longer than <paramref name="maxBytes"/>.</summary>
    internal static byte[] ReadAll(FileStream stream, string name, long maxBytes)
    {
        long length = stream.Length;
        if (length > maxBytes)
        {
            throw new InvalidDataException($"{name} is larger than {maxBytes} bytes");
        }
        var bytes = new byte[length];
        stream.Position = 0;
        stream.ReadExactly(bytes);
        return bytes;
    }
}
