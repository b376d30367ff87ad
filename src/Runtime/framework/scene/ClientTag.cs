using Orv.Engine;

namespace Framework;

/// <summary>Marks a client-side object; nothing in the runtime reads it.</summary>
public sealed class ClientTag : Behaviour
{
    public bool colliderTrigger = true;
}
