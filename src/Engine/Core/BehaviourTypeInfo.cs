using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orv.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides, so the world only lists those.</summary>
internal sealed class BehaviourTypeInfo
{
    // Weak keys: behaviour types of hot-loaded games must not be pinned by this cache.
    private static readonly ConditionalWeakTable<Type, BehaviourTypeInfo> s_cache = new();

    public static readonly BehaviourTypeInfo None = new(false, false, false, false);

    private BehaviourTypeInfo(bool update, bool lateUpdate, bool fixedUpdate, bool onGui)
    {
        HasUpdate = update;
        HasLateUpdate = lateUpdate;
        HasFixedUpdate = fixedUpdate;
        HasOnGui = onGui;
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasOnGui { get; }

    public static BehaviourTypeInfo For(Type type) => s_cache.GetValue(type, Build);

    private static BehaviourTypeInfo Build(Type type)
        => new(Overrides(type, "Update"), Overrides(type, "LateUpdate"),
            Overrides(type, "FixedUpdate"), Overrides(type, "OnGUI"));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
