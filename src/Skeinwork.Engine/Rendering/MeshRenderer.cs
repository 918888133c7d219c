using System.Numerics;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// Draws its object's mesh filter's model in 3D with its materials (copies of the model's own unless given
/// others); without a model, a textured rectangle of <see cref="Size"/> world units in the object's local x-y
/// plane, centred on the object, with its first material's main texture, tint, texture offset and tiling.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public const string KindName = "MeshRenderer";

    private Model? _materialsFrom;

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The model the mesh filter on this object holds, its materials taken on first use.</summary>
    internal Model? Model
    {
        get
        {
            var model = SceneObject.GetComponent<MeshFilter>()?.Model;
            if (model != null && model != _materialsFrom)
            {
                if (SharedMaterials.Count == 0) TakeCopies(model.Materials);
                _materialsFrom = model;
            }
            return model;
        }
    }

    /// <summary>The four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void WorldCorners(Span<Vector3> corners)
    {
        var m = Transform.LocalToWorld;
        float hx = Size.X * 0.5f, hy = Size.Y * 0.5f;
        corners[0] = Vector3.Transform(new Vector3(-hx, -hy, 0), m);
        corners[1] = Vector3.Transform(new Vector3(-hx, hy, 0), m);
        corners[2] = Vector3.Transform(new Vector3(hx, hy, 0), m);
        corners[3] = Vector3.Transform(new Vector3(hx, -hy, 0), m);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _materialsFrom = null;
    }
}
