/*
 * Records contact callbacks so that a test can compare them afterwards. The collision methods go
 * through Record or Record2D, which keep the collision object and then write the text line, while
 * the trigger methods go straight to Add because they receive only a collider. Lines are appended
 * in call order, so several logs that are given one list preserve the order of calls across their
 * objects.
 */
namespace Orv.Engine.Tests.Physics;

/// <summary>Writes "frame object Method other" for every contact method into a list the test owns.</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Can be swapped after AddComponent; a test that shares one list must assign it before
    /// stepping, or early calls land in this instance's own list.
    /// </summary>
    public List<string> Into = new();
    public List<Collision> Collisions = new();
    public List<Collision2D> Collisions2D = new();

    private void Add(string method, Object other) => Into.Add($"{Time.frameCount} {name} {method} {other.name}");

    protected override void OnCollisionEnter(Collision collision) => Record("OnCollisionEnter", collision);

    protected override void OnCollisionStay(Collision collision) => Record("OnCollisionStay", collision);

    protected override void OnCollisionExit(Collision collision) => Record("OnCollisionExit", collision);

    protected override void OnTriggerEnter(Collider other) => Add("OnTriggerEnter", other);

    protected override void OnTriggerStay(Collider other) => Add("OnTriggerStay", other);

    protected override void OnTriggerExit(Collider other) => Add("OnTriggerExit", other);

    protected override void OnCollisionEnter2D(Collision2D collision) => Record2D("OnCollisionEnter2D", collision);

    protected override void OnCollisionStay2D(Collision2D collision) => Record2D("OnCollisionStay2D", collision);

    protected override void OnCollisionExit2D(Collision2D collision) => Record2D("OnCollisionExit2D", collision);

    protected override void OnTriggerEnter2D(Collider2D other) => Add("OnTriggerEnter2D", other);

    protected override void OnTriggerStay2D(Collider2D other) => Add("OnTriggerStay2D", other);

    protected override void OnTriggerExit2D(Collider2D other) => Add("OnTriggerExit2D", other);

    private void Record(string method, Collision collision)
    {
        // Filled for enter, stay and exit alike, one item per collision line this component
        // writes; trigger lines add none.
        Collisions.Add(collision);
        Add(method, collision.collider);
    }

    private void Record2D(string method, Collision2D collision)
    {
        Collisions2D.Add(collision);
        Add(method, collision.collider);
    }
}
