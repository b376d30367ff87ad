namespace Orv.Engine;

/// <summary>Contact methods: the contact step calls them on the active and enabled behaviours of both objects of a
/// contact (and of the objects of their rigid bodies), after the fixed update that moved them.</summary>
public abstract partial class Behaviour
{
    /// <summary>A solid 3D contact began.</summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>A solid 3D contact lasted through one more fixed step.</summary>
    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary>A solid 3D contact ended (the record has no contact points).</summary>
    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>A 3D trigger contact began with <paramref name="other"/>.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A 3D trigger contact lasted through one more fixed step.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>A 3D trigger contact ended.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid 2D contact began.</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    /// <summary>A solid 2D contact lasted through one more fixed step.</summary>
    protected virtual void OnCollisionStay2D(Collision2D collision)
    {
    }

    /// <summary>A solid 2D contact ended (the record has no contact points).</summary>
    protected virtual void OnCollisionExit2D(Collision2D collision)
    {
    }

    /// <summary>A 2D trigger contact began with <paramref name="other"/>.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>A 2D trigger contact lasted through one more fixed step.</summary>
    protected virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    /// <summary>A 2D trigger contact ended.</summary>
    protected virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    internal bool Handles(ContactHandlers method)
    {
        // A behaviour the world has not registered yet has no type info of its own.
        if (TypeInfo == BehaviourTypeInfo.None)
        {
            InitTypeInfo();
        }

        return (TypeInfo.ContactHandlers & method) != 0;
    }

    internal void CallCollision(ContactPhase phase, Collision collision)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnCollisionEnter(collision); break;
            case ContactPhase.Stay: OnCollisionStay(collision); break;
            default: OnCollisionExit(collision); break;
        }
    }

    internal void CallTrigger(ContactPhase phase, Collider other)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnTriggerEnter(other); break;
            case ContactPhase.Stay: OnTriggerStay(other); break;
            default: OnTriggerExit(other); break;
        }
    }

    internal void CallCollision2D(ContactPhase phase, Collision2D collision)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnCollisionEnter2D(collision); break;
            case ContactPhase.Stay: OnCollisionStay2D(collision); break;
            default: OnCollisionExit2D(collision); break;
        }
    }

    internal void CallTrigger2D(ContactPhase phase, Collider2D other)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnTriggerEnter2D(other); break;
            case ContactPhase.Stay: OnTriggerStay2D(other); break;
            default: OnTriggerExit2D(other); break;
        }
    }
}
