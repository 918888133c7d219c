using System.Numerics;
using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Without_a_sound_device_sources_keep_time_loop_until_stopped_and_pan_by_the_listener()
    {
        double now = 0;
        var device = new SilentAudioDevice(() => now);
        AudioSystem.Device = device;
        try
        {
            var world = new World();
            var clip = AudioSystem.LoadClip("click", Content.ContentFixtures.Wav(0.5))!;
            Assert.Equal(0.5f, clip.Length, 3);
            Assert.Null(AudioSystem.LoadClip("bad", new byte[] { 1, 2, 3 }));

            var listener = new SceneObject(world, "ears");
            listener.AddComponent<AudioListener>();
            var obj = new SceneObject(world, "speaker");
            var source = obj.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            Assert.True(source.IsPlaying);
            now = 0.6;
            Assert.False(source.IsPlaying);

            source.Loop = true;
            source.Play();
            now = 5;
            Assert.True(source.IsPlaying);
            source.Stop();
            Assert.False(source.IsPlaying);

            var right = AudioSource.PlayClipAtPoint(clip, new Vector3(5, 0, 0))!;
            var farLeft = AudioSource.PlayClipAtPoint(clip, new Vector3(-50, 0, 0))!;
            Assert.Equal(0.5f, right.Pan, 3);
            Assert.Equal(-1f, farLeft.Pan);
            source.PlayOneShot(clip, 0.5f);
            Assert.Equal(3, device.PlayingCount);
            world.Shutdown();
            Assert.Equal(2, device.PlayingCount); // the source's one-shot ended with it
        }
        finally
        {
            AudioSystem.Device = new SilentAudioDevice();
        }
    }
}
