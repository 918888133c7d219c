namespace Skeinwork.Engine.Audio;

/// <summary>One playing sound.</summary>
public interface IVoice
{
    bool IsPlaying { get; }

    float Volume { get; set; }

    /// <summary>-1 left, 0 centre, 1 right.</summary>
    float Pan { get; set; }

    float Pitch { get; set; }

    void Stop();
}
