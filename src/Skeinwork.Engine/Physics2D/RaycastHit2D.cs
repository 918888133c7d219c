using System.Numerics;

namespace Skeinwork.Engine.Physics2D;

/// <summary>Where a 2D ray met a collider; <see cref="Fraction"/> is the share of the ray's length travelled.</summary>
public readonly record struct RaycastHit2D(Vector2 Point, Vector2 Normal, float Distance, float Fraction, Collider2D Collider)
{
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
}
