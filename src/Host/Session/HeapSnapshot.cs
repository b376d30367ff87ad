using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Diagnostics.NETCore.Client;

namespace Orv.Host.Session;

/// <summary>Writes a snapshot of this process's heap to a file with the runtime's own dump tool, run as a child whose
/// output the host reads and drops: the tool's progress lines must never reach standard output, which in the stdio mode
/// is the protocol channel.</summary>
internal static class HeapSnapshot
{
    private static readonly HashSet<Process> Running = new();

    // Only one tracer can attach to a process: a dump started while another runs fails at once, so they take turns.
    private static readonly object OneAtATime = new();

    /// <summary>A dump taking longer than this is given up.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // prctl(PR_SET_PTRACER, pid): lets the tool trace this process where a kernel only allows tracing descendants.
    private const int PrSetPtracer = 0x59616d61;

    /// <summary>Writes the snapshot to <paramref name="path"/>; throws with the tool's reason when it fails.</summary>
    public static void Write(string path)
    {
        lock (OneAtATime)
        {
            WriteAlone(path);
        }
    }

    private static void WriteAlone(string path)
    {
        var tool = Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "createdump");
        if (!OperatingSystem.IsLinux() || !File.Exists(tool))
        {
            // Elsewhere the runtime runs the tool itself.
            new DiagnosticsClient(Environment.ProcessId).WriteDump(DumpType.WithHeap, path, logDumpGeneration: false);
            return;
        }

        // The shell waits for a line before it becomes the tool (same process id), so the tracing permission is in
        // place before the tool attaches.
        var info = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-c", "read go && exec \"$0\" --withheap -f \"$1\" \"$2\"", tool, path, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(arg);
        }

        using var child = Process.Start(info) ?? throw new IOException("the dump tool did not start");
        lock (Running)
        {
            Running.Add(child);
        }

        try
        {
            Run(child, path);
        }
        finally
        {
            lock (Running)
            {
                Running.Remove(child);
            }
        }
    }

    /// <summary>Ends every dump tool still running (the process is ending).</summary>
    public static void StopAll()
    {
        lock (Running)
        {
            foreach (var child in Running)
            {
                try
                {
                    child.Kill();
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    // Ended already.
                }
            }
        }
    }

    private static void Run(Process child, string path)
    {
        _ = SetPtracer(PrSetPtracer, (nuint)child.Id, 0, 0, 0);
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        child.StandardInput.WriteLine("go");
        child.StandardInput.Close();
        if (!child.WaitForExit(Timeout))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException($"the dump tool did not finish within {Timeout.TotalSeconds:F0} s");
        }

        child.WaitForExit();
        if (child.ExitCode != 0 || !File.Exists(path))
        {
            var said = (output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult()).Trim().Split('\n').LastOrDefault() ?? string.Empty;
            throw new IOException($"the dump tool exited with code {child.ExitCode}: {said.Trim()}");
        }
    }

    [DllImport("libc", EntryPoint = "prctl", SetLastError = true)]
    private static extern int SetPtracer(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);
}
