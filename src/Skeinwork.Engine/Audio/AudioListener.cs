using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Audio;

/// <summary>Where the player hears from; sounds played at a position pan by where they lie from it.</summary>
public sealed class AudioListener : Component
{
    public const string KindName = "AudioListener";

    public static AudioListener? Current { get; private set; }

    protected override void OnEnabled() => Current = this;

    protected override void OnCreate()
    {
        if (IsActiveAndEnabled) Current = this;
    }

    protected override void OnDisabled()
    {
        if (Current == this) Current = null;
    }

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
    }
}
