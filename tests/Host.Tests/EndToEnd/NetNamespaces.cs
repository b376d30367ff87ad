using System.Diagnostics;
using System.Runtime.InteropServices;

using Orv.Host.Session;
using Orv.Host.Tests.Games;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>A small test network of network namespaces: a "switch" namespace holding a bridge, and hosts each joined
/// to it by a veth pair, with addresses from 198.18.0.0/15 (set aside for network tests). Nothing of it touches the
/// machine's own interfaces; disposing deletes every namespace it made, which takes their links along.</summary>
internal sealed class NetNamespaces : IDisposable
{
    public const string Prefix = "198.18.0.";
    public const string Broadcast = "198.18.255.255";

    private readonly List<string> _made = [];
    private readonly string _switch;
    private readonly string _tag;

    public NetNamespaces()
    {
        _tag = "orv" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _switch = _tag + "-switch";
        Make(_switch);
        Ip("-n", _switch, "link", "add", "br0", "type", "bridge");
        Ip("-n", _switch, "link", "set", "br0", "up");
    }

    /// <summary>Whether this process may make namespaces (root, with the ip tool).</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "network namespaces need Linux";
        }

        if (geteuid() != 0)
        {
            return "making network namespaces needs root (CI runs as root)";
        }

        return File.Exists("/usr/sbin/ip") || File.Exists("/sbin/ip") || File.Exists("/usr/bin/ip") ? null : "the ip tool is missing (iproute2)";
    }

    /// <summary>Adds a host namespace with <c>eth0</c> at 198.18.0.<paramref name="host"/>/16 on the bridge; its name.</summary>
    public string AddHost(string name, int host)
    {
        var ns = $"{_tag}-{name}";
        Make(ns);
        var port = $"v{host}";
        Ip("link", "add", "name", port, "netns", _switch, "type", "veth", "peer", "name", "eth0", "netns", ns);
        Ip("-n", _switch, "link", "set", port, "master", "br0");
        Ip("-n", _switch, "link", "set", port, "up");
        Ip("-n", ns, "addr", "add", $"{Prefix}{host}/16", "brd", Broadcast, "dev", "eth0");
        Ip("-n", ns, "link", "set", "eth0", "up");
        Ip("-n", ns, "link", "set", "lo", "up");
        return ns;
    }

    /// <summary>The prefix that runs a program inside <paramref name="ns"/>.</summary>
    public static string[] Exec(string ns) => ["ip", "netns", "exec", ns];

    /// <summary>Runs <paramref name="work"/> on a thread of its own that has entered <paramref name="ns"/>: sockets it
    /// makes belong to that namespace for their whole life.</summary>
    public static Thread StartIn(string ns, Action work, string name)
    {
        var thread = new Thread(() =>
        {
            using (var handle = File.OpenHandle("/var/run/netns/" + ns))
            {
                if (setns(handle.DangerousGetHandle().ToInt32(), CloneNewNet) != 0)
                {
                    throw new InvalidOperationException($"setns into {ns} failed: errno {Marshal.GetLastPInvokeError()}");
                }
            }

            work();
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return thread;
    }

    public void Dispose()
    {
        foreach (var ns in Enumerable.Reverse(_made))
        {
            Run("ip", ["netns", "del", ns], check: false);
        }

        _made.Clear();
    }

    private void Make(string ns)
    {
        // A namespace left by a crashed run of the same process id goes first.
        Run("ip", ["netns", "del", ns], check: false);
        Ip("netns", "add", ns);
        _made.Add(ns);
    }

    private static void Ip(params string[] args) => Run("ip", args, check: true);

    private static void Run(string file, IReadOnlyList<string> args, bool check)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (check && p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)}: exit {p.ExitCode}: {err.Trim()}");
        }
    }

    private const int CloneNewNet = 0x40000000;

    [DllImport("libc", SetLastError = true)]
    private static extern int setns(int fd, int nstype);

    [DllImport("libc")]
    private static extern uint geteuid();
}
