using System.Numerics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// Draws a textured rectangle in the world: <see cref="Size"/> world units in its object's local x-y plane,
/// centred on the object, with its first material's main texture, tint, texture offset and tiling.
/// </summary>
public sealed class MeshRenderer : Component
{
    public const string KindName = "MeshRenderer";

    private List<Material> _materials = new();
    private Material? _instance;
    private bool _visible;

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The material shared with other renderers (changes show on all of them).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Count > 0 ? _materials[0] : null;
        set
        {
            _instance = null;
            if (value == null)
            {
                if (_materials.Count > 0) _materials.RemoveAt(0);
            }
            else if (_materials.Count > 0) _materials[0] = value;
            else _materials.Add(value);
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use so that changes stay here.</summary>
    public Material? Material
    {
        get
        {
            if (_instance != null) return _instance;
            if (_materials.Count == 0) return null;
            _instance = new Material(_materials[0]) { Name = _materials[0].Name + " (Instance)" };
            _materials[0] = _instance;
            return _instance;
        }
        set => SharedMaterial = value;
    }

    /// <summary>The shared materials; the first one is drawn.</summary>
    public List<Material> SharedMaterials => _materials;

    /// <summary>Drawn by some camera in the last frame.</summary>
    public bool IsVisible => _visible;

    public event Action<MeshRenderer>? BecameVisible;

    public event Action<MeshRenderer>? BecameInvisible;

    internal void SetVisible(bool visible)
    {
        if (visible == _visible) return;
        _visible = visible;
        if (visible) BecameVisible?.Invoke(this);
        else BecameInvisible?.Invoke(this);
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

    protected override void OnDisabled() => SetVisible(false);

    protected override void OnCloned(Component source)
    {
        _materials = new List<Material>(_materials);
        // A copy made for the original stays the original's; the clone makes its own on first use.
        _instance = null;
        _visible = false;
        BecameVisible = null;
        BecameInvisible = null;
    }
}
