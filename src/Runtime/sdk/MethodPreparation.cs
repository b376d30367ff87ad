using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orv.OrvMGSDK;

/// <summary>
/// Compiles a freshly loaded game's methods on a pool thread, so the frames after the load do not stall compiling them
/// on the main thread. Stopped before its domain is disposed: it then lets go of every assembly it was given and never
/// touches them again, so it cannot keep the domain from unloading.
/// </summary>
internal sealed class MethodPreparation : IThreadPoolWorkItem
{
    private const BindingFlags kDeclared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    // Bounds a stop: one method compiles in far less, so only a stuck compile makes the stop go on without it.
    private static readonly TimeSpan kStopWait = TimeSpan.FromSeconds(5);

    private readonly ManualResetEventSlim _done = new(false);
    private Assembly[]? _assemblies;
    private volatile bool _stopping;
    private int _prepared;

    private MethodPreparation(Assembly[] assemblies) => _assemblies = assemblies;

    /// <summary>Methods compiled so far.</summary>
    internal int Prepared => Volatile.Read(ref _prepared);

    /// <summary>Set once the work has ended, finished or stopped.</summary>
    internal WaitHandle Done => _done.WaitHandle;

    /// <summary>Starts compiling the methods of <paramref name="assemblies"/> on a pool thread.</summary>
    internal static MethodPreparation Start(Assembly[] assemblies)
    {
        var preparation = new MethodPreparation(assemblies);
        // No execution context flows: the work needs none and holds nothing of the caller's.
        ThreadPool.UnsafeQueueUserWorkItem(preparation, preferLocal: false);
        return preparation;
    }

    /// <summary>Stops the work and waits, bounded, until it has let go of its assemblies.</summary>
    /// <returns>Whether the work had ended within the wait.</returns>
    internal bool Stop()
    {
        _stopping = true;
        return _done.Wait(kStopWait);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            PrepareAll();
        }
        finally
        {
            // The frame that held the assemblies and types has returned by now: a local of it could otherwise still
            // root the domain (unoptimised code keeps every local alive to the end of its method) while the stop,
            // woken by this, goes on to check that the domain is collected.
            _done.Set();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PrepareAll()
    {
        foreach (var assembly in Interlocked.Exchange(ref _assemblies, null) ?? [])
        {
            foreach (var type in TypesOf(assembly))
            {
                if (_stopping)
                {
                    return;
                }

                try
                {
                    PrepareType(type);
                }
                catch (Exception)
                {
                    // A type whose members cannot be read fails as it would have when used; the rest go on.
                }
            }
        }
    }

    private void PrepareType(Type type)
    {
        // Open generic code has no single compiled form.
        if (type.ContainsGenericParameters)
        {
            return;
        }

        foreach (var method in type.GetMethods(kDeclared).Concat<MethodBase>(type.GetConstructors(kDeclared)))
        {
            if (_stopping)
            {
                return;
            }

            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null)
            {
                continue;
            }

            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                Interlocked.Increment(ref _prepared);
            }
            catch (Exception)
            {
                // A method that cannot be compiled ahead fails as it would have when called; nothing to report here.
            }
        }
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }
}
