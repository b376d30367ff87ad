using System.Runtime.InteropServices;

namespace Orv.OrvMGSDK;

/// <summary>
/// Opens and reads a game directory's files for the launcher. Opening a FIFO for reading blocks until a writer comes,
/// and a device never ends, so only regular files are opened, and every read has a size cap.
/// </summary>
internal static class GameFile
{
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const int kStatxModeOffset = 28;
    private const int kStatxSize = 256;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;

    /// <summary>Opens <paramref name="path"/> for reading; throws <see cref="InvalidDataException"/> naming
    /// <paramref name="name"/> when it is not a regular file (a missing file fails as the open does).</summary>
    internal static FileStream OpenRegular(string path, string name)
    {
        if (IsNonRegular(path))
        {
            throw new InvalidDataException(name + " is not a regular file");
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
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

    // Follows symbolic links: a link to a regular file is fine, a link to a FIFO is not.
    private static bool IsNonRegular(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var status = new byte[kStatxSize];
            if (statx(AT_FDCWD, path, 0, STATX_TYPE, status) != 0)
            {
                return false;
            }
            int mode = BitConverter.ToUInt16(status, kStatxModeOffset);
            return (mode & S_IFMT) != S_IFREG;
        }
        // Elsewhere on Unix, FIFOs, sockets and devices report no size; an empty game file is refused with them, as
        // no game file is empty.
        var info = new FileInfo(path);
        return !OperatingSystem.IsWindows() && info.Exists && info.Length == 0;
    }

    // statx's buffer layout is the same on every Linux architecture, unlike stat's.
    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask,
        [Out] byte[] statxbuf);
}
