using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Animation;

/// <summary>
/// Plays clips by state name on its object: play, stop, blend and cross-fade, each state with its own time, speed,
/// weight and wrap mode. Skinned renderers on the object and below it take the pose; events on the clips are sent
/// to the object as they are passed.
/// </summary>
public sealed class Animation : Component
{
    public const string KindName = "Animation";

    private List<AnimationState> _states = new();
    private List<SkinnedMeshRenderer>? _skins;
    private Model? _model;

    /// <summary>The clip played first, when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Wrap mode given to states added from now on.</summary>
    public AnimationWrapMode WrapMode { get; set; }

    /// <summary>Every event met, before it is sent to the object.</summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>A model whose clips become states by their names (the first is the default clip).</summary>
    public Model? Model
    {
        get => _model;
        set
        {
            _model = value;
            if (value == null) return;
            foreach (var c in value.Clips) AddClip(c, c.Name);
            Clip ??= value.Clips.FirstOrDefault();
        }
    }

    public IReadOnlyList<AnimationState> States => _states;

    public int ClipCount => _states.Count;

    public AnimationState? this[string name] => _states.FirstOrDefault(s => s.Name == name);

    public bool IsPlaying => _states.Any(s => s.Enabled);

    public bool IsPlayingState(string name) => this[name]?.Enabled ?? false;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new AnimationState(name, clip) { WrapMode = WrapMode });
    }

    /// <summary>Plays the state alone from its start (its end when its speed is negative). False when there is no such state.</summary>
    public bool Play(string? name = null)
    {
        var state = name == null ? (Clip == null ? _states.FirstOrDefault() : _states.FirstOrDefault(s => s.Clip == Clip)) : this[name];
        if (state == null)
        {
            Logging.Log.Warning($"animation of '{(_owner == null ? "?" : Name)}' has no state '{name}'");
            return false;
        }
        foreach (var s in _states)
            if (s != state) s.Enabled = false;
        Start(state, 1f, 0);
        return true;
    }

    private static void Start(AnimationState s, float weight, float fade)
    {
        if (!s.Enabled)
        {
            s.Time = s.Speed < 0 ? s.Length : 0;
            s._startPending = true;
        }
        s.Enabled = true;
        if (fade <= 0)
        {
            s.Weight = weight;
            s.FadeSpeed = 0;
        }
        else
        {
            s.TargetWeight = weight;
            s.FadeSpeed = MathF.Abs(weight - s.Weight) / fade;
        }
    }

    /// <summary>Fades the state to the weight over the time, leaving the others as they are.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var s = this[name];
        if (s == null) return;
        Start(s, Math.Clamp(targetWeight, 0, 1), fadeLength);
    }

    /// <summary>Fades the state in and every other one out over the time.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = this[name];
        if (state == null) return;
        foreach (var s in _states)
        {
            if (s == state || !s.Enabled) continue;
            s.TargetWeight = 0;
            s.FadeSpeed = fadeLength > 0 ? s.Weight / fadeLength : float.PositiveInfinity;
        }
        Start(state, 1f, fadeLength);
    }

    public void Stop(string? name = null)
    {
        foreach (var s in _states)
        {
            if (name != null && s.Name != name) continue;
            s.Enabled = false;
            s.Time = 0;
        }
    }

    public void Rewind(string? name = null)
    {
        foreach (var s in _states)
            if (name == null || s.Name == name) s.Time = 0;
    }

    /// <summary>Puts the current states on the objects now.</summary>
    public void Sample() => ClipPlayback.Apply(_states, Transform, Skins());

    private List<SkinnedMeshRenderer> Skins() => _skins ??= SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true);

    protected override void OnStart()
    {
        if (PlayAutomatically && (Clip != null || _states.Count > 0)) Play();
    }

    protected override void OnUpdate() => Advance((float)World.Time.DeltaTime);

    /// <summary>Moves every playing state on by the time, sends their events and applies the result.</summary>
    public void Advance(float dt)
    {
        bool any = false;
        foreach (var s in _states.ToArray())
        {
            if (!s.Enabled) continue;
            any = true;
            ClipPlayback.Fade(s, dt);
            if (!s.Enabled) continue;
            if (!ClipPlayback.Advance(s, dt, SceneObject, EventFired))
            {
                s.Time = Math.Clamp(s.Time, 0, s.Length);
                ClipPlayback.Apply(new[] { s }, Transform, Skins());
                s.Enabled = false;
                s.Time = 0;
            }
        }
        if (any) ClipPlayback.Apply(_states, Transform, Skins());
    }

    protected override void OnCloned(Component source)
    {
        _skins = null;
        EventFired = null;
        _states = _states.Select(s => new AnimationState(s.Name, s.Clip) { WrapMode = s.WrapMode, Speed = s.Speed }).ToList();
    }
}
