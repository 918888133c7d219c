namespace Skeinwork.Engine.Animation;

/// <summary>One named state of an animation component: its clip, time, speed, weight and wrap mode.</summary>
public sealed class AnimationState
{
    internal bool _startPending;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds since the state began, not wrapped (a looping state's time keeps growing).</summary>
    public float Time { get; set; }

    /// <summary>1 plays forwards at normal speed; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    public float Length => Clip.Length;

    public AnimationWrapMode WrapMode { get; set; }

    internal AnimationWrapMode EffectiveWrap => WrapMode != AnimationWrapMode.Default ? WrapMode
        : Clip.WrapMode != AnimationWrapMode.Default ? Clip.WrapMode : AnimationWrapMode.Once;

    /// <summary>Time as a share of the length (1 is one pass).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    public bool Enabled { get; set; }

    public float Weight { get; set; }

    /// <summary>Where a fade is taking the weight, and how fast (per second).</summary>
    internal float TargetWeight, FadeSpeed;

    /// <summary>The clip's own time now.</summary>
    public float LocalTime => Clip.LocalTime(Time, EffectiveWrap);

    public override string ToString() => $"{Name} t={Time:0.###}";
}
