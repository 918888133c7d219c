using Skeinwork.Engine.Audio;

namespace Skeinwork.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class SoundTests
{
    private readonly WindowFixture _fx;

    public SoundTests(WindowFixture fx) => _fx = fx;

    /// <summary>A mono 16-bit PCM WAV of a sine tone.</summary>
    private static byte[] Wav(int rate, float seconds)
    {
        int frames = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(MathF.Sin(i * 440f * 2 * MathF.PI / rate) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    [DisplayFact]
    public void Clips_load_from_wav_and_play_once_or_looping_with_or_without_a_sound_device()
    {
        var device = _fx.Window!.Audio;
        var clip = device.LoadClip("tone", Wav(22050, 0.5f));
        Assert.Equal(0.5f, clip.Length, 2);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(1, clip.Channels);

        var loop = device.Play(clip, 0.5f, 1f, -1f, loop: true);
        Assert.True(loop.IsPlaying);
        device.Update();
        Assert.True(loop.IsPlaying);
        loop.Stop();
        device.Update();
        Assert.False(loop.IsPlaying);

        Assert.Throws<InvalidDataException>(() => device.LoadClip("noise", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }));
        var truncated = Wav(22050, 0.5f)[..40];
        Assert.Throws<InvalidDataException>(() => device.LoadClip("cut", truncated));
        Assert.Null(AudioSystem.LoadClip("noise", new byte[16]));
        Assert.Equal((1, 8000, 0.25f), AudioFormat.ReadWav(Wav(8000, 0.25f)));
    }
}
