using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Physics;

namespace Skeinwork.Engine.Physics2D;

/// <summary>The 2D simulation's settings and queries for the current world.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    private static readonly LayerMatrix Layers = new();
    private static Vector2 _gravity = new(0, -9.81f);

    public static Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (PhysicsChecks.Finite(value, "gravity")) _gravity = value;
        }
    }

    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders on these two layers pass through each other (or meet again); takes effect for shapes made afterwards and at their next layer change.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        Layers.Ignore(layer1, layer2, ignore);
    }

    internal static uint CollisionMaskOf(int layer) => Layers.MaskOf(layer);

    /// <summary>The nearest collider along the ray within the distance on the layers of the mask.</summary>
    public static bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit2D hit, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var all = RaycastAll(origin, direction, distance, layerMask);
        if (all.Length == 0) return false;
        hit = all[0];
        return true;
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var pw = Physics2DWorld.Existing(World.Current);
        return pw == null ? Array.Empty<RaycastHit2D>() : pw.Raycast(origin, direction, distance, (uint)layerMask, QueriesHitTriggers).ToArray();
    }

    /// <summary>A collider that contains the point, on the layers of the mask; null when none.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => OverlapPointAll(point, layerMask).FirstOrDefault();

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var pw = Physics2DWorld.Existing(World.Current);
        return pw == null ? Array.Empty<Collider2D>() : pw.OverlapPoint(point, (uint)layerMask, QueriesHitTriggers).ToArray();
    }
}
