using System.Runtime.InteropServices;

namespace Orv.TestSupport.Files;

/// <summary>Real special files and real permission failures for tests, through the C library.</summary>
public static class Posix
{
    private const uint CapabilityVersion3 = 0x20080522;

    // CAP_DAC_OVERRIDE and CAP_DAC_READ_SEARCH let root read any folder whatever its mode.
    private const uint FileAccessOverrides = (1u << 1) | (1u << 2);

    /// <summary>Creates a FIFO at <paramref name="path"/>.</summary>
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6) != 0)
        {
            throw new IOException($"mkfifo '{path}' failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>Takes every permission off <paramref name="path"/> until the result is disposed; see
    /// <see cref="WithoutFileAccessOverride"/>.</summary>
    public static IDisposable MakeUnreadable(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("file modes are POSIX only");
        }

        var mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, UnixFileMode.None);
        return new ModeRestore(path, mode);
    }

    /// <summary>Opens <paramref name="fifo"/> after <paramref name="after"/> unless disposed first, so code that wrongly
    /// blocks opening it for reading fails its test instead of hanging the run.</summary>
    public static FifoUnblocker UnblockLater(string fifo, TimeSpan after) => new(fifo, after);

    /// <summary>Runs <paramref name="action"/> on a thread of its own that lacks the capabilities to bypass file
    /// modes, so a folder with mode 000 is really unreadable there even when the tests run as root.</summary>
    public static void WithoutFileAccessOverride(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                DropFileAccessOverrides();
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    private static void DropFileAccessOverrides()
    {
        // Capabilities belong to the calling thread (pid 0), so only this thread loses them.
        var header = new CapHeader { Version = CapabilityVersion3, Pid = 0 };
        var data = new CapData[2];
        if (capget(ref header, data) != 0)
        {
            throw new IOException($"capget failed: errno {Marshal.GetLastPInvokeError()}");
        }

        data[0].Effective &= ~FileAccessOverrides;
        if (capset(ref header, data) != 0)
        {
            throw new IOException($"capset failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int capget(ref CapHeader header, [In, Out] CapData[] data);

    [DllImport("libc", SetLastError = true)]
    private static extern int capset(ref CapHeader header, [In] CapData[] data);

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private sealed class ModeRestore(string path, UnixFileMode mode) : IDisposable
    {
        public void Dispose() => File.SetUnixFileMode(path, mode);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct CapHeader
    {
        public uint Version;
        public int Pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct CapData
    {
        public uint Effective;
        public uint Permitted;
        public uint Inheritable;
    }
}
