namespace Skeinwork.Engine.Physics2D;

/// <summary>A component that hears when a collider enters, stays in and leaves a 2D trigger on its object (or the other way round).</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerStay2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other);
}
