namespace Skeinwork.Engine.Physics2D;

/// <summary>A component that hears of solid 2D contacts of its object's colliders (or its body's).</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision);

    void OnCollisionStay2D(Collision2D collision);

    void OnCollisionExit2D(Collision2D collision);
}
