using Raylib_cs;
using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// Sounds through Raylib. Each play uses its own alias of the clip so one clip can sound many times at once.
/// When no sound device opens, it logs once and falls back to keeping time silently.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<Voice> _voices = new();
    private readonly SilentAudioDevice _silent = new();
    private readonly Task<bool> _opening;
    private float _master = 1f;

    /// <summary>Opens the sound device beside the window's start (it takes tens of milliseconds); the first use waits for it.</summary>
    public RaylibAudioDevice()
    {
        _opening = Task.Run(() =>
        {
            bool ready;
            try
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                ready = false;
            }
            if (!ready) Log.Warning("no sound device could be opened: sound is off");
            else Log.Info("sound on");
            return ready;
        });
    }

    private bool Ready => _opening.GetAwaiter().GetResult();

    public bool IsAvailable => Ready;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            if (Ready) Raylib.SetMasterVolume(_master);
        }
    }

    public AudioClip LoadClip(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var ext = AudioFormat.ExtensionOf(name, data);
        // Decoding needs no sound device, so bad files are caught even when sound is off.
        var wave = Raylib.LoadWaveFromMemory(ext, data);
        unsafe
        {
            if (wave.Data == null || wave.SampleCount == 0) throw new InvalidDataException($"sound '{name}' could not be decoded");
        }
        try
        {
            float length = wave.SampleRate > 0 ? (float)wave.SampleCount / wave.SampleRate : 0f;
            object? handle = Ready ? Raylib.LoadSoundFromWave(wave) : null;
            return new AudioClip(name, length, (int)wave.Channels, (int)wave.SampleRate, handle);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public void Unload(AudioClip clip)
    {
        if (clip.NativeHandle is not Sound s) return;
        foreach (var v in _voices.Where(v => v.Clip == clip).ToArray()) v.Stop();
        Update();
        Raylib.UnloadSound(s);
    }

    public IVoice Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (!Ready || clip.NativeHandle is not Sound sound) return _silent.Play(clip, volume, pitch, pan, loop);
        var alias = Raylib.LoadSoundAlias(sound);
        var v = new Voice(clip, alias, loop) { Volume = volume, Pitch = pitch, Pan = pan };
        Raylib.PlaySound(alias);
        _voices.Add(v);
        return v;
    }

    public void Update()
    {
        _silent.Update();
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Stopped && Raylib.IsSoundPlaying(v.Sound)) continue;
            if (!v.Stopped && v.Loop)
            {
                Raylib.PlaySound(v.Sound);
                continue;
            }
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices) v.Stop();
        Update();
        if (Ready) Raylib.CloseAudioDevice();
    }

    private sealed class Voice : IVoice
    {
        private float _volume = 1f, _pan, _pitch = 1f;

        public Voice(AudioClip clip, Sound sound, bool loop)
        {
            Clip = clip;
            Sound = sound;
            Loop = loop;
        }

        public AudioClip Clip { get; }

        public Sound Sound { get; }

        public bool Loop { get; }

        public bool Stopped { get; private set; }

        public bool IsPlaying => !Stopped && (Loop || Raylib.IsSoundPlaying(Sound));

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (!Stopped) Raylib.SetSoundVolume(Sound, _volume);
            }
        }

        public float Pan
        {
            get => _pan;
            set
            {
                _pan = Math.Clamp(value, -1f, 1f);
                // Raylib pans from 1 (left) to 0 (right).
                if (!Stopped) Raylib.SetSoundPan(Sound, 0.5f - _pan * 0.5f);
            }
        }

        public float Pitch
        {
            get => _pitch;
            set
            {
                _pitch = MathF.Max(0.01f, value);
                if (!Stopped) Raylib.SetSoundPitch(Sound, _pitch);
            }
        }

        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            Raylib.StopSound(Sound);
        }
    }
}
