using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Publisher;
using Skeinwork.Resources;

namespace Skeinwork.Engine.Desktop.Tests;

/// <summary>Templates published with the publisher, opened from their bundles and drawn: the art of their .assets folder shows.</summary>
[Collection(WindowCollection.Name)]
public sealed class TemplateArtTests : IDisposable
{
    private const string Key = "t3mplate-art-key18";
    private readonly WindowFixture _fx;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skein-art-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly List<string> _warnings = new();

    public TemplateArtTests(WindowFixture fx)
    {
        _fx = fx;
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Settings, "{ \"wavCode\": \"" + Key + "\" }");
        Log.MessageReceived += OnLog;
    }

    private string Settings => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Directory.Delete(_dir, true);
    }

    private void OnLog(string text, string stackTrace, LogLevel level)
    {
        if (level >= LogLevel.Warning)
            lock (_warnings) _warnings.Add(text);
    }

    /// <summary>A PNG whose left half is one colour and right half another.</summary>
    private static byte[] Png(int w, int h, (byte, byte, byte) left, (byte, byte, byte) right)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = x < w / 2 ? left : right;
                int i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        return ImageCodec.Current.Encode(new DecodedImage(w, h, rgba), ImageFormat.Png);
    }

    private static AssetBundle Published(string output, string rel) =>
        AssetBundle.LoadFromMemory(Mp3.ABWav(File.ReadAllBytes(Path.Combine(output, "Android", rel)), Key), rel);

    [DisplayFact]
    public void Art_in_a_templates_assets_folder_is_drawn_by_its_texture_and_sprite_widgets()
    {
        var source = Path.Combine(_dir, "source");
        Directory.CreateDirectory(Path.Combine(source, "hall/lua"));
        File.WriteAllText(Path.Combine(source, "hall/lua/Main.lua"), "-- hall\n");
        var assets = Path.Combine(source, "hall/bundles/ui/Board.assets");
        Directory.CreateDirectory(assets);
        File.WriteAllBytes(Path.Combine(assets, "banner.png"), Png(16, 8, (255, 0, 0), (0, 0, 255)));
        File.WriteAllBytes(Path.Combine(assets, "chip.png"), Png(8, 8, (0, 255, 0), (0, 255, 0)));
        File.WriteAllText(Path.Combine(source, "hall/bundles/ui/Board.json"), """
            { "name": "Board", "children": [
              { "name": "Banner", "position": [-120, 40, 0], "components": [ { "type": "UITexture", "mainTexture": "banner", "width": 160, "height": 80 } ] },
              { "name": "Chip", "position": [120, -40, 0], "components": [ { "type": "UISprite", "texture": "chip", "width": 60, "height": 60, "depth": 1 } ] }
            ] }
            """);
        var output = Path.Combine(_dir, "out");
        new ContentPublisher(new PublishOptions { Source = source, Output = output, SettingsPath = Settings }).Publish();

        var world = new World();
        _fx.Window!.Attach(world);
        var root = new SceneObject(world, "UI Root");
        root.AddComponent<UiRoot>().ManualHeight = WindowFixture.Height;
        var cam = new SceneObject(world, "Camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<Camera>().NearClip = -10;
        root.AddComponent<Panel>();
        Published(output, "ui/Board.orbpack").LoadAsset<ObjectTemplate>("Board")!.Instantiate(world, root.Transform);
        var img = _fx.Draw(world);
        world.Shutdown();

        // The banner's left half red, its right half blue; the sprite green; around them the background.
        Pixels.Near((255, 0, 0), Pixels.AtUi(img, -120 - 40, 40));
        Pixels.Near((0, 0, 255), Pixels.AtUi(img, -120 + 40, 40));
        Pixels.Near((0, 255, 0), Pixels.AtUi(img, 120, -40));
        var background = Pixels.AtUi(img, -250, 0);
        Assert.Equal(0, Pixels.Count(Pixels.Ink(img, -260, -100, -210, 100, background)));
        Assert.True(Pixels.Count(Pixels.Ink(img, -198, 2, -42, 78, background)) == 156 * 76, "the banner does not fill its rectangle");
        Assert.Empty(_warnings);
    }

    [DisplayFact]
    public void The_demo_templates_publish_and_load_without_a_warning()
    {
        var demo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "demo"));
        var output = Path.Combine(_dir, "demo");
        new ContentPublisher(new PublishOptions { Source = demo, Output = output, SettingsPath = Settings }).Publish();
        var world = new World();
        var panel = Published(output, "hall/HallPanel.orbpack");
        var hall = panel.LoadAsset<ObjectTemplate>("HallPanel")!.Instantiate(world);
        var dice = Published(output, "Game_1001/DicePanel.orbpack").LoadAsset<ObjectTemplate>("DicePanel")!.Instantiate(world);
        Assert.Equal(panel.LoadAsset<TextureAsset>("hall_bg")!.Width, hall.GetComponent<TextureWidget>()!.MainTexture!.Width);
        Assert.Equal("Skeinwork", hall.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.NotNull(dice.Transform.Find("Die")!.SceneObject.GetComponent<SpriteWidget>()!.Texture);
        world.Shutdown();
        Assert.Empty(_warnings);
    }
}
