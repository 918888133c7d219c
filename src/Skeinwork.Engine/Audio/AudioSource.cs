using System.Numerics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Audio;

/// <summary>Plays a clip on its object: once or looping, at a volume and pitch; plus one-shot sounds over it.</summary>
public sealed class AudioSource : Component
{
    public const string KindName = "AudioSource";

    /// <summary>World units from the listener at which a sound is fully to one side.</summary>
    public const float PanDistance = 10f;

    private IVoice? _voice;
    private List<IVoice> _oneShots = new();
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != null) _voice.Volume = EffectiveVolume;
        }
    }

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != null) _voice.Volume = EffectiveVolume;
            foreach (var v in _oneShots) v.Volume = value ? 0 : v.Volume;
        }
    }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    private float EffectiveVolume => _mute ? 0f : _volume;

    protected override void OnStart()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        _voice = AudioSystem.Device.Play(Clip, EffectiveVolume, Pitch, PanOf(Transform.Position), Loop);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Plays a clip once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        _oneShots.RemoveAll(v => !v.IsPlaying);
        _oneShots.Add(AudioSystem.Device.Play(clip, EffectiveVolume * volumeScale, Pitch, PanOf(Transform.Position), false));
    }

    /// <summary>Plays a clip once at a place in the world, panned by where it lies from the listener.</summary>
    public static IVoice? PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) =>
        clip == null ? null : AudioSystem.Device.Play(clip, Math.Clamp(volume, 0f, 1f), 1f, PanOf(position), false);

    private static float PanOf(Vector3 position)
    {
        var listener = AudioListener.Current;
        if (listener == null || listener.IsDestroyed) return 0f;
        return Math.Clamp((position.X - listener.Transform.Position.X) / PanDistance, -1f, 1f);
    }

    protected override void OnDisabled() => Stop();

    protected override void OnCloned(Component source)
    {
        _voice = null;
        _oneShots = new List<IVoice>();
    }

    protected override void OnDestroyed()
    {
        Stop();
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }
}
