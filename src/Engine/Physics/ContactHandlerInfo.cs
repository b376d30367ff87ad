using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orv.Engine;

/// <summary>Looks up and caches <see cref="ContactHandlers"/> per behaviour type.</summary>
internal static class ContactHandlerInfo
{
    // Weak keys: behaviour types of hot-loaded games must not be pinned by this cache.
    private static readonly ConditionalWeakTable<Type, Box> s_cache = new();

    // In bit order: 3D collision, 3D trigger, 2D collision, 2D trigger; each enter, stay, exit.
    private static readonly (string Name, Type Arg)[] Methods =
    [
        ("OnCollisionEnter", typeof(Collision)), ("OnCollisionStay", typeof(Collision)), ("OnCollisionExit", typeof(Collision)),
        ("OnTriggerEnter", typeof(Collider)), ("OnTriggerStay", typeof(Collider)), ("OnTriggerExit", typeof(Collider)),
        ("OnCollisionEnter2D", typeof(Collision2D)), ("OnCollisionStay2D", typeof(Collision2D)), ("OnCollisionExit2D", typeof(Collision2D)),
        ("OnTriggerEnter2D", typeof(Collider2D)), ("OnTriggerStay2D", typeof(Collider2D)), ("OnTriggerExit2D", typeof(Collider2D)),
    ];

    /// <summary>The bit of one contact method.</summary>
    public static ContactHandlers Bit(bool is2D, bool trigger, ContactPhase phase)
        => (ContactHandlers)(1 << ((is2D ? 6 : 0) + (trigger ? 3 : 0) + (int)phase));

    public static ContactHandlers For(Type type) => s_cache.GetValue(type, static t => new Box(Build(t))).Value;

    private static ContactHandlers Build(Type type)
    {
        var flags = ContactHandlers.Resolved;
        for (var i = 0; i < Methods.Length; i++)
        {
            var m = type.GetMethod(Methods[i].Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                [Methods[i].Arg]);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
            {
                flags |= (ContactHandlers)(1 << i);
            }
        }

        return flags;
    }

    private sealed class Box(ContactHandlers value)
    {
        public ContactHandlers Value { get; } = value;
    }
}
