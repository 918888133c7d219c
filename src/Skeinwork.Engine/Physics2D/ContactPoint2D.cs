using System.Numerics;

namespace Skeinwork.Engine.Physics2D;

/// <summary>One point where two 2D colliders touch; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float Separation, Collider2D Collider, Collider2D OtherCollider);
