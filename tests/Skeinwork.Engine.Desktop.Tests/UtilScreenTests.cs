using System.Collections;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Storage;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Desktop.Tests;

using Util = Skeinwork.Util.Util;

/// <summary>The toolbox's screen functions in a real window: captures of the drawn frame and the window's resolution.</summary>
[Collection(WindowCollection.Name)]
public sealed class UtilScreenTests : IDisposable
{
    private readonly WindowFixture _fx;
    private readonly string _root = Directory.CreateTempSubdirectory("skein-screen-").FullName;
    private readonly string _saved = Application.DataFolder;

    public UtilScreenTests(WindowFixture fx)
    {
        _fx = fx;
        KeyValueStore.CloseDefault();
        Application.DataFolder = _root;
    }

    public void Dispose()
    {
        KeyValueStore.CloseDefault();
        Application.DataFolder = _saved;
        Directory.Delete(_root, true);
    }

    private (World World, Component Host) RedScreen()
    {
        var world = new World();
        _fx.Window!.Attach(world);
        var root = new SceneObject(world, "UI Root");
        root.AddComponent<UiRoot>().ManualHeight = WindowFixture.Height;
        var cam = new SceneObject(world, "Camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<Camera>().NearClip = -10;
        root.AddComponent<Panel>();
        var block = new SceneObject(world, "Red");
        block.Transform.SetParent(root.Transform, false);
        var s = block.AddComponent<SpriteWidget>();
        (s.Width, s.Height, s.Color) = (2000, 2000, new Color(1, 0, 0));
        return (world, s);
    }

    private static void RunTask(WindowFixture fx, World world, Component host, IEnumerator task, Func<bool> done)
    {
        host.StartTask(task);
        for (int i = 0; i < 30 && !done(); i++)
        {
            world.Step(1.0 / 60);
            fx.Window!.Renderer.Present();
        }
    }

    [DisplayFact]
    public void Captures_write_the_drawn_frame_as_jpeg_replacing_an_old_file_and_hand_over_bytes_or_path()
    {
        var (world, host) = RedScreen();
        var path = Path.Combine(_root, "shots", "frame.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "an older file of the same name");

        string? gotPath = null;
        RunTask(_fx, world, host, Util.CaptureScreen("shots/frame.jpg", p => gotPath = p), () => gotPath != null);
        Assert.Equal(Path.GetFullPath(path), Path.GetFullPath(gotPath!));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var image = ImageCodec.Current.Decode(bytes);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (image.Width, image.Height));
        var centre = ((image.Height / 2) * image.Width + image.Width / 2) * 4;
        Assert.True(image.Rgba[centre] > 200 && image.Rgba[centre + 1] < 60 && image.Rgba[centre + 2] < 60, "the red frame was captured");

        byte[]? got = null;
        RunTask(_fx, world, host, Util.CaptureScreenshot("second.jpg", b => got = b), () => got != null);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "second.jpg")), got);
        Assert.Throws<ArgumentException>(() => Util.CaptureScreen("../outside.jpg", null));
        world.Shutdown();
    }

    [DisplayFact]
    public void A_resolution_resizes_the_window_and_is_kept_for_the_next_start()
    {
        try
        {
            Util.SetResolution(480, 270, false);
            Assert.Equal((480, 270), (Screen.Width, Screen.Height));
            Util.SetScreenOrientation(1, false);
            Assert.Equal((270, 480), (Screen.Width, Screen.Height));
            Assert.Equal(270, KeyValueStore.Default.GetInt(Util.ScreenHeightKey));
            Util.SetQualityLevel(0);
            Assert.False(_fx.Window!.Renderer.SmoothTextures);
        }
        finally
        {
            Util.SetQualityLevel(DisplayMode.MaxQualityLevel);
            Util.SetResolution(WindowFixture.Width, WindowFixture.Height, false);
        }
        Assert.True(_fx.Window!.Renderer.SmoothTextures);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (Screen.Width, Screen.Height));
    }
}
