using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orv.Engine;

/// <summary>Which per-frame callbacks and contact methods a behaviour type overrides, so the world only lists those
/// and the contact step skips the rest.</summary>
internal sealed class BehaviourTypeInfo
{
    // Weak keys: behaviour types of hot-loaded games must not be pinned by this cache.
    private static readonly ConditionalWeakTable<Type, BehaviourTypeInfo> s_cache = new();

    public static readonly BehaviourTypeInfo None = new(null, false, false, false, false);

    // The type is kept for the contact lookup; a table value pins no key.
    private readonly Type? _type;
    private ContactHandlers? _contacts;

    private BehaviourTypeInfo(Type? type, bool update, bool lateUpdate, bool fixedUpdate, bool onGui)
    {
        _type = type;
        HasUpdate = update;
        HasLateUpdate = lateUpdate;
        HasFixedUpdate = fixedUpdate;
        HasOnGui = onGui;
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasOnGui { get; }

    /// <summary>The contact methods the type overrides; looked up when first asked, since most types never touch.</summary>
    public ContactHandlers ContactHandlers => _contacts ??= _type == null ? ContactHandlers.None : ContactHandlerInfo.Of(_type);

    public static BehaviourTypeInfo For(Type type) => s_cache.GetValue(type, Build);

    private static BehaviourTypeInfo Build(Type type)
        => new(type, Overrides(type, "Update"), Overrides(type, "LateUpdate"),
            Overrides(type, "FixedUpdate"), Overrides(type, "OnGUI"));

    /// <summary>True when <paramref name="type"/> overrides the behaviour method of that name and parameters.</summary>
    internal static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
