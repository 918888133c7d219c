/*
 * Blends each vertex's joint matrices by weight, then writes the moved vertex and normal into the
 * caller's arrays.
 */
using System.Numerics;

namespace Skeinwork.Engine.Models;

/// <summary>Moves a skinned mesh's vertices and normals by the weighted placement of their joints.</summary>
public static class Skinning
{
    public static void Apply(Mesh mesh, ReadOnlySpan<Matrix4x4> skin, Vector3[] positions, Vector3[] normals)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var j = mesh.Joints;
        var w = mesh.Weights;
        bool hasNormals = n.Length == v.Length && normals.Length >= v.Length;
        for (int i = 0; i < v.Length; i++)
        {
            int o = i * 4;
            Matrix4x4 m = default;
            for (int k = 0; k < 4; k++)
            {
                float wk = w[o + k];
                if (wk == 0) continue;
                int joint = j[o + k];
                // The cast turns -1 into 4294967295, so one comparison refuses indices at both
                // ends.
                if ((uint)joint >= (uint)skin.Length) continue;
                // Weights are not normalised here; 0.5 and 0.5 give the average of two matrices.
                m += skin[joint] * wk;
            }
            positions[i] = Vector3.Transform(v[i], m);
            if (hasNormals)
            {
                var t = Vector3.TransformNormal(n[i], m);
                float len = t.Length();
                // A normal squashed to almost no length cannot be normalised, so the unskinned one
                // is kept.
                normals[i] = len > 1e-12f ? t / len : n[i];
            }
        }
    }
}
