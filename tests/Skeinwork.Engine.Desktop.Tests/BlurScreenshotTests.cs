using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Presentation;

namespace Skeinwork.Engine.Desktop.Tests;

/// <summary>The camera blur in the window: a sharp white-on-black edge read back along one row of the screen.</summary>
[Collection(WindowCollection.Name)]
public class BlurScreenshotTests
{
    private readonly WindowFixture _fx;

    public BlurScreenshotTests(WindowFixture fx) => _fx = fx;

    private sealed class Scene : IDisposable
    {
        private readonly List<string> _log = new();

        public Scene(WindowFixture fx)
        {
            World = new World();
            fx.Window!.Attach(World);
            var root = new SceneObject(World, "UI Root");
            root.AddComponent<UiRoot>().ManualHeight = WindowFixture.Height;
            root.AddComponent<Panel>();
            var camObj = new SceneObject(World, "Camera");
            camObj.Transform.SetParent(root.Transform, false);
            var cam = camObj.AddComponent<Camera>();
            cam.NearClip = -10;
            cam.BackgroundColor = Color.Black;
            Blur = camObj.AddComponent<ImageEffect_BlurBox>();
            // White over the left half: the edge runs down the screen's middle.
            var white = new SceneObject(World, "white");
            white.Transform.SetParent(root.Transform, false);
            white.Transform.LocalPosition = new Vector3(-WindowFixture.Width / 4f, 0, 0);
            var s = white.AddComponent<SpriteWidget>();
            s.Width = WindowFixture.Width / 2f;
            s.Height = WindowFixture.Height;
            s.Color = Color.White;
            Log.MessageReceived += OnLog;
        }

        public World World { get; }

        public ImageEffect_BlurBox Blur { get; }

        public IReadOnlyList<string> Lines => _log;

        private void OnLog(string text, string stackTrace, LogLevel level)
        {
            lock (_log) _log.Add(text);
        }

        /// <summary>Red along the row through the screen's middle.</summary>
        public int[] Row(WindowFixture fx)
        {
            var img = fx.Draw(World, 2);
            var row = new int[img.Width];
            for (int x = 0; x < img.Width; x++) row[x] = Pixels.At(img, x, img.Height / 2).R;
            return row;
        }

        public void Dispose()
        {
            Log.MessageReceived -= OnLog;
            World.Shutdown();
        }
    }

    // Pixels that are neither the white nor the black side.
    private static int Greys(int[] row) => row.Count(v => v is > 12 and < 243);

    [DisplayFact]
    public void A_sharp_edge_becomes_a_gradient_wider_with_the_blur_size_and_stays_sharp_with_the_effect_off()
    {
        using var s = new Scene(_fx);
        s.Blur.Enabled = false;
        var sharp = s.Row(_fx);
        Assert.True(Greys(sharp) <= 1, $"sharp edge: {Greys(sharp)} grey pixels");
        Assert.Equal((255, 0), (sharp[WindowFixture.Width / 2 - 2], sharp[WindowFixture.Width / 2 + 2]));
        Assert.Equal(0, _fx.Window!.Drawer.HeldImages);

        s.Blur.Enabled = true;
        s.Blur.BlurSize = 1;
        var soft = s.Row(_fx);
        s.Blur.BlurSize = 4;
        var wide = s.Row(_fx);
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "blurred-edge.png"), ImageCodec.Current.Encode(_fx.Draw(s.World, 2), ImageFormat.Png));

        foreach (var row in new[] { soft, wide })
        {
            // Far from the edge the sides keep their colours; across it the values fall without a jump.
            Assert.InRange(row[20], 245, 255);
            Assert.InRange(row[WindowFixture.Width - 20], 0, 10);
            int mid = WindowFixture.Width / 2;
            Assert.InRange(row[mid], 60, 195);
            for (int x = mid - 40; x < mid + 40; x++)
            {
                Assert.True(row[x + 1] <= row[x] + 2, $"not falling at {x}: {row[x]} then {row[x + 1]}");
                Assert.True(row[x] - row[x + 1] < 40, $"a step at {x}: {row[x]} then {row[x + 1]}");
            }
        }
        Assert.True(Greys(soft) >= 8, $"blur size 1: {Greys(soft)} grey pixels");
        Assert.True(Greys(wide) > Greys(soft) * 2, $"blur size 4 ({Greys(wide)} grey pixels) against 1 ({Greys(soft)})");
        Assert.True(_fx.Window.Drawer.HeldImages >= 3);

        // Switched off again: sharp at once, and the off-screen images are given back.
        s.Blur.Enabled = false;
        Assert.Equal(sharp, s.Row(_fx));
        Assert.Equal((0, 0), (_fx.Window.Drawer.HeldImages, _fx.Window.Renderer.TargetCount));
        Assert.DoesNotContain(s.Lines, l => l.Contains("ImageEffect_BlurBox") || l.Contains("image effect"));
    }

    [DisplayFact]
    public void The_named_shader_draws_the_blur_and_a_missing_or_broken_one_falls_back_to_the_built_in_blur_with_a_log_line()
    {
        using var s = new Scene(_fx);
        s.Blur.BlurSize = 2;
        var builtIn = s.Row(_fx);

        const string vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            uniform mat4 mvp;
            out vec2 fragTexCoord;
            void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;
        // A designer's own program: here it darkens every pass to half, so its use shows plainly.
        ShaderRegistry.RegisterProgram("Tests/Half Blur", ShaderRegistry.TransparentQueue, BlendMode.Alpha, vertex, """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform float blurSpread;
            out vec4 finalColor;
            void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb * 0.5, 1.0); }
            """);
        s.Blur.BlurBoxShader = "Tests/Half Blur";
        var own = s.Row(_fx);
        // Six passes at blur size 2 (the reduction and five blurs) at half each: a sixty-fourth of white.
        Assert.InRange(own[20], 2, 6);
        Assert.InRange(own[WindowFixture.Width - 20], 0, 3);

        s.Blur.BlurBoxShader = "Tests/No Such Blur";
        Pixels.Near((builtIn[300], 0, 0), (s.Row(_fx)[300], 0, 0), 2);
        Assert.Equal(builtIn.Length, s.Row(_fx).Length);
        Assert.Single(s.Lines, l => l.Contains("shader 'Tests/No Such Blur' not found, blurring with the built-in shader"));

        ShaderRegistry.RegisterProgram("Tests/Broken Blur", ShaderRegistry.TransparentQueue, BlendMode.Alpha, vertex, "#version 330\nthis is not a program");
        s.Blur.BlurBoxShader = "Tests/Broken Blur";
        var broken = s.Row(_fx);
        for (int x = 0; x < broken.Length; x++) Assert.InRange(broken[x] - builtIn[x], -2, 2);
        Assert.Single(s.Lines, l => l.Contains("shader 'Tests/Broken Blur' did not compile"));
    }

    [DisplayFact]
    public void A_3D_camera_with_the_blur_is_blurred_under_a_sharp_ui() => OnlyTheCameraHoldingTheBlurIsBlurred(onUiCamera: false);

    [DisplayFact]
    public void A_ui_camera_with_the_blur_is_blurred_over_a_sharp_3D_image_that_still_shows() => OnlyTheCameraHoldingTheBlurIsBlurred(onUiCamera: true);

    private void OnlyTheCameraHoldingTheBlurIsBlurred(bool onUiCamera)
    {
        var world = new World();
        _fx.Window!.Attach(world);
        var camObj = new SceneObject(world, "camera 3D");
        camObj.Transform.Position = new Vector3(0, 0, -3);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 50;
        cam.CullingMask = 1 << 8;
        cam.Depth = -1;
        cam.BackgroundColor = Color.Black;
        var cube = new SceneObject(world, "cube") { Layer = 8 };
        cube.AddComponent<MeshFilter>().SharedMesh = Engine.Models.ModelLoader.Load("box.obj", System.Text.Encoding.UTF8.GetBytes(BoxObj)).Meshes[0];
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color"), "red") { Color = Color.Red };
        var root = new SceneObject(world, "UI Root");
        root.AddComponent<UiRoot>().ManualHeight = WindowFixture.Height;
        root.AddComponent<Panel>();
        var uiCamObj = new SceneObject(world, "ui camera");
        uiCamObj.Transform.SetParent(root.Transform, false);
        var uiCam = uiCamObj.AddComponent<Camera>();
        uiCam.NearClip = -10;
        uiCam.Clear = CameraClear.Nothing;
        uiCam.CullingMask = 1 << 0;
        var badge = new SceneObject(world, "badge");
        badge.Transform.SetParent(root.Transform, false);
        badge.Transform.LocalPosition = new Vector3(200, 0, 0);
        var sprite = badge.AddComponent<SpriteWidget>();
        (sprite.Width, sprite.Height, sprite.Color) = (160, 160, Color.Green);
        (onUiCamera ? uiCamObj : camObj).AddComponent<ImageEffect_BlurBox>().BlurSize = 2;

        var img = _fx.Draw(world, 2);
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, $"blur-{(onUiCamera ? "ui" : "3d")}.png"), ImageCodec.Current.Encode(img, ImageFormat.Png));
        int y = img.Height / 2;
        var red = Enumerable.Range(0, img.Width / 2 + 100).Select(x => Pixels.At(img, x, y).R).ToArray();
        var green = Enumerable.Range(img.Width / 2 + 100, img.Width / 2 - 100).Select(x => Pixels.At(img, x, y).G).ToArray();
        // Both stay where they are, whole in their middles.
        Pixels.Near((255, 0, 0), Pixels.At(img, img.Width / 2, y), 6);
        Pixels.Near((0, 255, 0), Pixels.At(img, img.Width / 2 + 200, y), 6);
        var (blurred, sharp) = onUiCamera ? (green, red) : (red, green);
        Assert.True(Greys(blurred) >= 8 && Greys(sharp) <= 2, $"blurred edge {Greys(blurred)}, sharp edge {Greys(sharp)} grey pixels");
        world.Shutdown();
    }

    private const string BoxObj = "v -0.5 -0.5 -0.5\nv 0.5 -0.5 -0.5\nv 0.5 0.5 -0.5\nv -0.5 0.5 -0.5\nv -0.5 -0.5 0.5\nv 0.5 -0.5 0.5\nv 0.5 0.5 0.5\nv -0.5 0.5 0.5\n"
        + "f 1 4 3 2\nf 5 6 7 8\nf 1 5 8 4\nf 2 3 7 6\nf 4 8 7 3\nf 1 2 6 5\n";
}
