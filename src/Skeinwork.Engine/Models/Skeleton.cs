using System.Numerics;

namespace Skeinwork.Engine.Models;

/// <summary>
/// Joints of a skinned model: names, parents (before their children), rest placement and the inverse bind
/// matrices that take a vertex from model space into each joint's space.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(int count)
    {
        Names = new string[count];
        Parents = new int[count];
        RestTranslation = new Vector3[count];
        RestRotation = new Quaternion[count];
        RestScale = new Vector3[count];
        InverseBind = new Matrix4x4[count];
        RestWeights = new float[]?[count];
        IsSkinJoint = new bool[count];
        Array.Fill(Parents, -1);
        Array.Fill(RestRotation, Quaternion.Identity);
        Array.Fill(RestScale, Vector3.One);
        Array.Fill(InverseBind, Matrix4x4.Identity);
    }

    public int Count => Names.Length;

    public string[] Names { get; }

    /// <summary>Parent joint, -1 for a root; a parent always comes before its children.</summary>
    public int[] Parents { get; }

    public Vector3[] RestTranslation { get; }

    public Quaternion[] RestRotation { get; }

    public Vector3[] RestScale { get; }

    public Matrix4x4[] InverseBind { get; }

    /// <summary>Morph target weights at rest of the mesh a joint carries; null where it carries none.</summary>
    public float[]?[] RestWeights { get; }

    /// <summary>
    /// Whether a skin binds vertices to the joint; the others are nodes that move rigid meshes (animated nodes,
    /// the nodes above them).
    /// </summary>
    public bool[] IsSkinJoint { get; }

    /// <summary>Placement of the skeleton's roots in the model (the nodes above the joints).</summary>
    public Matrix4x4 RootTransform { get; set; } = Matrix4x4.Identity;

    public int IndexOf(string name) => Array.IndexOf(Names, name);

    /// <summary>A fresh pose with every joint at rest.</summary>
    public Pose RestPose()
    {
        var p = new Pose(Count);
        Array.Copy(RestTranslation, p.Translation, Count);
        Array.Copy(RestRotation, p.Rotation, Count);
        Array.Copy(RestScale, p.Scale, Count);
        for (int i = 0; i < Count; i++) p.Weights[i] = (float[]?)RestWeights[i]?.Clone();
        return p;
    }

    /// <summary>Skinning matrices of a pose: model-space joint placement times inverse bind.</summary>
    public void SkinMatrices(Pose pose, Span<Matrix4x4> result)
    {
        Span<Matrix4x4> world = Count <= 128 ? stackalloc Matrix4x4[Count] : new Matrix4x4[Count];
        for (int i = 0; i < Count; i++)
        {
            var local = Matrix4x4.CreateScale(pose.Scale[i]) * Matrix4x4.CreateFromQuaternion(pose.Rotation[i]) * Matrix4x4.CreateTranslation(pose.Translation[i]);
            world[i] = Parents[i] >= 0 ? local * world[Parents[i]] : local * RootTransform;
            result[i] = InverseBind[i] * world[i];
        }
    }
}
