namespace Skeinwork.Engine.Audio;

/// <summary>Where sounds are played. Without a sound device it stays silent but keeps working.</summary>
public interface IAudioDevice
{
    /// <summary>False when sounds are not heard (no device); calls still succeed.</summary>
    bool IsAvailable { get; }

    /// <summary>Decodes WAV ("RIFF") or OGG ("OggS") bytes; fails with a clear message for anything else.</summary>
    AudioClip LoadClip(string name, byte[] data);

    void Unload(AudioClip clip);

    IVoice Play(AudioClip clip, float volume, float pitch, float pan, bool loop);

    /// <summary>Once a frame: restarts looping voices and frees finished ones.</summary>
    void Update();

    float MasterVolume { get; set; }
}
