using Orv.Engine;

namespace Framework;

/// <summary>Relays its object's contact events to callbacks that game code assigns (hot-fix classes are not
/// components and cannot receive them). Every field starts empty; an empty field ignores its event. The 2D stay
/// events are not relayed.</summary>
public sealed class CollisionPasser : Behaviour
{
    public Action<Collision>? OnCollisionEnterCallback;
    public Action<Collision>? OnCollisionExitCallback;
    public Action<Collision>? OnCollisionStayCallback;
    public Action<Collider>? OnTriggerEnterCallback;
    public Action<Collider>? OnTriggerExitCallback;
    public Action<Collider>? OnTriggerStayCallback;
    public Action<Collision2D>? OnCollisionEnter2DCallback;
    public Action<Collision2D>? OnCollisionExit2DCallback;
    public Action<Collider2D>? OnTriggerEnter2DCallback;
    public Action<Collider2D>? OnTriggerExit2DCallback;

    protected override void OnCollisionEnter(Collision collision) => OnCollisionEnterCallback?.Invoke(collision);

    protected override void OnCollisionExit(Collision collision) => OnCollisionExitCallback?.Invoke(collision);

    protected override void OnCollisionStay(Collision collision) => OnCollisionStayCallback?.Invoke(collision);

    protected override void OnTriggerEnter(Collider other) => OnTriggerEnterCallback?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => OnTriggerExitCallback?.Invoke(other);

    protected override void OnTriggerStay(Collider other) => OnTriggerStayCallback?.Invoke(other);

    protected override void OnCollisionEnter2D(Collision2D collision) => OnCollisionEnter2DCallback?.Invoke(collision);

    protected override void OnCollisionExit2D(Collision2D collision) => OnCollisionExit2DCallback?.Invoke(collision);

    protected override void OnTriggerEnter2D(Collider2D other) => OnTriggerEnter2DCallback?.Invoke(other);

    protected override void OnTriggerExit2D(Collider2D other) => OnTriggerExit2DCallback?.Invoke(other);
}
