using System.Runtime.InteropServices;

namespace Orv.Engine;

/// <summary>Reads files that must be plain files on disk. A FIFO, device or socket in their place would block the
/// frame loop or never end, so those are refused before anything is opened.</summary>
public static class RegularFile
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int StatxBufferSize = 256;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int PermissionDenied = 13;

    /// <summary>True when <paramref name="path"/> names a regular file, after following symlinks.</summary>
    public static bool Exists(string path) => TypeOf(path) == RegularType;

    /// <summary>True when something other than a regular file (a directory, FIFO, device or socket) is at
    /// <paramref name="path"/>; false for a regular file and for nothing at all, which an open reports itself.</summary>
    public static bool IsNonRegular(string path) => TypeOf(path) is int type && type != RegularType;

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. The message of the
    /// <see cref="IOException"/> thrown for a refused file gives the reason without the path.</summary>
    /// <exception cref="FileNotFoundException">Nothing is at <paramref name="path"/> (or a symlink there leads nowhere).</exception>
    /// <exception cref="IOException">Not a regular file, larger than <paramref name="maxBytes"/>, or unreadable.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        switch (TypeOf(path))
        {
            case null when Marshal.GetLastPInvokeError() == PermissionDenied:
                throw new UnauthorizedAccessException("permission denied");
            case null:
                throw new FileNotFoundException("no such file", path);
            case not RegularType:
                throw new IOException("not a regular file");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var length = stream.Length;
        if (length > maxBytes || length > Array.MaxLength)
        {
            throw new IOException($"{length} bytes, over the limit of {Math.Min(maxBytes, Array.MaxLength)} bytes");
        }

        var data = new byte[length];
        stream.ReadExactly(data);
        return data;
    }

    /// <summary>The file type bits of what <paramref name="path"/> leads to, or none (with the error number left as
    /// the last platform error) when it cannot be examined.</summary>
    private static int? TypeOf(string path)
    {
        // A NUL would cut the native path short and examine another file.
        if (string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            Marshal.SetLastPInvokeError(0);
            return null;
        }

        if (!OperatingSystem.IsLinux())
        {
            Marshal.SetLastPInvokeError(0);
            return File.Exists(path) ? RegularType : Directory.Exists(path) ? DirectoryType : null;
        }

        // statx has one layout on every Linux architecture, unlike stat.
        var buffer = new byte[StatxBufferSize];
        if (Statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0)
        {
            return null;
        }

        return BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
