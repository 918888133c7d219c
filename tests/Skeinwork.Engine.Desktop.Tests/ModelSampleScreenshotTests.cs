using System.Numerics;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Desktop.Tests;

/// <summary>The public sample models and fixtures drawn in the window: each shows, and the animated ones move.</summary>
[Collection(WindowCollection.Name)]
public class ModelSampleScreenshotTests
{
    private const int World3DLayer = 8;
    private static readonly (int R, int G, int B) Background = (26, 26, 26);
    private readonly WindowFixture _fx;

    public ModelSampleScreenshotTests(WindowFixture fx) => _fx = fx;

    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Models", "Samples");

    private static Model Load(string file) =>
        ModelLoader.Load(file, File.ReadAllBytes(Path.Combine(Folder, file)), n =>
        {
            var p = Path.Combine(Folder, n);
            return File.Exists(p) ? File.ReadAllBytes(p) : null;
        });

    [DisplayFact]
    public void Every_sample_model_shows_and_the_animated_ones_move_between_two_frames()
    {
        if (!ImageCodec.IsInstalled) ImageCodec.Current = new RaylibImageCodec();
        var problems = new List<string>();
        foreach (var file in new[] { "Box.gltf", "cube.gltf", "Fox.glb", "SimpleSkin.gltf", "TwoSkins.gltf", "SimpleMorph.gltf", "NodeAnimation.gltf",
            "BoxVertexColors.gltf", "StripsAndFans.gltf", "SimpleSparseAccessor.gltf", "TextureTransform.gltf" })
        {
            var model = Load(file);
            var world = new World();
            _fx.Window!.Attach(world);
            var (lo, hi) = model.Bounds;
            var centre = (lo + hi) / 2;
            float size = MathF.Max(0.5f, (hi - lo).Length());
            var camObj = new SceneObject(world, "camera");
            // glTF's flat samples face +z, their front towards a viewer looking down -z.
            camObj.Transform.Position = centre + new Vector3(0, 0, 1.6f * size);
            camObj.Transform.EulerAngles = new Vector3(0, 180, 0);
            var cam = camObj.AddComponent<Camera>();
            cam.Orthographic = false;
            cam.FieldOfView = 50;
            cam.CullingMask = 1 << World3DLayer;
            cam.FarClip = size * 10;
            cam.NearClip = size / 100;
            cam.BackgroundColor = new Color(26 / 255f, 26 / 255f, 26 / 255f);
            var o = new SceneObject(world, "model") { Layer = World3DLayer };
            Skeinwork.Engine.Animation.Animation? anim = null;
            if (model.IsSkinned)
            {
                o.AddComponent<SkinnedMeshRenderer>().Model = model;
                anim = o.AddComponent<Skeinwork.Engine.Animation.Animation>();
                anim.Model = model;
                anim[model.Clips[0].Name]!.WrapMode = AnimationWrapMode.ClampForever;
            }
            else
            {
                o.AddComponent<MeshFilter>().Model = model;
                o.AddComponent<MeshRenderer>();
            }
            var img = _fx.Draw(world);
            var name = Path.GetFileNameWithoutExtension(file);
            File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, $"model-{name}.png"), ImageCodec.Current.Encode(img, ImageFormat.Png));
            var ink = Pixels.Ink(img, -img.Width / 2f, -img.Height / 2f, img.Width / 2f, img.Height / 2f, Background, 30);
            int shown = Pixels.Count(ink);
            if (shown < img.Width * img.Height / 100) problems.Add($"{file}: only {shown} pixels drawn");
            if (file == "BoxVertexColors.gltf")
            {
                // Coloured corners: the drawn pixels are not all one grey.
                var hues = new HashSet<(int, int, int)>();
                for (int y = 0; y < img.Height; y += 4)
                    for (int x = 0; x < img.Width; x += 4)
                        if (ink[x, y])
                        {
                            var p = Pixels.At(img, x, y);
                            if (Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 40) hues.Add((p.R / 64, p.G / 64, p.B / 64));
                        }
                if (hues.Count < 3) problems.Add($"{file}: drawn in {hues.Count} colours");
            }
            if (anim != null)
            {
                // The frame furthest from the first among the clip's fifths differs from it.
                var clip = model.Clips[0];
                double most = 0;
                for (int fifth = 1; fifth <= 4; fifth++)
                {
                    anim[clip.Name]!.Time = clip.Length * fifth / 5;
                    var later = _fx.Draw(world, 2);
                    var moved = Pixels.Difference(ink, Pixels.Ink(later, -img.Width / 2f, -img.Height / 2f, img.Width / 2f, img.Height / 2f, Background, 30));
                    if (moved > most)
                    {
                        most = moved;
                        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, $"model-{name}-later.png"), ImageCodec.Current.Encode(later, ImageFormat.Png));
                    }
                }
                if (most < 0.02) problems.Add($"{file}: two frames differ in {most:P1} of the drawn pixels");
            }
            world.Shutdown();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
