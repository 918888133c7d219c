using System.Collections;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;

namespace Skeinwork.Presentation;

/// <summary>An effect that plays its clip once and removes its object a set time after the clip ends.</summary>
public sealed class AnimationDestroy : Component
{
    public const string KindName = "AnimationDestroy";

    public float delay_time { get; set; }

    public void PlayEffectAnimation() => StartTask(Run());

    private IEnumerator Run()
    {
        var animation = GetComponent<Animation>();
        var state = animation == null ? null : animation.Clip != null ? animation[animation.Clip.Name] ?? animation.States.FirstOrDefault() : animation.States.FirstOrDefault();
        if (animation == null || state == null) yield break;
        animation.Play(state.Name);
        yield return new WaitForSeconds(state.Length);
        yield return new WaitForSeconds(delay_time);
        SceneObject.Destroy();
    }
}
