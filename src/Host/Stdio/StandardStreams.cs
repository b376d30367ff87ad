using Microsoft.Win32.SafeHandles;

namespace Orv.Host.Stdio;

/// <summary>Standard input and output as the stdio mode needs them: a broken output pipe must surface as an error,
/// and a closed input must read as ended.</summary>
internal static class StandardStreams
{
    private const int OCloExec = 0x80000;

    /// <summary>Standard output as a stream whose writes fail once the reader has gone.</summary>
    /// <remarks>The console stream of .NET swallows a broken pipe and reports success, so acknowledgements would
    /// vanish silently; a plain stream over descriptor 1 gets the error.</remarks>
    public static Stream OpenOutput() => OperatingSystem.IsWindows()
        ? Console.OpenStandardOutput()
        : new FileStream(new SafeFileHandle(1, ownsHandle: false), FileAccess.Write, bufferSize: 0);

    /// <summary>Standard input, or an empty stream when the process was started with it closed.</summary>
    public static Stream OpenInput() => IsInputClosedAtStart() ? Stream.Null : Console.OpenStandardInput();

    /// <summary>True when descriptor 0 was closed when the process started.</summary>
    /// <remarks>The runtime then reuses descriptor 0 for a pipe of its own, and reading it would wait forever. A
    /// descriptor inherited as standard input can never be close-on-exec, one the process opened itself usually is.</remarks>
    public static bool IsInputClosedAtStart()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        string[] info;
        try
        {
            info = File.ReadAllLines("/proc/self/fdinfo/0");
        }
        catch (FileNotFoundException)
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        foreach (var line in info)
        {
            if (line.StartsWith("flags:", StringComparison.Ordinal))
            {
                // Octal, as the kernel writes it.
                var digits = line[6..].Trim();
                return digits.Length > 0 && digits.All(c => c is >= '0' and <= '7') && (Convert.ToInt64(digits, 8) & OCloExec) != 0;
            }
        }

        return false;
    }
}
