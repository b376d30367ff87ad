namespace Orv.Engine;

/// <summary>A world's contact step, run after the fixed update of every fixed step: gathers the enabled colliders
/// and the bodies of active objects, then steps the 3D and the 2D contacts.</summary>
/// <remarks>Colliders and bodies register here when they are added to an object and leave when destroyed, so a world
/// without them pays nothing for contacts. Each step takes the registered ones that are enabled on active objects, in
/// the order of the world's objects (then of their components), as a walk of the whole world would see them. A
/// collider that is gone ends its contacts with an exit at this step.</remarks>
internal sealed class ContactSystem
{
    private readonly List<Entry> _members = new();
    private long _nextSequence;

    public ContactSystem(World world)
    {
        Space3D = new ContactSpace3D(world);
        Space2D = new ContactSpace2D(world);
    }

    public ContactSpace3D Space3D { get; }

    public ContactSpace2D Space2D { get; }

    /// <summary>Whether the component takes part in contacts when enabled on an active object.</summary>
    public static bool Takes(Component c) => c is Collider or Collider2D or Rigidbody or Rigidbody2D;

    /// <summary>Registers a collider or body just added to an object of the world.</summary>
    public void Register(Component c) => _members.Add(new Entry(c, _nextSequence++));

    public void Step(float dt)
    {
        Prune();
        if (_members.Count == 0 && Space3D.ActiveCount == 0 && Space2D.ActiveCount == 0)
        {
            return;
        }

        Space3D.BeginGather();
        Space2D.BeginGather();
        foreach (var (component, _) in _members)
        {
            var go = component.gameObject;
            if (!go.activeInHierarchy)
            {
                continue;
            }

            switch (component)
            {
                case Collider { enabled: true } c:
                    Space3D.AddCollider(c);
                    break;
                case Collider2D { enabled: true } c:
                    Space2D.AddCollider(c);
                    break;
                case Rigidbody b:
                    Space3D.AddBody(b);
                    break;
                case Rigidbody2D b:
                    Space2D.AddBody(b);
                    break;
            }
        }

        Space3D.Step(dt);
        Space2D.Step(dt);
    }

    // Drops destroyed members and restores the world's order, which removing an object (its slot takes the last
    // object) or adding a component to an older object changes. Sorting happens only when the order is off.
    private void Prune()
    {
        var kept = 0;
        var ordered = true;
        long previous = long.MinValue;
        for (var i = 0; i < _members.Count; i++)
        {
            var entry = _members[i];
            if (entry.Component.IsDestroyed || entry.Component.gameObject.IsDestroyed)
            {
                continue;
            }

            var key = OrderKey(entry);
            ordered &= key >= previous;
            previous = key;
            _members[kept++] = entry;
        }

        _members.RemoveRange(kept, _members.Count - kept);
        if (!ordered)
        {
            _members.Sort(static (a, b) =>
            {
                var byObject = a.Component.gameObject.WorldIndex.CompareTo(b.Component.gameObject.WorldIndex);
                return byObject != 0 ? byObject : a.Sequence.CompareTo(b.Sequence);
            });
        }
    }

    // Components of one object keep their order in the object, which is the order they were added in.
    private static long OrderKey(Entry entry) => ((long)entry.Component.gameObject.WorldIndex << 40) | (entry.Sequence & 0xFF_FFFF_FFFF);

    private readonly record struct Entry(Component Component, long Sequence);
}
