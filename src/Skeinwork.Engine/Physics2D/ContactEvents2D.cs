using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Physics2D;

/// <summary>Hands the 2D contact and trigger events of its object's colliders (or its body's) to whoever subscribes (scripts).</summary>
public sealed class ContactEvents2D : Component, ICollisionHandler2D, ITriggerHandler2D
{
    public const string KindName = "ContactEvents2D";

    public event Action<Collision2D>? CollisionEntered;

    public event Action<Collision2D>? CollisionStayed;

    public event Action<Collision2D>? CollisionExited;

    public event Action<Collider2D>? TriggerEntered;

    public event Action<Collider2D>? TriggerStayed;

    public event Action<Collider2D>? TriggerExited;

    public void OnCollisionEnter2D(Collision2D collision) => CollisionEntered?.Invoke(collision);

    public void OnCollisionStay2D(Collision2D collision) => CollisionStayed?.Invoke(collision);

    public void OnCollisionExit2D(Collision2D collision) => CollisionExited?.Invoke(collision);

    public void OnTriggerEnter2D(Collider2D other) => TriggerEntered?.Invoke(other);

    public void OnTriggerStay2D(Collider2D other) => TriggerStayed?.Invoke(other);

    public void OnTriggerExit2D(Collider2D other) => TriggerExited?.Invoke(other);

    protected override void OnCloned(Component source)
    {
        CollisionEntered = CollisionStayed = CollisionExited = null;
        TriggerEntered = TriggerStayed = TriggerExited = null;
    }
}
