/*
 * Deforms a mesh on the CPU, writing into arrays the caller supplies and leaving the mesh
 * unchanged. Morph blends the rest shape towards its targets, and Apply then moves vertices by
 * their joints' matrices, such as those from Skeleton.SkinMatrices. For a mesh needing both, Morph
 * runs first and its output goes to the longer Apply overload as the source.
 */
using System.Numerics;

namespace Skeinwork.Engine.Models;

/// <summary>Moves a skinned mesh's vertices and normals by the weighted placement of their joints.</summary>
public static class Skinning
{
    public static void Apply(Mesh mesh, ReadOnlySpan<Matrix4x4> skin, Vector3[] positions, Vector3[] normals) =>
        Apply(mesh, skin, mesh.Vertices, mesh.Normals, positions, normals);

    /// <summary>Skins <paramref name="v"/> and <paramref name="n"/> (the mesh's vertices, or a morphed copy of them).</summary>
    public static void Apply(Mesh mesh, ReadOnlySpan<Matrix4x4> skin, Vector3[] v, Vector3[] n, Vector3[] positions, Vector3[] normals)
    {
        var j = mesh.Joints;
        var w = mesh.Weights;
        // When either normal array is too short, positions are still skinned and the output
        // normals stay untouched.
        bool hasNormals = n.Length == v.Length && normals.Length >= v.Length;
        for (int i = 0; i < v.Length; i++)
        {
            // Each vertex owns four consecutive joint and weight entries: vertex 2 reads 8 to 11.
            int o = i * 4;
            Matrix4x4 m = default;
            for (int k = 0; k < 4; k++)
            {
                float wk = w[o + k];
                if (wk == 0) continue;
                int joint = j[o + k];
                // The unsigned cast turns a negative index into a huge one, so one test rejects
                // both ends.
                if ((uint)joint >= (uint)skin.Length) continue;
                m += skin[joint] * wk;
            }
            // Weights are not renormalised here, so they must already sum to 1.
            positions[i] = Vector3.Transform(v[i], m);
            if (hasNormals)
            {
                var t = Vector3.TransformNormal(n[i], m);
                float len = t.Length();
                // Blending and scale change a normal's length; a near-zero result keeps the source
                // normal instead of dividing by almost nothing.
                normals[i] = len > 1e-12f ? t / len : n[i];
            }
        }
    }

    /// <summary>The mesh's vertices and normals blended towards its morph targets by <paramref name="weights"/>.</summary>
    public static void Morph(Mesh mesh, ReadOnlySpan<float> weights, Vector3[] positions, Vector3[] normals)
    {
        Array.Copy(mesh.Vertices, positions, mesh.VertexCount);
        bool hasNormals = mesh.Normals.Length == mesh.VertexCount && normals.Length >= mesh.VertexCount;
        if (hasNormals) Array.Copy(mesh.Normals, normals, mesh.VertexCount);
        for (int k = 0; k < mesh.MorphTargets.Count && k < weights.Length; k++)
        {
            float w = weights[k];
            if (w == 0) continue;
            var target = mesh.MorphTargets[k];
            for (int i = 0; i < positions.Length && i < target.Positions.Length; i++) positions[i] += target.Positions[i] * w;
            if (hasNormals && target.Normals.Length == mesh.VertexCount)
                for (int i = 0; i < mesh.VertexCount; i++) normals[i] += target.Normals[i] * w;
        }
        // Normalising waits until every target's offset is added, so the weights act on unscaled
        // sums.
        if (hasNormals)
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                float len = normals[i].Length();
                if (len > 1e-12f) normals[i] /= len;
            }
    }
}
