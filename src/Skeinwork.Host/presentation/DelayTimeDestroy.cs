using System.Collections;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;

namespace Skeinwork.Presentation;

/// <summary>An effect that removes its object a set time after it is played.</summary>
public sealed class DelayTimeDestroy : Component
{
    public const string KindName = "DelayTimeDestroy";

    public float delay_time { get; set; }

    public void PlayEffectAnimation() => StartTask(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(delay_time);
        SceneObject.Destroy();
    }
}
