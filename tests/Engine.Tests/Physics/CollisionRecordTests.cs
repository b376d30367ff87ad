/*
 * Checks the Collision and Collision2D records on their own, built by hand without running a
 * physics step. They must point at the other collider and its object, hold contacts that callers
 * cannot change, and reject an index outside the contact list.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Physics;

public sealed class CollisionRecordTests : WorldFixture
{
    [Fact]
    public void A_collision_names_the_other_collider_its_object_and_keeps_its_own_copy_of_the_contacts()
    {
        var self = new GameObject("self").AddComponent<Collider>();
        var other = new GameObject("wall").AddComponent<Collider>();
        other.isTrigger = true;
        var contacts = new[] { new ContactPoint(new Vector3(1, 0, 0), Vector3.left, self, other, -0.01f) };

        var collision = new Collision(other, new Vector3(0, 0, 3), contacts);
        // Two ways to spoil the record are tried: overwriting the array it was built from, and
        // overwriting the array it hands out. Both must be copies for the checks below to hold.
        contacts[0] = default;
        collision.contacts[0] = default;

        Assert.Same(other.gameObject, collision.gameObject);
        Assert.Same(other.transform, collision.transform);
        Assert.True(collision.collider.isTrigger);
        Assert.Equal(new Vector3(0, 0, 3), collision.relativeVelocity);
        Assert.Equal(1, collision.contactCount);
        Assert.Same(other, collision.GetContact(0).otherCollider);
        Assert.Equal(new Vector3(1, 0, 0), collision.GetContact(0).point);
    }

    /// <summary>
    /// With one contact, -1 lies just before the valid range and 1 just after it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void Asking_for_a_contact_that_is_not_there_is_an_argument_error(int index)
    {
        var other = new GameObject("ball").AddComponent<Collider2D>();
        var self = new GameObject("paddle").AddComponent<Collider2D>();
        var collision = new Collision2D(other, self, new Vector2(1, 2), [new ContactPoint2D(Vector2.zero, Vector2.up, other, self, 0f)]);

        Assert.Throws<ArgumentOutOfRangeException>(() => collision.GetContact(index));
        // The first constructor argument is the collider that was hit, and the second, the
        // receiver's own, comes back as otherCollider.
        Assert.Same(self, collision.otherCollider);
        Assert.Same(other.gameObject, collision.gameObject);
        // A record built without contacts has an empty list, so even index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Collision(new GameObject("x").AddComponent<Collider>(), Vector3.zero).GetContact(0));
    }
}
