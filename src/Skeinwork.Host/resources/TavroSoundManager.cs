using System.Numerics;
using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Storage;
using Skeinwork.Framework;

namespace Skeinwork.Resources;

/// <summary>
/// Background music on the manager's own sound source, one-shot effects at a place in the world, a cache of clips
/// loaded from the built-in resources, and the player's two switches in the key-value store. Without a sound
/// device everything works and nothing is heard. Registers itself as "TavroSoundManager" when the name is free.
/// </summary>
public class TavroSoundManager : Manager
{
    private TavroResourceManager? m_ResMgr;

    private TavroResourceManager? TavroResManager => Refresh(ref m_ResMgr, ManagerName.Resource);

    public const string KindName = "TavroSoundManager";
    public const string BackSoundKey = AppConst.AppPrefix + "BackSound";
    public const string SoundEffectKey = AppConst.AppPrefix + "SoundEffect";

    public AudioSource? audioSource;

    /// <summary>Clips by resource path.</summary>
    public Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);

    /// <summary>The store the switches are read from; the default store unless a test names another.</summary>
    public KeyValueStore? Store { get; set; }

    private KeyValueStore Prefs => Store ?? KeyValueStore.Default;

    protected override void OnStart()
    {
        // One placed in the scene takes the registry name, unless a live one holds it already.
        if (facade.GetManager<object>(ManagerName.Sound) is null or Engine.Scene.Component { IsDestroyed: true })
        {
            facade.RemoveManager(ManagerName.Sound);
            facade.AddManager(ManagerName.Sound, this);
        }
        EnsureSource();
    }

    private AudioSource EnsureSource() =>
        audioSource is { IsDestroyed: false } s ? s : audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public void Add(string key, AudioClip? value)
    {
        if (key == null || value == null || sounds.ContainsKey(key)) return;
        sounds[key] = value;
    }

    public AudioClip? Get(string key) => key != null && sounds.TryGetValue(key, out var clip) ? clip : null;

    /// <summary>The cached clip, or the one loaded now from the built-in resources; null when there is none.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var cached = Get(path);
        if (cached != null) return cached;
        var resources = TavroResManager;
        if (resources == null)
        {
            Log.Warning("LoadAudioClip " + path + ": no resource manager");
            return null;
        }
        if (resources.ResourceLoad(path) is not AudioAsset asset) return null;
        var clip = AudioSystem.LoadClip(asset.Name, asset.Data);
        Add(path, clip);
        return clip;
    }

    public bool CanPlayBackSound() => Prefs.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => Prefs.GetInt(SoundEffectKey, 1) == 1;

    public void PlayBacksound(string name, bool canPlay)
    {
        name ??= "";
        var source = EnsureSource();
        var current = source.Clip;
        if (current != null && current.Name.Length > 0 && name.Contains(current.Name, StringComparison.Ordinal))
        {
            if (canPlay) return;
        }
        else if (canPlay)
        {
            source.Loop = true;
            source.Clip = LoadAudioClip(name);
            source.Play();
            return;
        }
        source.Stop();
        source.Clip = null;
        Util.Util.ClearMemory();
    }

    /// <summary>Plays the clip once at the place, when effects are on.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (clip == null || !CanPlaySoundEffect()) return;
        AudioSource.PlayClipAtPoint(clip, position);
    }

    /// <summary>True while the background music plays (never without a sound device that plays).</summary>
    public bool IsBackSoundPlaying => audioSource is { IsDestroyed: false, IsPlaying: true };

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(facade.GetManager<object>(ManagerName.Sound), this)) facade.RemoveManager(ManagerName.Sound);
    }
}
