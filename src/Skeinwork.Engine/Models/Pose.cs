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
        Weights = new float[]?[count];
    }

    public Vector3[] Translation { get; }

    public Quaternion[] Rotation { get; }

    public Vector3[] Scale { get; }

    /// <summary>Morph target weights of the mesh each joint carries; null for a joint whose mesh has none.</summary>
    public float[]?[] Weights { get; }

    public int Count => Translation.Length;

    /// <summary>Sets one morph target weight of a joint's mesh, making room for it when needed.</summary>
    public void SetWeight(int joint, int target, float weight)
    {
        if ((uint)target > 1024) return;
        var w = Weights[joint];
        if (w == null || w.Length <= target) Array.Resize(ref w, target + 1);
        w[target] = weight;
        Weights[joint] = w;
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Translation, Translation, Math.Min(Count, other.Count));
        Array.Copy(other.Rotation, Rotation, Math.Min(Count, other.Count));
        Array.Copy(other.Scale, Scale, Math.Min(Count, other.Count));
        for (int i = 0; i < Math.Min(Count, other.Count); i++)
        {
            var w = other.Weights[i];
            if (w == null) Weights[i] = null;
            else if (Weights[i] is { } mine && mine.Length == w.Length) Array.Copy(w, mine, w.Length);
            else Weights[i] = (float[])w.Clone();
        }
    }
}
