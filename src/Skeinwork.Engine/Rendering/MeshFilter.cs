using Skeinwork.Engine.Models;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Rendering;

/// <summary>Holds the model whose meshes the mesh renderer on the same object draws (and a mesh collider takes).</summary>
public sealed class MeshFilter : Component
{
    public const string KindName = "MeshFilter";

    public Model? Model { get; set; }

    /// <summary>The model's first mesh; setting one makes a model of that mesh alone.</summary>
    public Mesh? SharedMesh
    {
        get => Model?.Meshes.Count > 0 ? Model.Meshes[0] : null;
        set => Model = value == null ? null : Model.FromMesh(value);
    }
}
