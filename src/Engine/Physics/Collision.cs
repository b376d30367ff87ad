namespace Orv.Engine;

/// <summary>What a 3D collision reports to one of the two objects: the other collider, their relative velocity and
/// the contact points.</summary>
/// <remarks>The contact step hands the same record to every stay and the exit of one contact, updated in place;
/// an exit record has no contact points.</remarks>
public sealed class Collision
{
    private ContactPoint[] _contacts;

    /// <summary>Creates a collision record; the contact points are copied.</summary>
    public Collision(Collider collider, Vector3 relativeVelocity, IEnumerable<ContactPoint>? contacts = null)
    {
        ArgumentNullException.ThrowIfNull(collider);
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
        _contacts = contacts?.ToArray() ?? [];
    }

    /// <summary>The other object's collider.</summary>
    public Collider collider { get; }

    /// <summary>The other object.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The other object's transform.</summary>
    public Transform transform => collider.transform;

    /// <summary>The other object's rigid body, or none.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The relative linear velocity of the two objects at the contact.</summary>
    public Vector3 relativeVelocity { get; private set; }

    /// <summary>Number of contact points.</summary>
    public int contactCount => _contacts.Length;

    /// <summary>The contact points (a copy).</summary>
    public ContactPoint[] contacts => (ContactPoint[])_contacts.Clone();

    /// <summary>The contact point at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No contact point has that index.</exception>
    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _contacts.Length);
        return _contacts[index];
    }

    /// <summary>Refreshes the record for the next event of the same contact; no contact point on exit.</summary>
    internal void Refresh(Vector3 relativeVelocity, in ContactPoint contact, bool hasContact)
    {
        this.relativeVelocity = relativeVelocity;
        if (!hasContact)
        {
            _contacts = [];
            return;
        }

        if (_contacts.Length != 1)
        {
            _contacts = new ContactPoint[1];
        }

        _contacts[0] = contact;
    }
}
