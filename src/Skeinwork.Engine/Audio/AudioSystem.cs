namespace Skeinwork.Engine.Audio;

/// <summary>The sound device in use: silent until the window layer installs its own.</summary>
public static class AudioSystem
{
    private static IAudioDevice _device = new SilentAudioDevice();

    public static IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Loads a clip from WAV or OGG bytes; null with an error line when they cannot be decoded.</summary>
    public static AudioClip? LoadClip(string name, byte[] data)
    {
        try
        {
            return _device.LoadClip(name, data);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            Logging.Log.Error($"sound '{name}' cannot be loaded: {e.Message}");
            return null;
        }
    }
}
