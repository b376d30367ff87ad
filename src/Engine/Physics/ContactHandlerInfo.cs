namespace Orv.Engine;

/// <summary>The bits of <see cref="ContactHandlers"/>: which contact methods a behaviour type overrides (cached per
/// type in <see cref="BehaviourTypeInfo"/>).</summary>
internal static class ContactHandlerInfo
{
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

    /// <summary>The contact methods <paramref name="type"/> overrides.</summary>
    public static ContactHandlers Of(Type type)
    {
        var flags = ContactHandlers.None;
        for (var i = 0; i < Methods.Length; i++)
        {
            if (BehaviourTypeInfo.Overrides(type, Methods[i].Name, Methods[i].Arg))
            {
                flags |= (ContactHandlers)(1 << i);
            }
        }

        return flags;
    }
}
