namespace Skeinwork.Engine.Physics;

/// <summary>
/// A component that hears of solid contacts of the colliders on its object (or of its rigid body's colliders):
/// once when one starts, every fixed step while it lasts, once when it ends.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}
