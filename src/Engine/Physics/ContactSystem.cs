namespace Orv.Engine;

/// <summary>A world's contact step, run after the fixed update of every fixed step: gathers the enabled colliders
/// and the bodies of active objects, then steps the 3D and the 2D contacts.</summary>
/// <remarks>Gathering walks the world's objects each step, so colliders added, moved, disabled or destroyed by any
/// means are seen without registration. A collider that is gone ends its contacts with an exit at this step.</remarks>
internal sealed class ContactSystem
{
    private readonly World _world;

    public ContactSystem(World world)
    {
        _world = world;
        Space3D = new ContactSpace3D(world);
        Space2D = new ContactSpace2D(world);
    }

    public ContactSpace3D Space3D { get; }

    public ContactSpace2D Space2D { get; }

    public void Step(float dt)
    {
        Space3D.BeginGather();
        Space2D.BeginGather();
        var objects = _world.GameObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.activeInHierarchy)
            {
                continue;
            }

            var components = go.Components;
            for (var j = 0; j < components.Count; j++)
            {
                switch (components[j])
                {
                    case { IsDestroyed: true }:
                        break;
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
        }

        Space3D.Step(dt);
        Space2D.Step(dt);
    }
}
