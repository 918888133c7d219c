using System.Collections;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Tasks;

namespace Skeinwork.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks on the main thread:
/// creation when attached, start before the first frame it takes part in, then per-frame, late and fixed steps,
/// enable/disable, pause, quit and destruction (at the end of the frame it was destroyed in).
/// </summary>
public abstract class Component
{
    internal SceneObject? _owner;
    internal bool _enabled = true;
    internal bool _created;
    internal bool _started;
    internal bool _destroyed;
    internal bool _destroyPending;
    internal List<TaskHandle>? _tasks;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public string Name => SceneObject.Name;

    /// <summary>A disabled component gets no start, per-frame, late or fixed calls; its tasks keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            if (_owner == null || !_owner.ActiveInHierarchy || !_created) return;
            if (value) World.SafeCall(this, static c => c.OnEnabled());
            else World.SafeCall(this, static c => c.OnDisabled());
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && _owner != null && _owner.ActiveInHierarchy;

    /// <summary>True once the engine has destroyed this component (not while the destruction is pending).</summary>
    public bool IsDestroyed => _destroyed;

    public bool HasStarted => _started;

    /// <summary>Runs the moment the component is attached.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Runs once, before the first frame in which the component is enabled and its object active.</summary>
    protected virtual void OnStart() { }

    protected virtual void OnUpdate() { }

    protected virtual void OnLateUpdate() { }

    protected virtual void OnFixedUpdate() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnDisabled() { }

    protected virtual void OnPause(bool paused) { }

    protected virtual void OnQuit() { }

    protected virtual void OnDestroyed() { }

    /// <summary>Called on a fresh clone after its fields were copied and remapped, before its creation hook.</summary>
    protected virtual void OnCloned(Component source) { }

    internal void InvokeCreate() => OnCreate();
    internal void InvokeStart() => OnStart();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeFixedUpdate() => OnFixedUpdate();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokePause(bool paused) => OnPause(paused);
    internal void InvokeQuit() => OnQuit();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeCloned(Component source) => OnCloned(source);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>
    /// Starts a step-wise task. It runs at once up to its first wait, then resumes on later frames; it ends with
    /// this component (destroyed, or its object made inactive).
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_destroyed) throw new InvalidOperationException($"cannot start a task on destroyed {GetType().Name}");
        if (_owner == null || !_owner.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a task on {GetType().Name} of inactive object '{_owner?.Name}'");
        return World.Tasks.Start(this, routine);
    }

    public void StopTask(TaskHandle? task)
    {
        if (task != null && task.Owner == this) task.Stop();
    }

    public void StopAllTasks()
    {
        if (_tasks == null) return;
        foreach (var t in _tasks.ToArray()) t.Stop();
        _tasks.Clear();
    }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => _owner?.World.Destroy(this);

    public override string ToString() => _owner == null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
