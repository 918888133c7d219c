using System.Numerics;
using Skeinwork.Engine.Core;

namespace Skeinwork.Engine.Physics;

/// <summary>
/// The 3D simulation's settings and queries: gravity, which layers meet, the bounce threshold, and ray casts
/// against the colliders of the current world where the last fixed step put them.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    private static readonly LayerMatrix Layers = new();
    private static Vector3 _gravity = new(0, -9.81f, 0);
    private static float _bounceThreshold = 2f;

    internal static int FilterVersion { get; private set; }

    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (PhysicsChecks.Finite(value, "gravity")) _gravity = value;
        }
    }

    /// <summary>Contacts slower than this (metres per second) do not bounce, so resting bodies stay at rest.</summary>
    public static float BounceThreshold
    {
        get => _bounceThreshold;
        set
        {
            if (PhysicsChecks.NonNegative(value, "bounce threshold")) _bounceThreshold = value;
        }
    }

    /// <summary>Whether ray casts hit trigger volumes unless told otherwise.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders on these two layers pass through each other (or meet again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        Layers.Ignore(layer1, layer2, ignore);
        FilterVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Layers.Ignores(layer1, layer2);

    internal static ulong CollisionMaskOf(int layer) => Layers.MaskOf(layer);

    /// <summary>The nearest collider along the ray within the distance, on the layers of the mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool? hitTriggers = null)
    {
        hit = default;
        var pw = PhysicsWorld.Existing(World.Current);
        return pw != null && pw.CastRay(origin, direction, maxDistance, (uint)layerMask, all: false, hitTriggers ?? QueriesHitTriggers, out hit);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Whether anything lies along the ray within the distance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider along the ray within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool? hitTriggers = null)
    {
        var pw = PhysicsWorld.Existing(World.Current);
        if (pw == null) return Array.Empty<RaycastHit>();
        var list = new List<RaycastHit>();
        pw.CastRay(origin, direction, maxDistance, (uint)layerMask, all: true, hitTriggers ?? QueriesHitTriggers, out _, list);
        list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return list.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask);
}
