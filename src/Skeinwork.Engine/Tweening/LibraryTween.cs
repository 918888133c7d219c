using System.Numerics;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tweening;

/// <summary>One running tween of the tween library: removes itself when done or cancelled.</summary>
public sealed class LibraryTween : Component
{
    private float _elapsed;

    public TweenProperty Property { get; internal set; }

    public Vector3 From { get; internal set; }

    public Vector3 To { get; internal set; }

    public float Duration { get; internal set; }

    public EaseType Ease { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>Called once when the tween reaches its end (not when cancelled).</summary>
    public Action? OnComplete { get; set; }

    protected override void OnUpdate() => Advance((float)World.Time.UnscaledDeltaTime);

    internal void Advance(float dt)
    {
        if (IsDone) return;
        _elapsed += dt;
        float t = Duration > 0 ? MathF.Min(1f, _elapsed / Duration) : 1f;
        float k = Easing.Evaluate(Ease, t);
        var v = From + (To - From) * k;
        switch (Property)
        {
            case TweenProperty.LocalPosition:
                Transform.LocalPosition = v;
                break;
            case TweenProperty.Scale:
                Transform.LocalScale = v;
                break;
            case TweenProperty.LocalRotation:
                Transform.LocalRotation = MathUtil.FromEuler(v);
                break;
            case TweenProperty.Alpha:
                AlphaOf.Set(SceneObject, v.X);
                break;
        }
        if (t < 1f) return;
        IsDone = true;
        Destroy();
        OnComplete?.Invoke();
    }

    internal void Cancel()
    {
        IsDone = true;
        Destroy();
    }
}
