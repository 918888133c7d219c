namespace Skeinwork.Engine.Audio;

/// <summary>
/// A device that plays nothing yet keeps time: a voice counts as playing for its clip's length (looping ones until
/// stopped), so code that waits for a sound behaves as with speakers.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<SilentVoice> _voices = new();
    private readonly Func<double> _clock;

    /// <param name="clock">Seconds now; the real clock by default.</param>
    public SilentAudioDevice(Func<double>? clock = null)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        _clock = clock ?? (() => sw.Elapsed.TotalSeconds);
    }

    public bool IsAvailable => false;

    public float MasterVolume { get; set; } = 1f;

    public int PlayingCount => _voices.Count(v => v.IsPlaying);

    public AudioClip LoadClip(string name, byte[] data)
    {
        _ = AudioFormat.ExtensionOf(name, data);
        var wav = AudioFormat.ReadWav(data);
        return new AudioClip(name, wav?.Length ?? 0, wav?.Channels ?? 2, wav?.Frequency ?? 44100, null);
    }

    public void Unload(AudioClip clip) { }

    public IVoice Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        var v = new SilentVoice(this, clip, _clock(), loop) { Volume = volume, Pitch = pitch, Pan = pan };
        _voices.Add(v);
        return v;
    }

    public void Update() => _voices.RemoveAll(v => !v.IsPlaying);

    private sealed class SilentVoice : IVoice
    {
        private readonly SilentAudioDevice _device;
        private readonly AudioClip _clip;
        private readonly double _start;
        private readonly bool _loop;
        private bool _stopped;

        public SilentVoice(SilentAudioDevice device, AudioClip clip, double start, bool loop)
        {
            _device = device;
            _clip = clip;
            _start = start;
            _loop = loop;
        }

        public bool IsPlaying => !_stopped && (_loop || _device._clock() - _start < _clip.Length / Math.Max(0.01f, Pitch));

        public float Volume { get; set; }

        public float Pan { get; set; }

        public float Pitch { get; set; } = 1f;

        public void Stop() => _stopped = true;
    }
}
