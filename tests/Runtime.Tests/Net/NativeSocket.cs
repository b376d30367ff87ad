using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Orv.Runtime.Tests.Net;

/// <summary>Socket calls made past .NET's own bookkeeping, so the socket object still believes it is connected.</summary>
internal static class NativeSocket
{
    private const int SHUT_WR = 1;

    public static void ShutdownSend(Socket socket)
    {
        if (shutdown((int)socket.Handle, SHUT_WR) != 0)
        {
            throw new IOException($"shutdown failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int shutdown(int fd, int how);
}
