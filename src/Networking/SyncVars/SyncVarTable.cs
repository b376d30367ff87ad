/*
 * Finds a behaviour type's SyncVar fields by reflection, gives each its dirty bit and caches the
 * result per type. Build walks the base chain and makes one SyncVarField per field, whose
 * constructor compiles a getter and a setter, so later reads and writes go through delegates
 * instead of reflection. Bits follow field order, so the writing and the reading side must agree
 * on the fields and their order. A missing hook method or a 65th field throws when the type is
 * looked up.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Orv.Networking.Behaviours;

namespace Orv.Networking;

/// <summary>The synchronised variables of each behaviour type, with compiled accessors (no boxing per value).</summary>
/// <remarks>Keyed by type, so it can hold a script domain's types: <see cref="Forget"/> drops them at unload.</remarks>
internal static class SyncVarTable
{
    private static readonly ConcurrentDictionary<Type, SyncVarField[]> s_fields = new();

    /// <summary>
    /// Threads asking for a new type together may each run Build, but GetOrAdd keeps one array and
    /// returns that one to them all. If Build throws, nothing is cached.
    /// </summary>
    public static SyncVarField[] For(Type type) => s_fields.GetOrAdd(type, Build);

    public static void Forget(Func<Type, bool> belongs)
    {
        // Keys is a snapshot, so removing entries inside the loop does not disturb it.
        foreach (var type in s_fields.Keys)
        {
            if (belongs(type))
            {
                s_fields.TryRemove(type, out _);
            }
        }
    }

    private static SyncVarField[] Build(Type type)
    {
        // The stack reverses the walk: for C deriving from B it pushes C, then B, and yields B
        // first, so B's fields get the same bits in every subclass.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(NetworkBehaviour); t = t.BaseType)
        {
            chain.Push(t);
        }

        var fields = new List<SyncVarField>();
        foreach (var t in chain)
        {
            // DeclaredOnly keeps inherited fields from being counted twice; the sort is needed
            // because GetFields promises no order.
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(static f => f.IsDefined(typeof(SyncVarAttribute)))
                .OrderBy(static f => f.MetadataToken);
            foreach (var field in declared)
            {
                // A shift by 64 wraps to 1UL << 0, which would share the first field's bit.
                if (fields.Count == 64)
                {
                    throw new NotSupportedException($"{type.Name} has more than 64 synchronised variables");
                }

                var hookName = field.GetCustomAttribute<SyncVarAttribute>()!.hook;
                // Searched on the declaring type, because reflection on a derived type would not
                // return a base class's private hook.
                var hook = string.IsNullOrEmpty(hookName) ? null : t.GetMethod(hookName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [field.FieldType, field.FieldType])
                    ?? throw new NotSupportedException($"{t.Name}.{field.Name}: no hook method {hookName}({field.FieldType.Name}, {field.FieldType.Name})");
                var kind = typeof(SyncVarField<,>).MakeGenericType(t, field.FieldType);
                // The bit comes from the fields found so far: the third sees a Count of 2 and gets
                // 1UL << 2 = 4.
                fields.Add((SyncVarField)Activator.CreateInstance(kind, field, hook, 1UL << fields.Count)!);
            }
        }

        return fields.ToArray();
    }
}

/// <summary>One synchronised variable: its bit, and how to write it and read it back.</summary>
internal abstract class SyncVarField
{
    protected SyncVarField(ulong bit) => Bit = bit;

    public ulong Bit { get; }

    public abstract void Write(NetworkWriter writer, NetworkBehaviour behaviour);

    /// <summary>Reads a value into the field; when it differs from the current one the hook runs with both.</summary>
    public abstract void Read(NetworkReader reader, NetworkBehaviour behaviour);
}

/// <summary>A synchronised variable of type <typeparamref name="T"/> declared on <typeparamref name="TBehaviour"/>.</summary>
internal sealed class SyncVarField<TBehaviour, T> : SyncVarField where TBehaviour : NetworkBehaviour
{
    private readonly Func<TBehaviour, T> _get;
    private readonly Action<TBehaviour, T> _set;
    private readonly Action<TBehaviour, T, T>? _hook;

    public SyncVarField(FieldInfo field, MethodInfo? hook, ulong bit)
        : base(bit)
    {
        var owner = Expression.Parameter(typeof(TBehaviour), "owner");
        var value = Expression.Parameter(typeof(T), "value");
        _get = Expression.Lambda<Func<TBehaviour, T>>(Expression.Field(owner, field), owner).Compile();
        _set = Expression.Lambda<Action<TBehaviour, T>>(Expression.Assign(Expression.Field(owner, field), value), owner, value).Compile();
        // An open instance delegate: its first argument is the behaviour, so one delegate serves
        // all instances.
        _hook = hook is null ? null : (Action<TBehaviour, T, T>)Delegate.CreateDelegate(typeof(Action<TBehaviour, T, T>), hook);
    }

    public override void Write(NetworkWriter writer, NetworkBehaviour behaviour) => NetworkCodecs.Get<T>().Write(writer, _get((TBehaviour)behaviour));

    public override void Read(NetworkReader reader, NetworkBehaviour behaviour)
    {
        var owner = (TBehaviour)behaviour;
        // Decoded before the comparison, so the reader moves past the value even when nothing
        // changes.
        var value = NetworkCodecs.Get<T>().Read(reader);
        var old = _get(owner);
        if (EqualityComparer<T>.Default.Equals(old, value))
        {
            return;
        }

        // Assigned before the hook runs, so the hook already sees the new value in the field.
        _set(owner, value);
        if (_hook is not null)
        {
            behaviour.RunHook(Bit, _hook, owner, old, value);
        }
    }
}
