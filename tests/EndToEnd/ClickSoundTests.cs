using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.LuaHost;
using Skeinwork.Startup;

namespace Skeinwork.EndToEnd;

/// <summary>The host's own first scene, as the client ships it: its buttons click audibly without any hall's help.</summary>
public sealed class ClickSoundTests : IDisposable
{
    private readonly string _saved = Application.ContentFolder;

    public void Dispose() => Application.ContentFolder = _saved;

    [Fact]
    public void The_first_scene_gives_the_click_source_the_shipped_click_and_a_behaviour_plays_it()
    {
        Application.ContentFolder = Path.Combine(AppContext.BaseDirectory, "Content");
        FirstScene.Prepare();
        var world = new World();
        FirstScene.Load(world);
        var speaker = world.Find(LuaBehaviour.ClickAudioPath, includeInactive: true)!.GetComponent<AudioSource>()!;
        Assert.NotNull(speaker.Clip);
        var behaviour = new SceneObject(world, "Panel").AddComponent<LuaBehaviour>();
        Assert.Same(speaker, behaviour.ClickSound);
        world.Shutdown();
    }
}
