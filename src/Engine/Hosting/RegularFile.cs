using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Orv.Engine.Hosting;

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
    private const int NotPermitted = 1;
    private const int NoSuchFile = 2;
    private const int PermissionDenied = 13;
    private const int NotADirectory = 20;
    private const int OpenReadOnly = 0;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const string NotRegular = "not a regular file";

    /// <summary>True when <paramref name="path"/> names a regular file, after following symlinks.</summary>
    public static bool Exists(string path) => TypeOf(path) == RegularType;

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. The message of the
    /// <see cref="IOException"/> thrown for a refused file gives the reason without the path.</summary>
    /// <exception cref="FileNotFoundException">Nothing is at <paramref name="path"/> (or a symlink there leads nowhere).</exception>
    /// <exception cref="IOException">Not a regular file, larger than <paramref name="maxBytes"/>, or unreadable.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var stream = OpenRead(path, out var refusal) ?? throw new IOException(refusal);
        var length = stream.Length;
        if (length > maxBytes || length > Array.MaxLength)
        {
            throw new IOException($"{length} bytes, over the limit of {Math.Min(maxBytes, Array.MaxLength)} bytes");
        }

        var data = new byte[length];
        stream.ReadExactly(data);
        return data;
    }

    /// <summary>Opens a regular file for reading, or gives none and "not a regular file" for anything else. The
    /// type is checked on the opened file itself, and the open never waits for a FIFO's writer.</summary>
    /// <exception cref="FileNotFoundException">Nothing is at <paramref name="path"/> (or a symlink there leads nowhere).</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="IOException">The system refused the open for another reason.</exception>
    public static FileStream? OpenRead(string path, out string? refusal)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        refusal = null;
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw Missing(path);
        }

        if (!OperatingSystem.IsLinux())
        {
            if (TypeOf(path) is not RegularType)
            {
                if (!File.Exists(path) && !Directory.Exists(path))
                {
                    throw Missing(path);
                }

                refusal = NotRegular;
                return null;
            }

            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        // Non-blocking, the open of a FIFO returns at once and the type check below refuses it; the flag changes
        // nothing for a regular file.
        var fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
        if (fd < 0)
        {
            throw Marshal.GetLastPInvokeError() switch
            {
                NoSuchFile or NotADirectory => Missing(path),
                PermissionDenied or NotPermitted => new UnauthorizedAccessException($"Access to the path '{Path.GetFullPath(path)}' is denied."),
                _ => new IOException(Marshal.GetLastPInvokeErrorMessage()),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var buffer = new byte[StatxBufferSize];
        if (Statx(fd, string.Empty, AtEmptyPath, StatxType, buffer) != 0)
        {
            var message = Marshal.GetLastPInvokeErrorMessage();
            handle.Dispose();
            throw new IOException(message);
        }

        if ((BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask) != RegularType)
        {
            handle.Dispose();
            refusal = NotRegular;
            return null;
        }

        return new FileStream(handle, FileAccess.Read, bufferSize: 1);
    }

    // Worded as the runtime's own file open words it, so callers' log lines read the same as before.
    private static FileNotFoundException Missing(string path)
    {
        var full = path.Contains('\0', StringComparison.Ordinal) ? path : Path.GetFullPath(path);
        return new($"Could not find file '{full}'.", full);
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

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
