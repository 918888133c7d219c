using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Framework;
using Skeinwork.Text;

namespace Skeinwork.Startup;

/// <summary>
/// The scene the client starts with: a template in the read-only content folder holding the entry component, the
/// "GameManager" object and the loading screen.
/// </summary>
public static class FirstScene
{
    public const string SceneName = "FirstScene";
    public const string RelativePath = "Scenes/FirstScene.json";
    public const string SharedFont = "RyFont";

    /// <summary>The buttons' click sound of the read-only content, given to the scene's click source.</summary>
    public const string ClickSoundPath = "Sounds/ButtonClick.wav";

    /// <summary>The build settings and the component kinds; once per process, before the scene is made.</summary>
    public static void Prepare()
    {
        var settings = Path.Combine(Application.ContentFolder, HostSettings.RelativePath);
        if (File.Exists(settings)) HostSettings.Current = HostSettings.Load(settings);
        else Log.Warning("no build settings at " + settings);
        ComponentKinds.RegisterAssembly(typeof(FirstScene).Assembly);
        if (UiAssets.Texture("white") == null) UiAssets.Add(Texture.Solid("white", 4, 4, Color.White));
        // The shared font the scene's labels name: Latin and Arabic, then CJK.
        if (DynamicFont.FromNames(SharedFont, DynamicFont.DejaVuSansPath, DynamicFont.DroidFallbackPath) is { } font) UiAssets.Add(font);
    }

    /// <summary>Registers the scene with the world and loads it now; returns its top-level objects.</summary>
    public static IReadOnlyList<SceneObject> Load(World world)
    {
        var path = Path.Combine(Application.ContentFolder, RelativePath);
        var template = ObjectTemplate.Load(path, new FolderAssetResolver(Application.ContentFolder));
        var container = template.Instantiate(world);
        // The template's root only groups the scene's objects: they stand at the top level, as a scene's do.
        var tops = container.Transform.Children.Select(c => c.SceneObject).ToList();
        foreach (var o in tops) o.Transform.SetParent(null, keepWorld: true);
        world.DestroyImmediate(container);
        GiveClickSound(tops);
        // Captions written in Arabic are shown in visual order.
        foreach (var label in tops.SelectMany(o => o.GetComponentsInChildren<Label>(includeInactive: true)))
            if (UIPersianUtils.IsRTL(label.Text)) label.Text = UIPersianUtils.ToALBPersian(label.Text);
        return tops;
    }

    // The click source a LuaBehaviour plays for AddClick sounds with the host's own click unless a hall sets another.
    private static void GiveClickSound(IReadOnlyList<SceneObject> tops)
    {
        var speaker = tops.FirstOrDefault(o => o.Name == "Audios")?.Transform.Find("buttonClickAudio")?.SceneObject.GetComponent<Engine.Audio.AudioSource>();
        if (speaker == null || speaker.Clip != null) return;
        var file = Path.Combine(Application.ContentFolder, ClickSoundPath);
        if (!File.Exists(file))
        {
            Log.Warning("no click sound at " + file + ": buttons click silently");
            return;
        }
        speaker.Clip = Engine.Audio.AudioSystem.LoadClip("buttonClick", File.ReadAllBytes(file));
    }
}
