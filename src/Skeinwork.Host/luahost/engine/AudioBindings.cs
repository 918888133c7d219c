/*
 * Publishes the host's audio types to a Lua state through a single method, which keeps nothing
 * itself. Each block is one chain that pairs script names with small delegates over engine
 * members, adds help texts, and is closed by its own Register call. The blocks meet at the clip: a
 * script turns raw bytes or a loaded AudioAsset into an AudioClip by way of AudioSystem, then
 * plays it on an AudioSource or at a point in the world. Scripts use the quoted names, so renaming
 * one breaks them while the C# still compiles.
 */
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
    /// <summary>
    /// Works on the state it is handed, so a newly opened state needs its own call before its
    /// scripts can use these names.
    /// </summary>
    public static void Register(LuaState lua)
    {
        // The properties have getters but no setters and no constructor is given, so a script
        // reads a clip but obtains it elsewhere, for example from AudioSystem.LoadClip.
        lua.RegisterClass<AudioClip>("AudioClip")
            .Property("name", c => c.Name)
            .Property("length", c => c.Length)
            .Property("channels", c => c.Channels)
            .Property("frequency", c => c.Frequency)
            .Describe("name", "The clip's name.")
            .Describe("length", "Length in seconds; 0 when unknown.")
            .Describe("channels", "Number of channels: 1 mono, 2 stereo.")
            .Describe("frequency", "Samples per second.")
            .Register();

        // Overloads under one name differ in their argument count; the shorter forms leave the
        // volume to the host's default. The braces around the PlayClipAtPoint calls make those
        // delegates return nothing, whatever the host call gives back.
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
            .Describe("PlayClipAtPoint", "Plays clip c once at world point p, panned by where it lies from the listener; volume 0 to 1 (1).")
            .Describe("clip", "The clip Play plays; nil for none.")
            .Describe("volume", "Loudness from 0 to 1, clamped.")
            .Describe("pitch", "Playback speed and pitch, 1 normal.")
            .Describe("loop", "Whether Play repeats the clip until Stop.")
            .Describe("mute", "Silences the source without stopping it.")
            .Describe("playOnAwake", "Whether the clip starts playing when the source starts.")
            .Describe("isPlaying", "True while the clip plays.")
            .Describe("Play", "Plays clip from its start; nothing without a clip.")
            .Describe("Stop", "Stops what Play started.")
            .Describe("PlayOneShot", "Plays clip c once over whatever the source plays, its volume scaled by volume (1).")
            .Register();

        // Both forms end in the same host call; the asset form merely supplies the name and data
        // the asset already carries.
        lua.RegisterStatic("AudioSystem")
            .Static("LoadClip", (string name, byte[] data) => AudioSystem.LoadClip(name, data))
            .Static("LoadClip", (AudioAsset a) => AudioSystem.LoadClip(a.Name, a.Data))
            .Describe("LoadClip", "A clip from WAV or OGG bytes (or a loaded audio asset); nil, with an error line, when they cannot be decoded.")
            .Register();
        // The bytes are not exposed, so a script passes the whole asset to LoadClip. An unknown
        // length is -1 here but 0 on AudioClip, so a test for one does not serve for the other.
        lua.RegisterClass<AudioAsset>("AudioAsset")
            .Property("name", a => a.Name)
            .Property("length", a => a.Length)
            .Describe("name", "The asset's name in its bundle.")
            .Describe("length", "Length in seconds as a WAV file states it; -1 for OGG, which says it only once decoded.")
            .Register();
    }
}
