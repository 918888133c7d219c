using Skeinwork.Engine.Scene;
using Anim = Skeinwork.Engine.Animation.Animation;

namespace Skeinwork.Util;

// Short-cuts over an animation component's named clip states. The component may be given as itself or as its object.
public static partial class Util
{
    private static Anim? AnimationOf(object? ani) => ani switch
    {
        Anim a => a.IsDestroyed ? null : a,
        SceneObject o => o.IsDestroyed ? null : o.GetComponent<Anim>(),
        Component c => c.IsDestroyed ? null : c.GetComponent<Anim>(),
        _ => null,
    };

    /// <summary>Sets the playback speed of the named clip state; nothing when the component or clip is missing.</summary>
    public static void SetAnimationSpeed(object? ani, string aniName, float speed)
    {
        var state = AnimationOf(ani)?[aniName ?? ""];
        if (state != null && float.IsFinite(speed)) state.Speed = speed;
    }

    /// <summary>Puts the named clip back to its start and samples the animation at once.</summary>
    public static void ResetAnimationTime(object? ani, string aniName)
    {
        var a = AnimationOf(ani);
        if (a == null) return;
        var state = a[aniName ?? ""];
        if (state != null) state.Time = 0;
        a.Sample();
    }

    /// <summary>The named clip's length in seconds; 0 when the component or clip is missing.</summary>
    public static float GetAnimationTime(object? ani, string aniName) => AnimationOf(ani)?[aniName ?? ""]?.Length ?? 0f;
}
