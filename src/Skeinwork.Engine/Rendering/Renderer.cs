using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// What draws a scene object: its materials (shared ones, or copies of its own made on first use) and whether a
/// camera saw it in the last frame, told as events when that changes.
/// </summary>
public abstract class Renderer : Component
{
    private List<Material> _materials = new();
    private HashSet<Material> _own = new(ReferenceEqualityComparer.Instance);
    private bool _visible;

    /// <summary>The first material as shared with other renderers (changes show on all of them).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Count > 0 ? _materials[0] : null;
        set
        {
            if (value == null)
            {
                if (_materials.Count > 0) _materials.RemoveAt(0);
            }
            else if (_materials.Count > 0) _materials[0] = value;
            else _materials.Add(value);
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use so that changes stay here.</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Count == 0) return null;
            return OwnCopy(0);
        }
        set => SharedMaterial = value;
    }

    /// <summary>The shared materials, one per mesh part.</summary>
    public List<Material> SharedMaterials => _materials;

    /// <summary>Copies of every material that belong to this renderer alone.</summary>
    public Material[] Materials
    {
        get
        {
            var list = new Material[_materials.Count];
            for (int i = 0; i < list.Length; i++) list[i] = OwnCopy(i);
            return list;
        }
    }

    private Material OwnCopy(int i)
    {
        var m = _materials[i];
        if (_own.Contains(m)) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _materials[i] = copy;
        _own.Add(copy);
        return copy;
    }

    /// <summary>Gives the renderer copies of its own of these materials (a model's, say).</summary>
    internal void TakeCopies(IEnumerable<Material> materials)
    {
        _materials.Clear();
        foreach (var m in materials)
        {
            var copy = new Material(m);
            _materials.Add(copy);
            _own.Add(copy);
        }
    }

    /// <summary>The material of a mesh part: its own, else the first, else null.</summary>
    internal Material? MaterialFor(int index) => index >= 0 && index < _materials.Count ? _materials[index] : SharedMaterial;

    /// <summary>Drawn by some camera in the last frame.</summary>
    public bool IsVisible => _visible;

    public event Action<Renderer>? BecameVisible;

    public event Action<Renderer>? BecameInvisible;

    internal void SetVisible(bool visible)
    {
        if (visible == _visible) return;
        _visible = visible;
        if (visible) BecameVisible?.Invoke(this);
        else BecameInvisible?.Invoke(this);
        SceneObject.SendMessage(visible ? "OnBecameVisible" : "OnBecameInvisible");
    }

    protected override void OnDisabled() => SetVisible(false);

    protected override void OnCloned(Component source)
    {
        _materials = new List<Material>(_materials);
        // Copies made for the original stay the original's; the clone makes its own on first use.
        _own = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        _visible = false;
        BecameVisible = null;
        BecameInvisible = null;
    }
}
