using System.Numerics;
using Skeinwork.Engine.Audio;
using Skeinwork.Framework;
using Skeinwork.Lua;

namespace Skeinwork.Resources;

/// <summary>What scripts see of the sound manager, as Skeinwork.TavroSoundManager.</summary>
public static class SoundBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        lua.RegisterClass<AudioClip>(nameof(AudioClip))
            .Property("name", c => c.Name)
            .Property("length", c => c.Length)
            .Describe("name", "The clip's name.")
            .Describe("length", "Length in seconds; 0 when unknown.")
            .Register();
        lua.RegisterClass<TavroSoundManager>("TavroSoundManager", "Skeinwork")
            .StaticProperty("Instance", () => AppFacade.Instance.GetManager<TavroSoundManager>(ManagerName.Sound))
            .Property("IsBackSoundPlaying", m => m.IsBackSoundPlaying)
            .Method("LoadAudioClip", (TavroSoundManager m, string? path) => m.LoadAudioClip(path ?? ""))
            .Method("CanPlayBackSound", (TavroSoundManager m) => m.CanPlayBackSound())
            .Method("CanPlaySoundEffect", (TavroSoundManager m) => m.CanPlaySoundEffect())
            .Method("PlayBacksound", (TavroSoundManager m, string? name, bool canPlay) => m.PlayBacksound(name ?? "", canPlay))
            .Method("Play", (TavroSoundManager m, AudioClip? clip, Vector3 position) => m.Play(clip, position))
            .Method("Play", (TavroSoundManager m, AudioClip? clip, float x, float y, float z) => m.Play(clip, new Vector3(x, y, z)))
            .Describe("Instance", "The sound manager, nil before it is made.")
            .Describe("IsBackSoundPlaying", "True while the background music plays.")
            .Describe("LoadAudioClip", "The clip at path of the built-in resources (cached after the first load), nil when none.")
            .Describe("CanPlayBackSound", "Whether music is switched on (the store's Skeinwork_BackSound is 1, as by default).")
            .Describe("CanPlaySoundEffect", "Whether effects are switched on (the store's Skeinwork_SoundEffect is 1, as by default).")
            .Describe("PlayBacksound", "canPlay true loops the music at path name (kept when already playing); false stops it.")
            .Describe("Play", "Plays clip once at a world position, when effects are on.")
            .Register();
    }
}
