using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Storage;
using Skeinwork.Framework;
using Skeinwork.Resources;

namespace Skeinwork.EndToEnd.WebServices;

/// <summary>The ping probe with real ICMP echoes, and the sound manager's switches across a restart.</summary>
public sealed class PingAndSoundTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    private readonly LogLines _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void Ping_measures_loopback_and_gives_up_on_an_address_that_never_answers()
    {
        _rig.Run("""
            ping = Singleton_NetworkPing.Instance
            ping.mPingIP = '127.0.0.1'
            ping.mPingDelayTime = 1
            times = {}
            ping:SetPingFunction(function(ms) times[#times + 1] = ms end)
            ping:SendPing()
            """);
        _rig.StepUntil(() => _rig.Eval<int>("#times") >= 2, what: "two measurements");
        Assert.InRange(_rig.Eval<int>("ping.mPingValue"), 0, 1000);
        _rig.Run("ping:StopPing()");
        Assert.Equal(1, _log.Count("StopPing"));
        int n = _rig.Eval<int>("#times");
        _rig.Frames(100);
        Assert.Equal(n, _rig.Eval<int>("#times"));

        // An address of a documentation range, which no host answers: probes are lost, the function is never called.
        _rig.Run("""
            lost = 0
            ping.mPingIP = '203.0.113.1'
            ping.mPingWaitTime = 3
            ping.mPingValue = 30
            ping:SetPingFunction(function(ms) lost = lost + 1 end)
            ping:SendPing()
            """);
        _rig.StepUntil(() => _log.Count("Ping Error") >= 2, what: "two lost probes");
        Assert.Equal(0, _rig.Eval<int>("lost"));
        Assert.Equal(30, _rig.Eval<int>("ping.mPingValue"));
        _rig.Run("ping:StopPing()");
    }

    /// <summary>A silent 16-bit mono WAV of this many seconds at 8 kHz.</summary>
    private static byte[] Wav(int seconds)
    {
        const int rate = 8000;
        int data = rate * 2 * seconds;
        var w = new BinaryWriter(new MemoryStream());
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        w.Write(new byte[data]);
        return ((MemoryStream)w.BaseStream).ToArray();
    }

    [Fact]
    public void The_switches_survive_a_restart_and_the_music_starts_once()
    {
        var device = new SilentAudioDevice();
        AudioSystem.Device = device;
        try
        {
            var sounds = Path.Combine(Engine.Platform.Application.ContentFolder, "Sounds");
            Directory.CreateDirectory(sounds);
            // Long enough that no sound ends during the test, however slow the machine.
            File.WriteAllBytes(Path.Combine(sounds, "click.wav"), Wav(30));
            AppFacade.Instance.AddManager<TavroResourceManager>(ManagerName.Resource);
            var host = new SceneObject(_rig.World, "Sound");
            host.AddComponent<AudioSource>();
            host.AddComponent<TavroSoundManager>();
            _rig.Frames(1);
            _rig.Run("""
                snd = Skeinwork.TavroSoundManager.Instance
                snd:PlayBacksound('Sounds/click', true)
                snd:PlayBacksound('Sounds/click', true)
                clip = snd:LoadAudioClip('Sounds/click')
                missing = snd:LoadAudioClip('Sounds/none')
                snd:Play(clip, 0, 0, 0)
                """);
            Assert.Equal(2, device.PlayingCount); // the music once, and one effect
            Assert.True(_rig.Eval<bool>("missing == nil and clip ~= nil"));
            Assert.True(_rig.Eval<bool>("snd:CanPlayBackSound() and snd:CanPlaySoundEffect()"));

            _rig.Run("KeyValueStore.SetInt('Skeinwork_SoundEffect', 0); KeyValueStore.SetInt('Skeinwork_BackSound', 0)");
            KeyValueStore.CloseDefault(); // the process ends; the next start opens the same file
            Assert.False(_rig.Eval<bool>("snd:CanPlaySoundEffect()"));
            Assert.False(_rig.Eval<bool>("snd:CanPlayBackSound()"));
            _rig.Run("snd:Play(clip, 0, 0, 0); snd:PlayBacksound('Sounds/other', false)");
            Assert.Equal(1, device.PlayingCount); // only the effect of before, which is still sounding
            Assert.False(_rig.Eval<bool>("snd.IsBackSoundPlaying"));
        }
        finally
        {
            AudioSystem.Device = new SilentAudioDevice();
        }
    }
}
