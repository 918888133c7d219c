namespace Skeinwork.Engine.Physics;

/// <summary>
/// A component that hears when a collider enters, stays in and leaves a trigger volume on its object (or when its
/// own collider does so with someone else's trigger).
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
