using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Animation;

/// <summary>
/// Plays the states of its controller: one current state, cross-fades between states, a speed, and parameters
/// that scripts set and read. Skinned renderers on the object and below it take the pose; clip events are sent to
/// the object as they are passed.
/// </summary>
public sealed class Animator : Component
{
    public const string KindName = "Animator";

    private readonly Dictionary<string, object> _parameters = new(StringComparer.Ordinal);
    private List<AnimationState> _states = new();
    private AnimatorController? _controller;
    private AnimationState? _current;
    private List<SkinnedMeshRenderer>? _skins;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _states = value?.States.Select(s => new AnimationState(s.Name, s.Clip)).ToList() ?? new();
            _current = null;
        }
    }

    /// <summary>A model whose clips make a controller of states by their names.</summary>
    public Model? Model
    {
        set
        {
            if (value == null) return;
            var c = new AnimatorController(value.Name);
            foreach (var clip in value.Clips) c.AddState(clip.Name, clip);
            Controller = c;
        }
    }

    public float Speed { get; set; } = 1f;

    public event Action<AnimationEvent>? EventFired;

    public string? CurrentStateName => _current?.Name;

    public AnimationState? CurrentState => _current;

    /// <summary>Passes through the current state (1.5 is half-way through the second pass).</summary>
    public float NormalizedTime => _current?.NormalizedTime ?? 0;

    public bool IsInTransition => _states.Any(s => s != _current && s.Enabled);

    public bool HasState(string name) => _states.Any(s => s.Name == name);

    /// <summary>Enters the state at once, at a share of its length.</summary>
    public bool Play(string name, float normalizedTime = 0)
    {
        var s = _states.FirstOrDefault(x => x.Name == name);
        if (s == null)
        {
            Logging.Log.Warning($"animator of '{(_owner == null ? "?" : Name)}' has no state '{name}'");
            return false;
        }
        foreach (var o in _states) o.Enabled = false;
        Enter(s, normalizedTime);
        s.Weight = 1;
        s.FadeSpeed = 0;
        return true;
    }

    /// <summary>Fades from the current state into this one over the seconds given.</summary>
    public bool CrossFade(string name, float duration, float normalizedTime = 0)
    {
        var s = _states.FirstOrDefault(x => x.Name == name);
        if (s == null) return false;
        if (duration <= 0) return Play(name, normalizedTime);
        foreach (var o in _states)
        {
            if (o == s || !o.Enabled) continue;
            o.TargetWeight = 0;
            o.FadeSpeed = o.Weight / duration;
        }
        bool was = s.Enabled;
        Enter(s, normalizedTime);
        if (!was) s.Weight = 0;
        s.TargetWeight = 1;
        s.FadeSpeed = (1 - s.Weight) / duration;
        return true;
    }

    private void Enter(AnimationState s, float normalizedTime)
    {
        s.Enabled = true;
        s.Time = normalizedTime * s.Length;
        s._startPending = true;
        var wrap = s.Clip.WrapMode;
        s.WrapMode = wrap == AnimationWrapMode.Default ? AnimationWrapMode.ClampForever : wrap;
        _current = s;
    }

    public void SetFloat(string name, float value) => _parameters[name] = value;

    public float GetFloat(string name) => _parameters.TryGetValue(name, out var v) && v is float f ? f : 0f;

    public void SetInteger(string name, int value) => _parameters[name] = value;

    public int GetInteger(string name) => _parameters.TryGetValue(name, out var v) && v is int i ? i : 0;

    public void SetBool(string name, bool value) => _parameters[name] = value;

    public bool GetBool(string name) => _parameters.TryGetValue(name, out var v) && v is bool b && b;

    public void SetTrigger(string name) => _parameters[name] = true;

    public void ResetTrigger(string name) => _parameters.Remove(name);

    /// <summary>Reads a trigger and clears it.</summary>
    public bool ConsumeTrigger(string name) => _parameters.Remove(name, out var v) && v is true;

    protected override void OnStart()
    {
        if (_current != null || _controller == null || _states.Count == 0) return;
        Play(_controller.DefaultState ?? _states[0].Name);
    }

    protected override void OnUpdate() => Advance((float)World.Time.DeltaTime);

    /// <summary>Moves the states on by the time (times the speed), sends their events and applies the result.</summary>
    public void Advance(float dt)
    {
        dt *= Speed;
        bool any = false;
        foreach (var s in _states.ToArray())
        {
            if (!s.Enabled) continue;
            any = true;
            ClipPlayback.Fade(s, dt);
            if (s.Enabled) ClipPlayback.Advance(s, dt, SceneObject, EventFired);
        }
        if (any) ClipPlayback.Apply(_states, Transform, _skins ??= SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true));
    }

    protected override void OnCloned(Component source)
    {
        _skins = null;
        EventFired = null;
        Controller = _controller;
    }
}
