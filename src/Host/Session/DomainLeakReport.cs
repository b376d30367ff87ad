using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Microsoft.Diagnostics.Runtime;

namespace Orv.Host.Session;

/// <summary>Names what still holds a destroyed game's domain: a snapshot of this process's heap, walked from the
/// domain's objects back to their roots, reduced to one line with the shortest root path.</summary>
/// <remarks><see cref="Capture"/> runs on the main thread while the domain is still reachable; <see cref="Write"/> runs
/// on a worker thread, because a snapshot and its walk take seconds. The snapshot holds the process's memory, secrets
/// included, so it goes into a folder only this user can read and is deleted at once.</remarks>
internal static class DomainLeakReport
{
    /// <summary>The start of every report line.</summary>
    public const string Prefix = "leak report: ";

    // Snapshot folders of reports still being written: a process that ends meanwhile deletes them on its way out
    // rather than leave a copy of its memory in the temp folder.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> s_writing = new();

    static DomainLeakReport() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        HeapSnapshot.StopAll();
        foreach (var folder in s_writing.Keys)
        {
            Delete(folder);
        }
    };

    /// <summary>What the report needs of the still-alive contexts behind <paramref name="contexts"/>; none when they
    /// are gone already.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LeakSuspect? Capture(IEnumerable<WeakReference> contexts, string gamePath)
    {
        var methodTables = new List<ulong>();
        foreach (var handle in contexts)
        {
            if (handle.Target is not AssemblyLoadContext context)
            {
                continue;
            }

            foreach (var assembly in context.Assemblies)
            {
                if (AnyType(assembly) is { } type)
                {
                    methodTables.Add((ulong)type.TypeHandle.Value);
                }
            }
        }

        return methodTables.Count == 0 ? null : new LeakSuspect(methodTables, gamePath);
    }

    /// <summary>Takes the snapshot and returns the report line. Never throws: a failure is said in the line.</summary>
    public static string Write(LeakSuspect suspect)
    {
        DirectoryInfo? folder = null;
        try
        {
            folder = Directory.CreateTempSubdirectory("orv-leak-");
            s_writing[folder.FullName] = 0;
            var dump = Path.Combine(folder.FullName, "heap.dmp");
            HeapSnapshot.Write(dump);
            using var target = DataTarget.LoadDump(dump);
            using var runtime = OpenRuntime(target);
            var path = LeakRootFinder.Find(runtime, suspect);
            return path == null
                ? Prefix + suspect.GamePath + ": no root path to the domain was found (it may have been collected meanwhile)"
                : Prefix + suspect.GamePath + " is held by " + path.Holder + ": " + path.Format();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Prefix + suspect.GamePath + ": the heap could not be inspected (" + e.GetType().Name + ": " + e.Message + ")";
        }
        finally
        {
            if (folder != null)
            {
                Delete(folder.FullName);
                s_writing.TryRemove(folder.FullName, out _);
            }
        }
    }

    private static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover snapshot folder in the temp folder is removed with it.
        }
    }

    // The snapshot is of this very runtime, so its data access library is the one beside it, whatever version the
    // snapshot reports (a snapshot without module images reports none).
    private static ClrRuntime OpenRuntime(DataTarget target)
    {
        var clr = target.ClrVersions[0];
        var dac = Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(),
            OperatingSystem.IsWindows() ? "mscordaccore.dll" : OperatingSystem.IsMacOS() ? "libmscordaccore.dylib" : "libmscordaccore.so");
        return File.Exists(dac) ? clr.CreateRuntime(dac, ignoreMismatch: true) : clr.CreateRuntime();
    }

    private static Type? AnyType(System.Reflection.Assembly assembly)
    {
        try
        {
            return assembly.GetTypes().FirstOrDefault(t => !t.ContainsGenericParameters);
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            return e.Types.FirstOrDefault(t => t is { ContainsGenericParameters: false });
        }
    }
}
