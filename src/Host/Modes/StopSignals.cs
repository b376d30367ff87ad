using System.Runtime.InteropServices;

namespace Orv.Host.Modes;

/// <summary>Turns SIGINT, SIGTERM and the end of standard input into a stop request.</summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];

    private StopSignals()
    {
    }

    /// <summary>Calls <paramref name="stop"/> with a reason on the first signal or at the end of standard input
    /// (unless standard input is /dev/null, which ends at once: a service manager's default).</summary>
    public static StopSignals Watch(Action<string> stop) => Watch(stop, stop, null);

    /// <summary>Calls <paramref name="signalled"/> with the signal's name on SIGINT or SIGTERM, <paramref name="endOfInput"/>
    /// at the end of standard input (not /dev/null), and <paramref name="secondInterrupt"/> on a second SIGINT.</summary>
    public static StopSignals Watch(Action<string> signalled, Action<string> endOfInput, Action? secondInterrupt)
    {
        var signals = new StopSignals();
        var interrupts = 0;
        foreach (var (signal, name) in new[] { (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGTERM, "SIGTERM") })
        {
            signals._registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // The loop ends the process itself, after the game's destroy.
                context.Cancel = true;
                if (signal == PosixSignal.SIGINT && Interlocked.Increment(ref interrupts) > 1 && secondInterrupt != null)
                {
                    secondInterrupt();
                    return;
                }

                signalled(name);
            }));
        }

        if (!StandardInputIsNull())
        {
            var reader = new Thread(() =>
            {
                try
                {
                    using var input = Console.OpenStandardInput();
                    var buffer = new byte[256];
                    while (input.Read(buffer, 0, buffer.Length) > 0)
                    {
                    }
                }
                catch (IOException)
                {
                }

                endOfInput("end of standard input");
            })
            { IsBackground = true, Name = "stdin watch" };
            reader.Start();
        }

        return signals;
    }

    public void Dispose() => _registrations.ForEach(r => r.Dispose());

    private static bool StandardInputIsNull()
    {
        try
        {
            return OperatingSystem.IsLinux() && new FileInfo("/proc/self/fd/0").LinkTarget == "/dev/null";
        }
        catch (IOException)
        {
            return false;
        }
    }
}
