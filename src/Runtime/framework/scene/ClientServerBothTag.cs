using Orv.Engine;

namespace Framework;

/// <summary>Marks an object present on client and server; nothing in the runtime reads it.</summary>
public sealed class ClientServerBothTag : Behaviour
{
    public bool colliderTrigger = true;
}
