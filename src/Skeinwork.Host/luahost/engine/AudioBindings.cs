using System.Numerics;
using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tweening;
using Skeinwork.Engine.UI;
using Skeinwork.Engine.Web;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using static Skeinwork.Lua.Binding.HandlerBindings;

namespace Skeinwork.LuaHost.EngineApi;

/// <summary>What scripts see of sound: clips, sources and loading clips from bytes or assets.</summary>
public static class AudioBindings
{
    public static void Register(LuaState lua)
    {
        lua.RegisterClass<AudioClip>("AudioClip")
            .Property("name", c => c.Name)
            .Property("length", c => c.Length)
            .Property("channels", c => c.Channels)
            .Property("frequency", c => c.Frequency)
            .Register();

        lua.RegisterClass<AudioSource>("AudioSource")
            .Static("PlayClipAtPoint", (AudioClip c, Vector3 p) => { AudioSource.PlayClipAtPoint(c, p); })
            .Static("PlayClipAtPoint", (AudioClip c, Vector3 p, float volume) => { AudioSource.PlayClipAtPoint(c, p, volume); })
            .Property("clip", s => s.Clip, (s, v) => s.Clip = v)
            .Property("volume", s => s.Volume, (s, v) => s.Volume = v)
            .Property("pitch", s => s.Pitch, (s, v) => s.Pitch = v)
            .Property("loop", s => s.Loop, (s, v) => s.Loop = v)
            .Property("mute", s => s.Mute, (s, v) => s.Mute = v)
            .Property("playOnAwake", s => s.PlayOnAwake, (s, v) => s.PlayOnAwake = v)
            .Property("isPlaying", s => s.IsPlaying)
            .Method("Play", (AudioSource s) => s.Play())
            .Method("Stop", (AudioSource s) => s.Stop())
            .Method("PlayOneShot", (AudioSource s, AudioClip c) => s.PlayOneShot(c))
            .Method("PlayOneShot", (AudioSource s, AudioClip c, float volume) => s.PlayOneShot(c, volume))
            .Register();

        lua.RegisterStatic("AudioSystem")
            .Static("LoadClip", (string name, byte[] data) => AudioSystem.LoadClip(name, data))
            .Static("LoadClip", (AudioAsset a) => AudioSystem.LoadClip(a.Name, a.Data))
            .Register();
        lua.RegisterClass<AudioAsset>("AudioAsset")
            .Property("name", a => a.Name)
            .Property("length", a => a.Length)
            .Register();
    }
}
