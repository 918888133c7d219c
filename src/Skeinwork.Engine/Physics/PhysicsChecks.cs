using System.Numerics;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Physics;

/// <summary>Refuses numbers that would poison the simulation, with a log line naming what was refused.</summary>
internal static class PhysicsChecks
{
    /// <summary>The test alone, for the per-step paths that build the log line's text only when it fails.</summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The test alone, as <see cref="Finite(Quaternion, string)"/> makes it.</summary>
    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    public static bool Finite(Vector3 v, string what)
    {
        if (IsFinite(v)) return true;
        Log.Error($"physics: refused {what} {v}: not a finite number");
        return false;
    }

    public static bool Finite(Quaternion q, string what)
    {
        if (IsFinite(q)) return true;
        Log.Error($"physics: refused {what} {q}: not a finite rotation");
        return false;
    }

    /// <summary>A 2D value; the line ends with the relation and the owner's name ("of 'crate'", "on 'ball'") when there is an owner.</summary>
    public static bool Finite(Vector2 v, string what, string relation = "of", string? owner = null)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Refused2D(what, v.ToString(), relation, owner);
        return false;
    }

    /// <summary>A 2D scalar (a torque, a spin); the line reads as for a 2D vector.</summary>
    public static bool Finite(float v, string what, string relation = "of", string? owner = null)
    {
        if (float.IsFinite(v)) return true;
        Refused2D(what, v.ToString(), relation, owner);
        return false;
    }

    private static void Refused2D(string what, string value, string relation, string? owner) =>
        Log.Error(owner == null
            ? $"physics 2D: refused {what} {value}: not a finite number"
            : $"physics 2D: refused {what} {value} {relation} '{owner}': not a finite number");

    public static bool Positive(float v, string what)
    {
        if (float.IsFinite(v) && v > 0) return true;
        Log.Error($"physics: refused {what} {v}: must be a finite number above 0");
        return false;
    }

    public static bool NonNegative(float v, string what)
    {
        if (float.IsFinite(v) && v >= 0) return true;
        Log.Error($"physics: refused {what} {v}: must be a finite number, 0 or more");
        return false;
    }

    /// <summary>The smallest extent a native shape gets, so that no size reaches the library as zero.</summary>
    public const float MinExtent = 1e-4f;
}
