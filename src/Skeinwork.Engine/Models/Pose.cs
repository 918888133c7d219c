/*
 * Keeps joint transforms in three parallel arrays sharing one index. A new Pose is all zeros,
 * rotations and scales included, until filled, as Skeleton.RestPose does.
 */
using System.Numerics;

namespace Skeinwork.Engine.Models;

/// <summary>Local translation, rotation and scale of every joint of a skeleton at one moment.</summary>
public sealed class Pose
{
    public Pose(int count)
    {
        Translation = new Vector3[count];
        Rotation = new Quaternion[count];
        Scale = new Vector3[count];
    }

    public Vector3[] Translation { get; }

    public Quaternion[] Rotation { get; }

    public Vector3[] Scale { get; }

    public int Count => Translation.Length;

    public void CopyFrom(Pose other)
    {
        // Only joints both poses have are copied; going from 3 joints into 5, joints 3 and 4 keep
        // their values.
        Array.Copy(other.Translation, Translation, Math.Min(Count, other.Count));
        Array.Copy(other.Rotation, Rotation, Math.Min(Count, other.Count));
        Array.Copy(other.Scale, Scale, Math.Min(Count, other.Count));
    }
}
