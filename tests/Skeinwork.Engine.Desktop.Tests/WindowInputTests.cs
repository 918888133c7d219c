using System.Diagnostics;
using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Desktop.Tests;

/// <summary>
/// Real X input events (through the X server's test extension, as xdotool sends them) against the window, with
/// frames slow enough that several presses and releases land between two of them.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    private readonly WindowFixture _fx;

    public WindowInputTests(WindowFixture fx) => _fx = fx;

    private sealed class Rig
    {
        public Rig(WindowFixture fx)
        {
            World = new World();
            fx.Window!.Attach(World);
            var root = new SceneObject(World, "UI Root");
            root.AddComponent<UiRoot>().ManualHeight = WindowFixture.Height;
            root.AddComponent<Panel>();
            var cam = new SceneObject(World, "Camera");
            cam.Transform.SetParent(root.Transform, false);
            cam.AddComponent<Camera>().NearClip = -10;
            cam.AddComponent<UiEventSystem>();
            var target = new SceneObject(World, "target");
            target.Transform.SetParent(root.Transform, false);
            var sprite = target.AddComponent<SpriteWidget>();
            sprite.Width = 400;
            sprite.Height = 200;
            var listener = EventListener.Get(target);
            listener.OnClickHandler = _ => Clicks++;
            var field = new SceneObject(World, "field");
            field.Transform.SetParent(root.Transform, false);
            field.Transform.LocalPosition = new Vector3(0, 150, 0);
            Input = field.AddComponent<TextInput>();
            Keys = root.AddComponent<KeyLog>().Keys;
        }

        public World World { get; }

        public TextInput Input { get; }

        public int Clicks { get; set; }

        public List<string> Keys { get; }
    }

    public sealed class KeyLog : Component
    {
        public List<string> Keys { get; } = new();

        protected override void OnUpdate()
        {
            foreach (var e in InputSystem.State.Events)
                if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp) Keys.Add($"{e.Kind}:{e.Key}");
        }
    }

    /// <summary>Runs 10 frames a second while xdotool sends its events (one run per command), then a few more.</summary>
    private void Drive(Rig rig, params string[] commands)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardError = true };
        psi.ArgumentList.Add("-ec");
        // Find the window, give it the keyboard and put the pointer on its middle; then the commands, back to back.
        psi.ArgumentList.Add($"w=$(xdotool search --sync --name '^Skeinwork tests$' | head -1); xdotool windowfocus --sync $w mousemove --window $w {WindowFixture.Width / 2} {WindowFixture.Height / 2}; "
            + string.Join("; ", commands.Select(c => "xdotool " + c)));
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        int after = 0;
        while (after < 5 && DateTime.UtcNow < deadline)
        {
            rig.World.Step(0.1);
            _fx.Window!.Renderer.Present();
            Thread.Sleep(100);
            if (p.HasExited) after++;
        }
        Assert.True(p.HasExited && p.ExitCode == 0, "xdotool: " + err.Result);
    }

    private static bool HaveXdotool() => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    [DisplayFact]
    public void Clicks_held_zero_ms_and_quick_key_taps_all_arrive_in_order()
    {
        Assert.True(HaveXdotool(), "xdotool is needed (the front script's test set-up installs it)");
        Assert.True(_fx.Window!.Input.ReadsEvents);
        var rig = new Rig(_fx);
        // Clicks and taps back to back, several per frame: each press and release with nothing between. Two
        // presses of one key in the same millisecond of the X server are taken for one by the window library, so
        // the repeated key is tapped 2 ms apart.
        Drive(rig, "click --repeat 5 --delay 1 1", "key --delay 0 Escape Left Right Up Down", "key --delay 2 Escape Escape");
        Assert.Equal(5, rig.Clicks);
        var taps = new[] { "Escape", "Left", "Right", "Up", "Down", "Escape", "Escape" }.SelectMany(k => new[] { "KeyDown:" + k, "KeyUp:" + k });
        Assert.Equal(taps, rig.Keys);
    }

    [DisplayFact]
    public void Text_typed_fast_arrives_whole_with_its_edits_in_order()
    {
        Assert.True(HaveXdotool(), "xdotool is needed (the front script's test set-up installs it)");
        var rig = new Rig(_fx);
        rig.Input.Select(true);
        // Keystrokes 2 ms apart, as above: still dozens of them between two frames.
        Drive(rig, "type --delay 2 'Hello, world 123 abc'", "key --delay 2 BackSpace BackSpace Left", "type --delay 2 X");
        Assert.Equal("Hello, world 123 Xa", rig.Input.Value);
    }
}
