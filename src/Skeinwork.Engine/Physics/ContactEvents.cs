/*
 * Turns the handler calls of ICollisionHandler and ITriggerHandler into events. Each On method
 * invokes its event directly, so subscribers run one after another before the call returns, and an
 * exception from one reaches the caller and skips the rest. With no subscribers a call does
 * nothing.
 */
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Physics;

/// <summary>Hands the contact and trigger events of its object's colliders (or its body's) to whoever subscribes (scripts).</summary>
public sealed class ContactEvents : Component, ICollisionHandler, ITriggerHandler
{
    public const string KindName = "ContactEvents";

    public event Action<Collision>? CollisionEntered;

    public event Action<Collision>? CollisionStayed;

    public event Action<Collision>? CollisionExited;

    public event Action<Collider>? TriggerEntered;

    public event Action<Collider>? TriggerStayed;

    public event Action<Collider>? TriggerExited;

    public void OnCollisionEnter(Collision collision) => CollisionEntered?.Invoke(collision);

    public void OnCollisionStay(Collision collision) => CollisionStayed?.Invoke(collision);

    public void OnCollisionExit(Collision collision) => CollisionExited?.Invoke(collision);

    public void OnTriggerEnter(Collider other) => TriggerEntered?.Invoke(other);

    public void OnTriggerStay(Collider other) => TriggerStayed?.Invoke(other);

    public void OnTriggerExit(Collider other) => TriggerExited?.Invoke(other);

    protected override void OnCloned(Component source)
    {
        // Subscriptions belong to the source component; left in place, contacts of the clone would
        // also run the handlers attached to the source.
        CollisionEntered = CollisionStayed = CollisionExited = null;
        TriggerEntered = TriggerStayed = TriggerExited = null;
    }
}
