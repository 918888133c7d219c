using System.Numerics;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// Draws a skinned model in the pose its animation puts on the skeleton, with copies of its own of the model's
/// materials unless given others.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public const string KindName = "SkinnedMeshRenderer";

    private Model? _model;
    private Pose _pose = new(0);
    private int _poseVersion;
    private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    private Vector3[] _morphed = Array.Empty<Vector3>();
    private Vector3[] _morphedNormals = Array.Empty<Vector3>();
    private (Vector3[] Positions, Vector3[] Normals, int Version)[] _skinned = Array.Empty<(Vector3[], Vector3[], int)>();

    public Model? Model
    {
        get => _model;
        set
        {
            _model = value;
            _pose = value?.Skeleton?.RestPose() ?? new Pose(0);
            _skin = new Matrix4x4[value?.Skeleton?.Count ?? 0];
            _skinned = new (Vector3[], Vector3[], int)[value?.Meshes.Count ?? 0];
            _poseVersion++;
            if (value != null && SharedMaterials.Count == 0) TakeCopies(value.Materials);
        }
    }

    /// <summary>The joints' local placement now; call <see cref="MarkPoseChanged"/> after changing it.</summary>
    public Pose Pose => _pose;

    /// <summary>Bumped when the pose changes.</summary>
    public int PoseVersion => _poseVersion;

    public void MarkPoseChanged() => _poseVersion++;

    /// <summary>The mesh's vertices and normals in the current pose (model space), worked out once per pose.</summary>
    public (Vector3[] Positions, Vector3[] Normals) SkinnedVertices(int meshIndex)
    {
        var model = _model ?? throw new InvalidOperationException("the skinned renderer has no model");
        var mesh = model.Meshes[meshIndex];
        ref var cache = ref _skinned[meshIndex];
        if (cache.Positions != null && cache.Version == _poseVersion) return (cache.Positions, cache.Normals);
        if (cache.Positions == null || cache.Positions.Length != mesh.VertexCount)
            cache = (new Vector3[mesh.VertexCount], new Vector3[mesh.Normals.Length], 0);
        if (model.Skeleton == null || !mesh.IsSkinned)
        {
            Array.Copy(mesh.Vertices, cache.Positions, mesh.VertexCount);
            Array.Copy(mesh.Normals, cache.Normals, mesh.Normals.Length);
        }
        else if (mesh.HasMorphTargets)
        {
            var weights = mesh.MorphJoint >= 0 && mesh.MorphJoint < _pose.Count && _pose.Weights[mesh.MorphJoint] is { } w ? w : mesh.MorphWeights;
            if (_morphed.Length != mesh.VertexCount) _morphed = new Vector3[mesh.VertexCount];
            if (_morphedNormals.Length != mesh.Normals.Length) _morphedNormals = new Vector3[mesh.Normals.Length];
            Skinning.Morph(mesh, weights, _morphed, _morphedNormals);
            model.Skeleton.SkinMatrices(_pose, _skin);
            Skinning.Apply(mesh, _skin, _morphed, _morphedNormals, cache.Positions, cache.Normals);
        }
        else
        {
            model.Skeleton.SkinMatrices(_pose, _skin);
            Skinning.Apply(mesh, _skin, cache.Positions, cache.Normals);
        }
        cache.Version = _poseVersion;
        return (cache.Positions, cache.Normals);
    }

    /// <summary>A copy of a mesh in the current pose.</summary>
    public Mesh BakeMesh(int meshIndex = 0)
    {
        var (p, n) = SkinnedVertices(meshIndex);
        var src = _model!.Meshes[meshIndex];
        return new Mesh(src.Name + " (baked)")
        {
            Vertices = (Vector3[])p.Clone(), Normals = (Vector3[])n.Clone(), TexCoords = src.TexCoords, Indices = src.Indices,
            Colors = src.Colors, MaterialIndex = src.MaterialIndex,
        };
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        var model = _model;
        _model = null;
        var keep = new List<Material>(SharedMaterials);
        Model = model;
        SharedMaterials.Clear();
        SharedMaterials.AddRange(keep);
    }
}
