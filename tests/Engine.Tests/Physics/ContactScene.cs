/*
 * Lets one test body run against 3D or 2D components through delegates that hide the concrete
 * types. The bool given to AddBox makes the collider a trigger, and the one given to AddBody makes
 * the body kinematic. SetVelocity looks the body up on the object, so AddBody has to run first.
 */
namespace Orv.Engine.Tests.Physics;

/// <summary>One dimension's parts for a contact scene: how to give an object a collider and a body.</summary>
public sealed record ContactScene(string Dimension, Func<GameObject, bool, Component> AddBox, Func<GameObject, bool, Component> AddBody,
    Action<GameObject, Vector3> SetVelocity)
{
    public static readonly ContactScene ThreeD = new("3D",
        (go, trigger) => { var c = go.AddComponent<BoxCollider>(); c.isTrigger = trigger; return c; },
        (go, kinematic) => { var b = go.AddComponent<Rigidbody>(); b.isKinematic = kinematic; return b; },
        (go, v) => go.GetComponent<Rigidbody>()!.velocity = v);

    public static readonly ContactScene TwoD = new("2D",
        (go, trigger) => { var c = go.AddComponent<BoxCollider2D>(); c.isTrigger = trigger; return c; },
        (go, kinematic) => { var b = go.AddComponent<Rigidbody2D>(); b.isKinematic = kinematic; return b; },
        (go, v) => go.GetComponent<Rigidbody2D>()!.velocity = v);

    /// <summary>
    /// The record's generated text would list the delegates as well; this prints just 3D or 2D.
    /// </summary>
    public override string ToString() => Dimension;
}
