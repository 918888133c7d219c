using System.Numerics;
using System.Text;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tests.Models;

public class ModelLoadingTests
{
    [Fact]
    public void A_skinned_model_moves_its_vertices_between_two_animation_times()
    {
        var model = ModelLoader.Load("strip.gltf", TestModels.SkinnedStrip());
        Assert.True(model.IsSkinned);
        Assert.Equal(new[] { "root", "tip" }, model.Skeleton!.Names);
        var clip = Assert.Single(model.Clips);
        Assert.Equal("bend", clip.Name);
        Assert.Equal(1f, clip.Length);

        var world = new World();
        var o = new SceneObject(world, "strip");
        var skin = o.AddComponent<SkinnedMeshRenderer>();
        skin.Model = model;
        var anim = o.AddComponent<Skeinwork.Engine.Animation.Animation>();
        anim.Model = model;
        anim["bend"]!.WrapMode = AnimationWrapMode.ClampForever;
        world.Step(0.02);
        var (start, _) = skin.SkinnedVertices(0);
        var at0 = (Vector3[])start.Clone();
        // At the start the strip stands as bound: the file's (-0.5, 2, 0), x mirrored into the engine's axes.
        Assert.InRange(at0[4].X, 0.5f, 0.56f);
        Assert.InRange(at0[4].Y, 1.98f, 2f);
        for (int i = 0; i < 60; i++) world.Step(0.02);
        var (end, _) = skin.SkinnedVertices(0);
        // The lower vertices stay; the top ones turned a quarter about the tip joint at y = 1.
        Assert.Equal(at0[0], end[0]);
        Assert.True(Vector3.Distance(at0[4], end[4]) > 1f, $"{at0[4]} -> {end[4]}");
        Assert.True(Vector3.Distance(end[4], new Vector3(1, 0.5f, 0)) < 0.01f, $"{end[4]}");
        world.Shutdown();
    }

    [Fact]
    public void Obj_text_gives_a_closed_mesh_with_outward_normals()
    {
        var model = ModelLoader.Load("cube.obj", Encoding.UTF8.GetBytes(TestModels.CubeObj));
        var mesh = Assert.Single(model.Meshes);
        Assert.Equal(12, mesh.TriangleCount);
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0, $"normal {mesh.Normals[i]} at {mesh.Vertices[i]}");
        Assert.Equal("red", model.Materials[0].Name);
    }

    [Theory]
    [InlineData("broken.glb", "glTF\u0002\0\0\0")]
    [InlineData("broken.gltf", "{\"asset\":{\"version\":\"1.0\"}}")]
    [InlineData("broken.gltf", "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":8,\"uri\":\"../../etc/passwd\"}]}")]
    [InlineData("broken.obj", "v 1 2 3\nf 1 2 9\n")]
    [InlineData("broken.obj", "nothing here")]
    public void Broken_models_fail_with_a_model_error(string name, string content)
    {
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(name, Encoding.UTF8.GetBytes(content)));
        Assert.Contains(name, e.Message);
    }
}
