using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Orv.Host;

/// <summary>Reads the host's own text files (settings, scripts) without ever blocking: a FIFO, a device or any other
/// non-regular file is refused before a byte is read, and so is a file above a size cap.</summary>
internal static class HostFile
{
    /// <summary>Far above any hand-written settings file or script.</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    private const int ORdOnly = 0;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int SIfMt = 0xF000;
    private const int SIfReg = 0x8000;

    private static bool s_nativeChecks = true;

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
        reason = null;
        FileStream stream;
        if (OperatingSystem.IsLinux() && s_nativeChecks)
        {
            // Opening a FIFO for reading blocks until a writer comes; non-blocking, the open returns at once and the
            // type check below refuses it. The flag changes nothing for regular files.
            int fd;
            try
            {
                fd = Open(NulTerminated(path), ORdOnly | ONonBlock | OCloExec);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A libc without these calls: the portable check, which cannot tell a FIFO from a file.
                s_nativeChecks = false;
                return OpenRegular(path, maxBytes, out reason);
            }

            if (fd < 0)
            {
                throw new IOException(Marshal.GetLastPInvokeErrorMessage());
            }

            var handle = new SafeFileHandle(fd, ownsHandle: true);
            var status = new byte[256];
            int result;
            try
            {
                result = Statx(fd, [0], AtEmptyPath, StatxType, status);
            }
            catch (EntryPointNotFoundException)
            {
                handle.Dispose();
                s_nativeChecks = false;
                return OpenRegular(path, maxBytes, out reason);
            }

            if (result != 0)
            {
                handle.Dispose();
                throw new IOException(Marshal.GetLastPInvokeErrorMessage());
            }

            // struct statx: stx_mode is the 16-bit field at byte 28 on every Linux architecture.
            if ((BitConverter.ToUInt16(status, 28) & SIfMt) != SIfReg)
            {
                handle.Dispose();
                reason = "not a regular file";
                return null;
            }

            stream = new FileStream(handle, FileAccess.Read, bufferSize: 4096);
        }
        else
        {
            var info = new FileInfo(path);
            if (info.Attributes.HasFlag(FileAttributes.Device) || info.Attributes.HasFlag(FileAttributes.Directory))
            {
                reason = "not a regular file";
                return null;
            }

            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        if (stream.Length > maxBytes)
        {
            stream.Dispose();
            reason = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"larger than {maxBytes} bytes");
            return null;
        }

        return stream;
    }

    private static byte[] NulTerminated(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
}
