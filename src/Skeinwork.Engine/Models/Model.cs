using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Models;

/// <summary>
/// A loaded 3D model: its meshes, the materials they draw with, and for a skinned model its skeleton and the
/// animation clips stored with it.
/// </summary>
public sealed class Model
{
    public Model(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    public List<Mesh> Meshes { get; } = new();

    /// <summary>The materials as the file describes them; renderers draw with copies of their own.</summary>
    public List<Material> Materials { get; } = new();

    /// <summary>The joints that skinned meshes follow; null for a rigid model.</summary>
    public Skeleton? Skeleton { get; set; }

    public List<Animation.AnimationClip> Clips { get; } = new();

    public bool IsSkinned => Skeleton != null && Meshes.Any(m => m.IsSkinned);

    public static Model FromMesh(Mesh mesh)
    {
        var m = new Model(mesh.Name);
        m.Meshes.Add(mesh);
        return m;
    }

    /// <summary>The smallest box around every mesh in its rest pose.</summary>
    public (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) Bounds
    {
        get
        {
            if (Meshes.Count == 0) return default;
            var (min, max) = Meshes[0].Bounds;
            foreach (var mesh in Meshes)
            {
                var (a, b) = mesh.Bounds;
                min = System.Numerics.Vector3.Min(min, a);
                max = System.Numerics.Vector3.Max(max, b);
            }
            return (min, max);
        }
    }
}
