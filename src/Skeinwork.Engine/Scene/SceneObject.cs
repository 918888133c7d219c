using Skeinwork.Engine.Core;

namespace Skeinwork.Engine.Scene;

/// <summary>
/// A named object in the scene: an active flag, a layer, a transform with parent and children, and components.
/// </summary>
public sealed class SceneObject
{
    private static int _nextId;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal bool _destroyed;
    internal bool _destroyPending;
    private int _layer;

    /// <summary>A new top-level object in the current world.</summary>
    public SceneObject(string name = "Object")
        : this(World.Current ?? throw new InvalidOperationException("no world is running"), name)
    {
    }

    public SceneObject(World world, string name)
    {
        World = world;
        Name = name ?? "";
        Id = Interlocked.Increment(ref _nextId);
        Transform = new Transform(this);
        world.Register(this);
    }

    public World World { get; }

    /// <summary>Unique for the process.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public string Tag { get; set; } = "";

    /// <summary>0 to 31; cameras cull by layer.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "a layer is 0 to 31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once destroyed at the end of a frame.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>Destroyed, or destruction pending at the end of this frame.</summary>
    public bool IsDestroying => _destroyed || _destroyPending;

    /// <summary>Survives <see cref="World.LoadScene(string)"/>; only meaningful on top-level objects.</summary>
    public bool KeepAcrossScenes { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public void MarkKeepAcrossScenes()
    {
        // Only a whole tree can survive: mark its root.
        Transform.Root.SceneObject.KeepAcrossScenes = true;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || _destroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        bool shouldBe = _activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy);
        if (shouldBe == _activeInHierarchy) return;
        _activeInHierarchy = shouldBe;
        foreach (var c in _components.ToArray())
        {
            if (!c._created || c._destroyed || !c._enabled) continue;
            if (shouldBe)
            {
                World.SafeCall(c, static x => x.InvokeEnabled());
            }
            else
            {
                c.StopAllTasks();
                World.SafeCall(c, static x => x.InvokeDisabled());
            }
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made elsewhere; its creation hook runs now.</summary>
    public Component Attach(Component component)
    {
        AttachWithoutCreate(component);
        World.Create(component);
        return component;
    }

    internal void AttachWithoutCreate(Component component)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (component._owner != null) throw new InvalidOperationException("the component is already attached");
        component._owner = this;
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="method"/> on every component of this object that has one, with no
    /// argument or with <paramref name="argument"/>. No error when none has it; errors inside are logged.
    /// </summary>
    public void SendMessage(string method, string? argument = null) => MessageDispatch.Send(this, method, argument, argument != null);

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    /// <summary>The first active object with this name anywhere in the current world.</summary>
    public static SceneObject? Find(string name) => World.Current?.Find(name);

    public override string ToString() => Name;
}
