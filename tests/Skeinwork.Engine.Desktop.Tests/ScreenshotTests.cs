using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class ScreenshotTests
{
    private static readonly (int, int, int) Background = (26, 26, 26);
    private readonly WindowFixture _fx;

    public ScreenshotTests(WindowFixture fx) => _fx = fx;

    private sealed class Scene
    {
        public Scene(WindowFixture fx)
        {
            World = new World();
            fx.Window!.Attach(World);
            Root = new SceneObject(World, "UI Root");
            Root.AddComponent<UiRoot>().ManualHeight = WindowFixture.Height;
            var camObj = Add(Root, "Camera", 0, 0);
            var cam = camObj.AddComponent<Camera>();
            cam.NearClip = -10;
            cam.BackgroundColor = new Color(26 / 255f, 26 / 255f, 26 / 255f);
            Root.AddComponent<Panel>();
        }

        public World World { get; }

        public SceneObject Root { get; }

        public SceneObject Add(SceneObject parent, string name, float x, float y)
        {
            var o = new SceneObject(World, name);
            o.Transform.SetParent(parent.Transform, false);
            o.Transform.LocalPosition = new Vector3(x, y, 0);
            return o;
        }

        public SpriteWidget Sprite(SceneObject parent, string name, float x, float y, float w, float h, Color c, int depth = 0)
        {
            var s = Add(parent, name, x, y).AddComponent<SpriteWidget>();
            s.Width = w;
            s.Height = h;
            s.Color = c;
            s.Depth = depth;
            return s;
        }

        public Label Label(string text, float left, float y, float width, int size)
        {
            var l = Add(Root, "label", left, y).AddComponent<Label>();
            l.Pivot = Pivot.Left;
            l.Alignment = TextAlignment.Left;
            l.Text = text;
            l.FontSize = size;
            l.Width = width;
            l.Height = size * 1.5f;
            l.Overflow = LabelOverflow.ClampContent;
            l.Depth = 10;
            return l;
        }
    }

    [DisplayFact]
    public void Known_widgets_draw_their_colours_clipping_depth_alpha_and_text()
    {
        var s = new Scene(_fx);
        var filled = new Color(0.2f, 0.6f, 0.9f);
        s.Sprite(s.Root, "filled", -250, 120, 100, 60, filled);
        var clipObj = s.Add(s.Root, "clip", -100, 120);
        var clip = clipObj.AddComponent<Panel>();
        clip.Clipping = PanelClipping.SoftClip;
        clip.BaseClipRegion = new Vector4(0, 0, 80, 60);
        clip.ClipSoftness = new Vector2(10, 0);
        s.Sprite(clipObj, "wide child", 0, 0, 200, 40, Color.Green);
        var red = s.Sprite(s.Root, "red", 50, 120, 60, 60, Color.Red, 1);
        var blue = s.Sprite(s.Root, "blue", 80, 120, 60, 60, Color.Blue, 2);
        s.Sprite(s.Root, "faded", 220, 120, 60, 60, Color.White with { A = 0.5f });
        var label = s.Label("Label pixels", -150, 30, 300, 24);

        var img = _fx.Draw(s.World);
        Save(img, "known-widgets.png");

        Pixels.Near((51, 153, 230), Pixels.AtUi(img, -250, 120));
        // The wide child shows inside the 80-unit clip, fades over its last 10 units and is cut at its edges.
        Pixels.Near((0, 255, 0), Pixels.AtUi(img, -100 + 25, 120));
        Pixels.Near((0, 255, 0), Pixels.AtUi(img, -100 - 25, 120));
        var faded = Pixels.AtUi(img, -100 + 37, 120); // 2.5 units from the edge: a quarter of the way in
        Pixels.Near((20, 84, 20), faded, 12);
        Pixels.Near(Background, Pixels.AtUi(img, -100 + 44, 120));
        Pixels.Near(Background, Pixels.AtUi(img, -100 - 44, 120));
        // Blue is deeper, so it covers red where they overlap.
        Pixels.Near((0, 0, 255), Pixels.AtUi(img, 65, 120));
        Pixels.Near((255, 0, 0), Pixels.AtUi(img, 30, 120));
        // Half of white over the background.
        Pixels.Near((140, 140, 140), Pixels.AtUi(img, 220, 120), 4);
        // The label's text has ink inside its rectangle and none around it.
        var printed = label.PrintedSize;
        Assert.True(Pixels.Count(Pixels.Ink(img, -150, 30 - 18, -150 + printed.X, 30 + 18, Background)) > 150);
        Assert.Equal(0, Pixels.Count(Pixels.Ink(img, -175, 30 - 25, -152, 30 + 25, Background)));
        Assert.Equal(0, Pixels.Count(Pixels.Ink(img, -150 + printed.X + 2, 30 - 25, -150 + printed.X + 40, 30 + 25, Background)));
        Assert.Equal(0, Pixels.Count(Pixels.Ink(img, -150, 30 + 22, -150 + printed.X, 30 + 40, Background)));

        (red.Depth, blue.Depth) = (3, 2);
        img = _fx.Draw(s.World, 1);
        Pixels.Near((255, 0, 0), Pixels.AtUi(img, 65, 120));
        s.World.Shutdown();
    }

    [DisplayFact]
    public void Arabic_presentation_forms_and_chinese_are_drawn_with_their_own_glyphs_not_the_missing_glyph()
    {
        var font = DynamicFont.Default!;
        const int missing = 0xE000;
        Assert.All(font.Faces, f => Assert.False(f.HasGlyph(missing)));
        var s = new Scene(_fx);
        var chineseLine = s.Label("你好世界，欢迎", -310, -40, 300, 28);
        var arabicLine = s.Label("\uFEE2\uFEDF\uFE8E\uFECC\uFEDF\uFE8E\uFE91 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3 \uFBFD\uFB93\uFB58", 10, -40, 300, 28);
        string chinese = "你好世界", arabic = "\uFEE3\uFB58\uFEA3\uFBFD";
        for (int i = 0; i < 4; i++)
        {
            s.Label(chinese[i].ToString(), -310 + i * 45, -100, 40, 32);
            s.Label(arabic[i].ToString(), 10 + i * 45, -100, 40, 32);
        }
        // The two ways a glyph goes wrong: the font's missing glyph, and the "?" drawn for a code point not baked.
        s.Label(char.ConvertFromUtf32(missing), -310 + 4 * 45, -100, 40, 32);
        s.Label("?", -310 + 5 * 45, -100, 40, 32);
        s.Label(char.ConvertFromUtf32(missing), 10 + 4 * 45, -100, 40, 32);
        s.Label("?", 10 + 5 * 45, -100, 40, 32);

        var img = _fx.Draw(s.World);
        Save(img, "scripts.png");

        Assert.True(Pixels.Count(Pixels.Ink(img, -310, -60, -10, -20, Background)) > 300, "the Chinese line has ink");
        Assert.True(Pixels.Count(Pixels.Ink(img, 10, -60, 310, -20, Background)) > 300, "the Arabic line has ink");
        Assert.Equal(1, chineseLine.LineCount);
        Assert.Equal(1, arabicLine.LineCount);
        foreach (float left in new[] { -310f, 10f })
        {
            var cells = Enumerable.Range(0, 6).Select(i => Pixels.Ink(img, left + i * 45, -120, left + i * 45 + 40, -80, Background)).ToList();
            var notdef = cells[4];
            var question = cells[5];
            Assert.True(Pixels.Count(question) > 20, "the fallback glyph draws something to compare with");
            for (int i = 0; i < 4; i++)
            {
                Assert.True(Pixels.Count(cells[i]) > Pixels.Count(notdef) + 20, $"glyph {i} at {left} has more ink than the missing glyph");
                Assert.True(Pixels.Difference(cells[i], notdef) > 0.3, $"glyph {i} at {left} is not the missing glyph");
                Assert.True(Pixels.Difference(cells[i], question) > 0.3, $"glyph {i} at {left} is not the fallback glyph");
                for (int j = i + 1; j < 4; j++)
                    Assert.True(Pixels.Difference(cells[i], cells[j]) > 0.2, $"glyphs {i} and {j} at {left} differ");
            }
        }
        s.World.Shutdown();
    }

    [DisplayFact]
    public void New_code_points_in_a_label_add_only_their_glyphs_to_the_atlas_and_draw_as_glyphs()
    {
        var s = new Scene(_fx);
        var label = s.Label("一", -100, 0, 60, 40);
        var reference = s.Label("?", 100, 0, 60, 40);
        _fx.Draw(s.World, 2);
        int bakes = _fx.Window!.Renderer.FontBakes;
        int rasterised = _fx.Window.Renderer.GlyphsRasterised;

        label.Text = "龍";
        var img = _fx.Draw(s.World, 1);
        Assert.Equal(bakes + 1, _fx.Window.Renderer.FontBakes);
        // The one new glyph; the ones drawn before stay where they are.
        Assert.Equal(rasterised + 1, _fx.Window.Renderer.GlyphsRasterised);
        label.Text = "一龍";
        _fx.Draw(s.World, 1);
        Assert.Equal(rasterised + 1, _fx.Window.Renderer.GlyphsRasterised);
        var dragon = Pixels.Ink(img, -100, -25, -40, 25, Background);
        var question = Pixels.Ink(img, 100, -25, 160, 25, Background);
        Assert.True(Pixels.Count(dragon) > 100, "the new glyph has ink");
        Assert.True(Pixels.Difference(dragon, question) > 0.3, "the new glyph is not the fallback");

        // Large glyphs past a page's room go on a new page; the earlier ones are still drawn from theirs.
        int pages = _fx.Window.Renderer.GlyphPages;
        var many = s.Label(string.Concat(Enumerable.Range(0x5000, 400).Select(c => (char)c)), -300, 100, 60, 80);
        many.Overflow = LabelOverflow.ResizeFreely;
        many.FontSize = 80;
        _fx.Draw(s.World, 1);
        Assert.True(_fx.Window.Renderer.GlyphPages > pages, "a new page was started");
        many.SceneObject.SetActive(false);
        label.Text = "龍";
        var again = _fx.Draw(s.World, 1);
        Assert.True(Pixels.Difference(dragon, Pixels.Ink(again, -100, -25, -40, 25, Background)) < 0.05, "the first page's glyph is unchanged");
        _ = reference;
        s.World.Shutdown();
    }

    [DisplayFact]
    public void A_capture_is_written_as_png_or_jpeg_and_replaces_an_earlier_file()
    {
        var s = new Scene(_fx);
        s.Sprite(s.Root, "block", 0, 0, 200, 100, new Color(1f, 0.5f, 0f));
        var dir = Directory.CreateTempSubdirectory("skeinwork-capture-").FullName;
        try
        {
            var png = Path.Combine(dir, "shot.png");
            var jpg = Path.Combine(dir, "shot.jpg");
            File.WriteAllText(png, "old");
            s.World.Step(1.0 / 60);
            var pngBytes = ScreenCapture.CaptureToFile(png, ScreenCapture.FormatOf(png));
            var jpgBytes = ScreenCapture.CaptureToFile(jpg, ScreenCapture.FormatOf(jpg));
            _fx.Window!.Renderer.Present();

            Assert.Equal(pngBytes, File.ReadAllBytes(png));
            var decoded = ImageCodec.Current.Decode(File.ReadAllBytes(png));
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (decoded.Width, decoded.Height));
            Pixels.Near((255, 128, 0), Pixels.AtUi(decoded, 0, 0));
            Pixels.Near(Background, Pixels.AtUi(decoded, 150, 0));

            Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpgBytes[..2]);
            Assert.Equal(new byte[] { 0xFF, 0xD9 }, jpgBytes[^2..]);
            int sof = IndexOf(jpgBytes, new byte[] { 0xFF, 0xC0 });
            Assert.Equal(WindowFixture.Height, (jpgBytes[sof + 5] << 8) | jpgBytes[sof + 6]);
            Assert.Equal(WindowFixture.Width, (jpgBytes[sof + 7] << 8) | jpgBytes[sof + 8]);
            Assert.True(jpgBytes.Length < WindowFixture.Width * WindowFixture.Height, "compressed");
            Assert.False(File.Exists(png + ".tmp"));
            File.Copy(jpg, Path.Combine(Artifacts, "capture.jpg"), true);
        }
        finally
        {
            Directory.Delete(dir, true);
            s.World.Shutdown();
        }
    }

    [DisplayFact]
    public void The_clipboard_is_the_desktops_own_both_ways()
    {
        // What the game copies another program pastes; xclip stands for that program.
        var copied = "粘贴 paste " + Guid.NewGuid().ToString("N")[..8];
        Input.Clipboard.Text = copied;
        Assert.Equal(copied, Xclip("-o"));

        // What another program copies the game pastes.
        var other = "نسخ copy " + Guid.NewGuid().ToString("N")[..8];
        Xclip("-i", other);
        // The window hears that it lost the selection through its event queue, which each frame drains.
        var world = new World();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Input.Clipboard.Text != other && DateTime.UtcNow < deadline) _fx.Draw(world, 1);
        world.Shutdown();
        Assert.Equal(other, Input.Clipboard.Text);
    }

    /// <summary>Runs xclip on the clipboard selection while the window answers the X server's requests.</summary>
    private string Xclip(string mode, string? input = null)
    {
        // Only a reading xclip gives its output back; a copying one leaves a child serving the selection, which must
        // not hold on to a pipe of ours.
        var psi = new System.Diagnostics.ProcessStartInfo("xclip") { RedirectStandardInput = true, RedirectStandardOutput = input == null, UseShellExecute = false };
        foreach (var a in new[] { "-selection", "clipboard", mode }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException("xclip (Debian's xclip) is needed for this test");
        if (input != null) p.StandardInput.Write(input);
        p.StandardInput.Close();
        var output = input == null ? p.StandardOutput.ReadToEndAsync() : Task.FromResult("");
        var world = new World();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // With -i xclip keeps serving in the background once it owns the selection; its first process ends.
        while (!p.HasExited)
        {
            Assert.True(DateTime.UtcNow < deadline, "xclip did not finish");
            _fx.Draw(world, 1);
        }
        world.Shutdown();
        Assert.Equal(0, p.ExitCode);
        return output.Result;
    }

    private static int IndexOf(byte[] data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Length; i++)
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        return -1;
    }

    /// <summary>Captures are kept for a person to look at.</summary>
    private static string Artifacts
    {
        get
        {
            var dir = Path.Combine(Path.GetTempPath(), "skeinwork-window-tests");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    private static void Save(DecodedImage img, string name) =>
        File.WriteAllBytes(Path.Combine(Artifacts, name), ImageCodec.Current.Encode(img, ImageFormat.Png));
}
