using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class ModelScreenshotTests
{
    private const int World3DLayer = 8;
    private readonly WindowFixture _fx;

    public ModelScreenshotTests(WindowFixture fx) => _fx = fx;

    private static Camera Camera3D(World world, Vector3 at)
    {
        var o = new SceneObject(world, "camera 3D");
        o.Transform.Position = at;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 50;
        cam.CullingMask = 1 << World3DLayer;
        cam.Depth = -1;
        cam.BackgroundColor = new Color(26 / 255f, 26 / 255f, 26 / 255f);
        return cam;
    }

    private static Mesh Cube()
    {
        // Six faces, four corners each, counter-clockwise seen from outside.
        var faces = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        };
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var idx = new List<int>();
        foreach (var (normal, u, up) in faces)
        {
            int b = v.Count;
            var c = normal * 0.5f;
            v.AddRange(new[] { c - u * 0.5f - up * 0.5f, c - u * 0.5f + up * 0.5f, c + u * 0.5f + up * 0.5f, c + u * 0.5f - up * 0.5f });
            n.AddRange(Enumerable.Repeat(normal, 4));
            t.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
            idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        return new Mesh("cube") { Vertices = v.ToArray(), Normals = n.ToArray(), TexCoords = t.ToArray(), Indices = idx.ToArray() };
    }

    // The same box as a file would bring it, so loaders and drawing agree on which side is the front.
    private const string BoxObj = "v -0.5 -0.5 -0.5\nv 0.5 -0.5 -0.5\nv 0.5 0.5 -0.5\nv -0.5 0.5 -0.5\nv -0.5 -0.5 0.5\nv 0.5 -0.5 0.5\nv 0.5 0.5 0.5\nv -0.5 0.5 0.5\n"
        + "f 1 4 3 2\nf 5 6 7 8\nf 1 5 8 4\nf 2 3 7 6\nf 4 8 7 3\nf 1 2 6 5\n";

    private static MeshRenderer Place(World world, Mesh mesh, Vector3 at, Material material)
    {
        var o = new SceneObject(world, mesh.Name) { Layer = World3DLayer };
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static (int R, int G, int B) AtWorld(DecodedImage img, Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        return Pixels.At(img, (int)s.X, img.Height - 1 - (int)s.Y);
    }

    [DisplayFact]
    public void A_lit_model_draws_with_its_material_colour_where_the_camera_projects_it()
    {
        var world = new World();
        _fx.Window!.Attach(world);
        var cam = Camera3D(world, new Vector3(0, 0, -5));
        var box = ModelLoader.Load("box.obj", System.Text.Encoding.UTF8.GetBytes(BoxObj)).Meshes[0];
        var cube = Place(world, box, new Vector3(1.2f, 0, 0), new Material(Shader.Find(ShaderRegistry.StandardName), "red") { Color = Color.Red });
        var img = _fx.Draw(world);
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "lit-model.png"), ImageCodec.Current.Encode(img, ImageFormat.Png));

        // The face towards the camera, lit from above at a slant: brighter than ambient light alone, short of full.
        var front = AtWorld(img, cam, new Vector3(1.2f, 0, -0.5f));
        Assert.InRange(front.R, 150, 235);
        Assert.InRange(front.G + front.B, 0, 20);
        // Where nothing is, the background; the mirror place to the left is empty.
        Pixels.Near((26, 26, 26), AtWorld(img, cam, new Vector3(-1.2f, 0, -0.5f)));
        // Turned to show its top, the top face takes the full light.
        cube.Transform.EulerAngles = new Vector3(-60, 0, 0);
        img = _fx.Draw(world, 2);
        var top = AtWorld(img, cam, new Vector3(1.2f, 0, 0) + Vector3.Transform(new Vector3(0, 0.5f, 0), cube.Transform.Rotation));
        Assert.True(top.R > front.R, $"top {top} brighter than front {front}");
        world.Shutdown();
    }

    [DisplayFact]
    public void A_texture_offset_moves_the_texture_on_the_model()
    {
        var world = new World();
        _fx.Window!.Attach(world);
        var cam = Camera3D(world, new Vector3(0, 0, -3));
        var pixels = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int i = (y * 64 + x) * 4;
                pixels[i] = (byte)(x < 32 ? 255 : 0);
                pixels[i + 2] = (byte)(x < 32 ? 0 : 255);
                pixels[i + 3] = 255;
            }
        var split = new Texture("split", 64, 64, pixels);
        var mat = new Material(Shader.Find("Unlit/Texture"), "split") { MainTexture = split };
        var quad = Place(world, Cube(), Vector3.Zero, mat);
        var left = new Vector3(-0.25f, 0, -0.5f);
        var right = new Vector3(0.25f, 0, -0.5f);
        var img = _fx.Draw(world);
        Pixels.Near((255, 0, 0), AtWorld(img, cam, left), 10);
        Pixels.Near((0, 0, 255), AtWorld(img, cam, right), 10);

        quad.Material!.MainTextureOffset = new Vector2(0.5f, 0);
        img = _fx.Draw(world, 2);
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "texture-offset.png"), ImageCodec.Current.Encode(img, ImageFormat.Png));
        Pixels.Near((0, 0, 255), AtWorld(img, cam, left), 10);
        Pixels.Near((255, 0, 0), AtWorld(img, cam, right), 10);
        world.Shutdown();
    }

    [DisplayFact]
    public void A_model_stays_behind_the_ui_drawn_by_a_later_camera()
    {
        var world = new World();
        _fx.Window!.Attach(world);
        var cam = Camera3D(world, new Vector3(0, 0, -3));
        Place(world, Cube(), Vector3.Zero, new Material(Shader.Find("Unlit/Color"), "red") { Color = Color.Red });
        var root = new SceneObject(world, "UI Root");
        root.AddComponent<UiRoot>().ManualHeight = WindowFixture.Height;
        var uiCamObj = new SceneObject(world, "ui camera");
        uiCamObj.Transform.SetParent(root.Transform, false);
        var uiCam = uiCamObj.AddComponent<Camera>();
        uiCam.NearClip = -10;
        uiCam.Clear = CameraClear.Nothing;
        uiCam.CullingMask = 1 << 0;
        root.AddComponent<Panel>();
        var spriteObj = new SceneObject(world, "badge");
        spriteObj.Transform.SetParent(root.Transform, false);
        var sprite = spriteObj.AddComponent<SpriteWidget>();
        sprite.Width = 40;
        sprite.Height = 40;
        sprite.Color = Color.Green;
        var img = _fx.Draw(world);
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "model-under-ui.png"), ImageCodec.Current.Encode(img, ImageFormat.Png));
        Pixels.Near((0, 255, 0), Pixels.AtUi(img, 0, 0));
        Pixels.Near((255, 0, 0), AtWorld(img, cam, new Vector3(0.35f, 0.35f, -0.5f)));
        world.Shutdown();
    }
}
