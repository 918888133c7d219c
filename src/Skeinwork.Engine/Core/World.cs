using System.Diagnostics;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;

namespace Skeinwork.Engine.Core;

/// <summary>
/// The running engine: scene objects, time, step-wise tasks and the frame loop.
/// One is current per process; tests make their own and step it with a virtual clock.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _all = new();
    private readonly List<object> _toDestroy = new();
    private readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);
    private string? _sceneToLoad;
    private bool _listsDirty;
    private bool _quitting;
    private bool _followsApplication;

    public World()
    {
        Time = new FrameTime();
        Tasks = new TaskRunner(this);
        _current = this;
    }

    /// <summary>The world made last; null before any.</summary>
    public static World? Current => _current;

    /// <summary>Work handed over from other threads, drained once a frame on the main thread.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public FrameTime Time { get; }

    public TaskRunner Tasks { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public string SceneName { get; private set; } = "";

    public bool IsPaused { get; private set; }

    public bool QuitRequested => _quitting;

    public bool IsShutDown { get; private set; }

    /// <summary>Reads input at the start of each frame (the window layer hooks it).</summary>
    public event Action<World>? InputPhase;

    /// <summary>Draws the frame after the late hooks (the window layer hooks it).</summary>
    public event Action<World>? DrawPhase;

    /// <summary>Runs the simulations after the fixed hooks of each fixed step (the physics layers hook it).</summary>
    public event Action<World>? PhysicsStep;

    /// <summary>After a scene was loaded, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Makes this world the current one again (tests that keep several).</summary>
    public void MakeCurrent() => _current = this;

    // ---------------------------------------------------------------- objects

    internal void Register(SceneObject obj) => _roots.Add(obj);

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Every live object, parents before children, in sibling order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var o = t.SceneObject;
            if (o._destroyed) continue;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            yield return o;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>The first object with this name; only active ones unless asked.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // "Root/Child/Grandchild": a path from a top-level object.
            int slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var r in _roots)
            {
                if (r.Name != rootName || r._destroyed || (!includeInactive && !r.ActiveInHierarchy)) continue;
                var t = r.Transform.Find(name[(slash + 1)..]);
                if (t != null && (includeInactive || t.SceneObject.ActiveInHierarchy)) return t.SceneObject;
            }
            return null;
        }
        foreach (var o in AllObjects(includeInactive))
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>The first component of type T on any object of the loaded scenes.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive)) list.AddRange(o.GetComponents<T>());
        return list;
    }

    internal void Create(Component c)
    {
        _all.Add(c);
        var hooks = HookSet.For(c.GetType());
        if (hooks.Update) _updaters.Add(c);
        if (hooks.LateUpdate) _lateUpdaters.Add(c);
        if (hooks.FixedUpdate) _fixedUpdaters.Add(c);
        _pendingStart.Add(c);
        c._created = true;
        SafeCall(c, static x => x.InvokeCreate());
        if (c._enabled && !c._destroyed && c._owner!._activeInHierarchy) SafeCall(c, static x => x.InvokeEnabled());
    }

    /// <summary>Runs a hook, logging what it throws so one faulty component cannot stop the frame.</summary>
    internal static void SafeCall(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroying) return;
        obj._destroyPending = true;
        _toDestroy.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c._destroyed || c._destroyPending) return;
        c._destroyPending = true;
        _toDestroy.Add(c);
    }

    /// <summary>Destroys at once, calling the destruction hooks now. For shutdown and scene changes.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj._destroyed) return;
        foreach (var child in obj.Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c);
        obj._destroyed = true;
        if (obj.Transform.Parent == null) _roots.Remove(obj);
        obj.Transform.DetachForDestroy();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        c.StopAllTasks();
        bool wasActive = c._created && c._enabled && c._owner!.ActiveInHierarchy;
        if (wasActive) SafeCall(c, static x => x.InvokeDisabled());
        if (c._created) SafeCall(c, static x => x.InvokeDestroyed());
        c._destroyed = true;
        c._owner!.RemoveComponent(c);
        _listsDirty = true;
    }

    /// <summary>A deep copy of an object tree: objects, transforms and components with their fields.</summary>
    public SceneObject Instantiate(SceneObject source, Transform? parent = null, bool keepWorld = false)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(source, map);
        clone.Name = source.Name;
        var pending = new List<(Component Source, Component Clone)>();
        foreach (var (src, dst) in map.ToArray())
        {
            if (src is not SceneObject so) continue;
            var target = (SceneObject)dst;
            foreach (var c in so.Components)
            {
                if (c._destroyed) continue;
                var copy = ComponentCloner.Clone(c);
                target.AttachWithoutCreate(copy);
                map[c] = copy;
                pending.Add((c, copy));
            }
        }
        foreach (var (src, copy) in pending)
        {
            ComponentCloner.Remap(copy, map);
            SafeCall(copy, x => x.InvokeCloned(src));
        }
        foreach (var (_, copy) in pending) Create(copy);
        if (parent != null) clone.Transform.SetParent(parent, keepWorld);
        return clone;
    }

    private SceneObject CloneTree(SceneObject source, Dictionary<object, object> map)
    {
        var clone = new SceneObject(this, source.Name) { Tag = source.Tag, Layer = source.Layer };
        clone.Transform.CopyLocalFrom(source.Transform);
        if (!source.ActiveSelf) clone.SetActive(false);
        map[source] = clone;
        map[source.Transform] = clone.Transform;
        foreach (var child in source.Transform.Children)
        {
            if (child.SceneObject._destroyed) continue;
            var c = CloneTree(child.SceneObject, map);
            _roots.Remove(c);
            clone.Transform.AttachChildRaw(c.Transform);
            c.OnParentChanged();
        }
        return clone;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Names a scene: the builder makes its objects when it is loaded.</summary>
    public void RegisterScene(string name, Action<World> build) => _scenes[name] = build;

    /// <summary>
    /// Loads a scene at the end of this frame: every top-level object not marked to survive is destroyed, then the
    /// scene's builder runs.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\" is registered", nameof(name));
        _sceneToLoad = name;
    }

    private void LoadPendingScene()
    {
        var name = _sceneToLoad!;
        _sceneToLoad = null;
        foreach (var root in _roots.ToArray())
            if (!root.KeepAcrossScenes) DestroyImmediate(root);
        SceneName = name;
        _scenes[name](this);
        SceneLoaded?.Invoke(name);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs one frame that covers <paramref name="seconds"/> of real time: input, fixed steps, start hooks,
    /// per-frame hooks, tasks, late hooks, drawing, end-of-frame tasks, then deferred destruction. While the
    /// frame's cost is read (<see cref="FrameCost"/>), the phases' times are measured on the way.
    /// </summary>
    public void Step(double seconds)
    {
        if (IsShutDown) throw new InvalidOperationException("the world has shut down");
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        _current = this;
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = seconds;
        time.RealTimeSinceStartup += seconds;
        time.FrameDelta = Math.Min(seconds, time.MaximumDeltaTime) * time.TimeScale;
        time.GameTime += time.FrameDelta;

        FrameCost.BeginFrame();
        MainThread.Drain();
        InputPhase?.Invoke(this);
        RunStarts();
        RunFixedSteps();
        RunStarts();

        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (!c._started || !c._enabled || c._destroyed || !c._owner!._activeInHierarchy) continue;
            bool ui = FrameCost.IsMeasuring && FrameCost.IsUi(c.GetType()) && FrameCost.Enter(FramePhase.Ui);
            try
            {
                c.InvokeUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                if (ui) FrameCost.Exit();
            }
        }

        Tasks.RunPolled();

        n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdaters[i];
            if (!c._started || !c._enabled || c._destroyed || !c._owner!._activeInHierarchy) continue;
            bool ui = FrameCost.IsMeasuring && FrameCost.IsUi(c.GetType()) && FrameCost.Enter(FramePhase.Ui);
            try
            {
                c.InvokeLateUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                if (ui) FrameCost.Exit();
            }
        }

        bool drawing = DrawPhase != null && FrameCost.Enter(FramePhase.Drawing);
        try
        {
            DrawPhase?.Invoke(this);
        }
        finally
        {
            if (drawing) FrameCost.Exit();
        }
        Tasks.RunEndOfFrame();
        RunDeferredDestruction();
        if (_sceneToLoad != null) LoadPendingScene();
        if (_listsDirty) Compact();
        FrameCost.EndFrame();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components attached by a start hook start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c._destroyed) { _pendingStart[i] = null!; continue; }
            if (!c._enabled || !c._owner!._activeInHierarchy) continue;
            _pendingStart[i] = null!;
            c._started = true;
            SafeCall(c, static x => x.InvokeStart());
        }
        _pendingStart.RemoveAll(static c => c == null);
    }

    private void RunFixedSteps()
    {
        var time = Time;
        int guard = 0;
        while (time.FixedTime + time.FixedDeltaTime <= time.GameTime + 1e-9 && guard++ < 50)
        {
            time.FixedTime += time.FixedDeltaTime;
            time.InFixedStep = true;
            try
            {
                int n = _fixedUpdaters.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = _fixedUpdaters[i];
                    if (!c._started || !c._enabled || c._destroyed || !c._owner!._activeInHierarchy) continue;
                    bool ui = FrameCost.IsMeasuring && FrameCost.IsUi(c.GetType()) && FrameCost.Enter(FramePhase.Ui);
                    try
                    {
                        c.InvokeFixedUpdate();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                    finally
                    {
                        if (ui) FrameCost.Exit();
                    }
                }
                bool physics = PhysicsStep != null && FrameCost.Enter(FramePhase.Physics);
                try
                {
                    PhysicsStep?.Invoke(this);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                finally
                {
                    if (physics) FrameCost.Exit();
                }
                Tasks.RunFixed();
            }
            finally
            {
                time.InFixedStep = false;
            }
        }
        if (guard > 50) time.FixedTime = time.GameTime;
    }

    private void RunDeferredDestruction()
    {
        // Destruction hooks may destroy more; those go in the same pass.
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            switch (_toDestroy[i])
            {
                case SceneObject o:
                    DestroyImmediate(o);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }
        _toDestroy.Clear();
    }

    private void Compact()
    {
        _listsDirty = false;
        _updaters.RemoveAll(static c => c._destroyed);
        _lateUpdaters.RemoveAll(static c => c._destroyed);
        _fixedUpdaters.RemoveAll(static c => c._destroyed);
        _all.RemoveAll(static c => c._destroyed);
    }

    // ---------------------------------------------------------------- life cycle

    /// <summary>Tells every component the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in _all.ToArray())
            if (c._created && !c._destroyed) SafeCall(c, x => x.InvokePause(paused));
    }

    /// <summary>
    /// Takes the application's pause, resume and quit requests (from the window, the device) as this world's.
    /// </summary>
    public void FollowApplication()
    {
        if (_followsApplication) return;
        _followsApplication = true;
        Platform.Application.PauseChanged += paused => MainThread.Post(() => SetPaused(paused));
        Platform.Application.QuitRequested += () => MainThread.Post(RequestQuit);
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void RequestQuit() => _quitting = true;

    /// <summary>Tells every component the application quits, then destroys every object.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        _quitting = true;
        if (_followsApplication) Platform.Application.NotifyQuitting();
        foreach (var c in _all.ToArray())
            if (c._created && !c._destroyed) SafeCall(c, static x => x.InvokeQuit());
        foreach (var root in _roots.ToArray()) DestroyImmediate(root);
        Compact();
        IsShutDown = true;
    }

    /// <summary>
    /// Runs frames in real time at the target rate until a quit is requested, then shuts down.
    /// </summary>
    public void Run(Func<int> targetFrameRate, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!_quitting && !cancel.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            Step(now - last);
            last = now;
            int fps = targetFrameRate();
            if (fps > 0)
            {
                double wait = 1.0 / fps - (clock.Elapsed.TotalSeconds - now);
                if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        Shutdown();
    }
}
