using System.Numerics;

namespace Skeinwork.Engine.Models;

/// <summary>
/// Triangles on the CPU: positions, normals, texture coordinates, three indices per triangle, and for a skinned
/// mesh up to four joints and weights per vertex.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();

    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    /// <summary>(0, 0) is the lower-left corner of the texture.</summary>
    public Vector2[] TexCoords { get; set; } = Array.Empty<Vector2>();

    /// <summary>
    /// Three per triangle, counter-clockwise seen from the front (the engine's axes are left-handed: x right, y up,
    /// z forward).
    /// </summary>
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>Four joint numbers per vertex (skinned meshes only).</summary>
    public int[] Joints { get; set; } = Array.Empty<int>();

    /// <summary>Four weights per vertex, summing to 1 (skinned meshes only).</summary>
    public float[] Weights { get; set; } = Array.Empty<float>();

    /// <summary>Colour of each vertex (red, green, blue, alpha from 0 to 1), multiplying the material's; empty for none.</summary>
    public Vector4[] Colors { get; set; } = Array.Empty<Vector4>();

    /// <summary>Shapes the mesh blends towards by weight: offsets of every vertex (and normal) from the mesh's own.</summary>
    public List<MorphTarget> MorphTargets { get; } = new();

    /// <summary>The joint whose pose weights drive the morph targets; -1 when they keep <see cref="MorphWeights"/>.</summary>
    public int MorphJoint { get; set; } = -1;

    /// <summary>Weights of the morph targets when no pose gives others.</summary>
    public float[] MorphWeights { get; set; } = Array.Empty<float>();

    /// <summary>Index of the material of the model that this mesh draws with.</summary>
    public int MaterialIndex { get; set; }

    public int VertexCount => Vertices.Length;

    public int TriangleCount => Indices.Length / 3;

    public bool HasMorphTargets => MorphTargets.Count > 0;

    public bool IsSkinned => Joints.Length == Vertices.Length * 4 && Weights.Length == Vertices.Length * 4 && Vertices.Length > 0;

    /// <summary>Bumped when the data changes, so a drawing layer knows to upload again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>The smallest box around every vertex (min, max); zero for an empty mesh.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = Vertices[0], max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }

    /// <summary>Face normals averaged at each vertex, for meshes that came without normals.</summary>
    public void ComputeNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            // Counter-clockwise fronts seen in left-handed axes: this order of the cross product points out of the front.
            var f = Vector3.Cross(Vertices[c] - Vertices[a], Vertices[b] - Vertices[a]);
            n[a] += f;
            n[b] += f;
            n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    /// <summary>Fails with a clear message when indices point outside the vertices or counts do not match.</summary>
    public void Validate()
    {
        if (Indices.Length % 3 != 0) throw new FormatException($"mesh '{Name}' has {Indices.Length} indices, not a multiple of 3");
        foreach (var i in Indices)
            if ((uint)i >= (uint)Vertices.Length) throw new FormatException($"mesh '{Name}' has index {i} beyond its {Vertices.Length} vertices");
        if (Normals.Length != 0 && Normals.Length != Vertices.Length) throw new FormatException($"mesh '{Name}' has {Normals.Length} normals for {Vertices.Length} vertices");
        if (Colors.Length != 0 && Colors.Length != Vertices.Length) throw new FormatException($"mesh '{Name}' has {Colors.Length} vertex colours for {Vertices.Length} vertices");
        foreach (var t in MorphTargets)
            if (t.Positions.Length != Vertices.Length || (t.Normals.Length != 0 && t.Normals.Length != Vertices.Length))
                throw new FormatException($"mesh '{Name}' has a morph target of {t.Positions.Length} positions for {Vertices.Length} vertices");
        if (TexCoords.Length != 0 && TexCoords.Length != Vertices.Length) throw new FormatException($"mesh '{Name}' has {TexCoords.Length} texture coordinates for {Vertices.Length} vertices");
        foreach (var v in Vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new FormatException($"mesh '{Name}' has a vertex that is not a finite number");
    }
}
