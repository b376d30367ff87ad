using System.Runtime.InteropServices;

namespace Orv.Runtime.Tests.Launching;

/// <summary>Named pipes for tests of code that must never open one: opening a FIFO for reading waits for a writer.</summary>
internal static class Fifo
{
    public static void Create(string path)
    {
        if (mkfifo(path, Convert.ToUInt32("644", 8)) != 0)
        {
            throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>After <paramref name="delay"/>, opens the FIFO for reading and writing (which never waits) and closes
    /// it, so a reader stuck in its open goes on and sees an empty file. Disposing cancels it.</summary>
    public static Watchdog UnblockReadersLater(string path, TimeSpan delay) => new(path, delay);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public sealed class Watchdog : IDisposable
    {
        private readonly CancellationTokenSource cancel = new();

        public Watchdog(string path, TimeSpan delay)
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    await Task.Delay(delay, cancel.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                Fired = true;
                using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            });
        }

        public bool Fired { get; private set; }

        public void Dispose() => cancel.Cancel();
    }
}
