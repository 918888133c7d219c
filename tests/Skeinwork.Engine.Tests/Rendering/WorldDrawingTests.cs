using System.Numerics;
using System.Text;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tests.Models;

namespace Skeinwork.Engine.Tests.Rendering;

public class WorldDrawingTests
{
    [Fact]
    public void Models_draw_through_a_perspective_camera_with_their_own_materials_and_report_frustum_visibility()
    {
        var world = new World();
        var renderer = new HeadlessRenderer(640, 480);
        var drawer = new SceneDrawer(renderer);
        var camObj = new SceneObject(world, "cam");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60;

        var cube = ModelLoader.Load("cube.obj", Encoding.UTF8.GetBytes(TestModels.CubeObj));
        SceneObject Place(string name, Vector3 at)
        {
            var o = new SceneObject(world, name);
            o.Transform.Position = at;
            o.AddComponent<MeshFilter>().Model = cube;
            o.AddComponent<MeshRenderer>();
            return o;
        }
        var a = Place("a", Vector3.Zero);
        var b = Place("b", new Vector3(2, 0, 0));
        var events = new List<string>();
        var ra = a.GetComponent<MeshRenderer>()!;
        ra.BecameVisible += r => events.Add("visible " + r.Name);
        ra.BecameInvisible += r => events.Add("invisible " + r.Name);
        world.Step(0.02);
        drawer.Draw(world);

        Assert.Equal(2, renderer.Meshes.Count);
        Assert.True(ra.IsVisible);
        // Each renderer got copies of its own of the model's materials.
        ra.Material!.Color = Color.Red;
        Assert.Equal(Color.White, cube.Materials[0].Color);
        Assert.Equal(Color.White, b.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        drawer.Draw(world);
        Assert.Equal(Color.Red, renderer.Meshes.Single(m => m.Draw.Material.Color == Color.Red).Draw.Material.Color);
        var view = renderer.Meshes[0].View;
        Assert.True(view.ClearDepth);
        // The projection puts the object's centre in the middle of the screen.
        var clip = Vector4.Transform(new Vector4(0, 0, 0, 1), view.View * view.Projection);
        Assert.Equal(0f, clip.X / clip.W, 3);

        // Behind the camera, and then beside its view: not drawn, and told once.
        a.Transform.Position = new Vector3(0, 0, -20);
        drawer.Draw(world);
        a.Transform.Position = new Vector3(40, 0, 0);
        drawer.Draw(world);
        a.Transform.Position = Vector3.Zero;
        drawer.Draw(world);
        Assert.Equal(new[] { "visible a", "invisible a", "visible a" }, events);
        world.Shutdown();
    }

    [Fact]
    public void A_skinned_model_is_drawn_in_its_pose()
    {
        var world = new World();
        var renderer = new HeadlessRenderer(640, 480);
        var drawer = new SceneDrawer(renderer);
        var camObj = new SceneObject(world, "cam");
        camObj.Transform.Position = new Vector3(0, 1, -6);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = false;
        var model = ModelLoader.Load("strip.gltf", TestModels.SkinnedStrip());
        var o = new SceneObject(world, "strip");
        var skin = o.AddComponent<SkinnedMeshRenderer>();
        skin.Model = model;
        drawer.Draw(world);
        var rest = (Vector3[])renderer.Meshes.Single().Draw.Positions!.Clone();
        model.Clips[0].Sample(1f, model.Skeleton, skin.Pose, null);
        skin.MarkPoseChanged();
        drawer.Draw(world);
        var bent = renderer.Meshes.Single().Draw;
        Assert.NotEqual(rest[4], bent.Positions![4]);
        Assert.Equal(skin.PoseVersion, bent.Version);
        world.Shutdown();
    }
}
