using System.Numerics;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tweening;

/// <summary>
/// Fire-and-forget tweens by call: move, scale, rotate or fade an object to a value over a time. A new tween of a
/// property replaces the one running on it; <see cref="Cancel"/> stops every tween of the object where it is.
/// </summary>
public static class TweenLibrary
{
    public static LibraryTween MoveLocal(SceneObject obj, Vector3 to, float time, int easeType) =>
        Start(obj, TweenProperty.LocalPosition, obj.Transform.LocalPosition, to, time, Easing.FromNumber(easeType));

    public static LibraryTween Scale(SceneObject obj, Vector3 to, float time, int easeType) =>
        Start(obj, TweenProperty.Scale, obj.Transform.LocalScale, to, time, Easing.FromNumber(easeType));

    /// <summary>Turns to the local angles <paramref name="to"/> (degrees), the short way round on each axis.</summary>
    public static LibraryTween RotateLocal(SceneObject obj, Vector3 to, float time) => RotateLocal(obj, to, time, (int)EaseType.OutExpo);

    public static LibraryTween RotateLocal(SceneObject obj, Vector3 to, float time, int easeType)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var from = obj.Transform.LocalEulerAngles;
        var target = new Vector3(Near(from.X, to.X), Near(from.Y, to.Y), Near(from.Z, to.Z));
        return Start(obj, TweenProperty.LocalRotation, from, target, time, Easing.FromNumber(easeType));
    }

    public static LibraryTween Alpha(SceneObject obj, float to, float time) => Alpha(obj, to, time, (int)EaseType.Linear);

    public static LibraryTween Alpha(SceneObject obj, float to, float time, int easeType)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Start(obj, TweenProperty.Alpha, new Vector3(AlphaOf.Get(obj), 0, 0), new Vector3(to, 0, 0), time, Easing.FromNumber(easeType));
    }

    /// <summary>Stops every library tween of the object, leaving it where it is.</summary>
    public static void Cancel(SceneObject obj)
    {
        foreach (var t in obj.GetComponents<LibraryTween>()) t.Cancel();
    }

    /// <summary>Library tweens running on the object.</summary>
    public static int Count(SceneObject obj) => obj.GetComponents<LibraryTween>().Count(t => !t.IsDone);

    private static LibraryTween Start(SceneObject obj, TweenProperty property, Vector3 from, Vector3 to, float time, EaseType ease)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var t in obj.GetComponents<LibraryTween>())
            if (t.Property == property) t.Cancel();
        var tween = obj.AddComponent<LibraryTween>();
        tween.Property = property;
        tween.From = from;
        tween.To = to;
        tween.Duration = MathF.Max(0, time);
        tween.Ease = ease;
        if (time <= 0) tween.Advance(0);
        return tween;
    }

    private static float Near(float from, float to)
    {
        float d = MathUtil.Wrap(to - from);
        if (d > 180f) d -= 360f;
        return from + d;
    }
}
