using System.Numerics;
using SharpGLTF.Schema2;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using EngineModel = Skeinwork.Engine.Models.Model;

namespace Skeinwork.Engine.Tests.Models;

/// <summary>
/// Public sample models and small fixtures beside them, read by our loader and counted against SharpGLTF's own
/// reading of the same files: vertices, triangles, skin joints and animation channels.
/// </summary>
public class ModelSampleTests
{
    public static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Models", "Samples");

    public static EngineModel Load(string file) =>
        ModelLoader.Load(file, File.ReadAllBytes(Path.Combine(Folder, file)), n =>
        {
            var p = Path.Combine(Folder, n);
            return File.Exists(p) ? File.ReadAllBytes(p) : null;
        });

    /// <summary>The samples that load: file, and whether they move (skins, node animations, animated morph weights).</summary>
    public static TheoryData<string, bool> Loadable => new()
    {
        { "Box.gltf", false },
        { "cube.gltf", false },
        { "Fox.glb", true },
        { "SimpleSkin.gltf", true },
        { "TwoSkins.gltf", true },
        { "SimpleMorph.gltf", true },
        { "NodeAnimation.gltf", true },
        { "BoxVertexColors.gltf", false },
        { "StripsAndFans.gltf", false },
        { "SimpleSparseAccessor.gltf", false },
        { "TextureTransform.gltf", false },
    };

    private static IEnumerable<Node> SceneNodes(ModelRoot root)
    {
        var stack = new Stack<Node>(root.DefaultScene.VisualChildren);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            foreach (var c in n.VisualChildren) stack.Push(c);
        }
    }

    private static bool Triangles(MeshPrimitive p) => p.DrawPrimitiveType is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN;

    [Theory]
    [MemberData(nameof(Loadable))]
    public void Counts_match_SharpGLTFs_reading_and_animated_models_move(string file, bool moves)
    {
        var model = Load(file);
        var reference = ModelRoot.Load(Path.Combine(Folder, file));
        var prims = SceneNodes(reference).Where(n => n.Mesh != null).SelectMany(n => n.Mesh.Primitives).Where(Triangles).ToList();
        Assert.Equal(prims.Sum(p => p.GetVertexAccessor("POSITION").Count), model.Meshes.Sum(m => m.VertexCount));
        Assert.Equal(prims.Sum(p => p.GetTriangleIndices().Count()), model.Meshes.Sum(m => m.TriangleCount));
        var joints = reference.LogicalSkins.SelectMany(s => s.Joints).Select(j => j.LogicalIndex).Distinct().Count();
        Assert.Equal(joints, model.Skeleton?.IsSkinJoint.Count(b => b) ?? 0);
        // A weights channel drives each morph target of its mesh with a curve of its own.
        var channels = reference.LogicalAnimations.SelectMany(a => a.Channels)
            .Sum(c => c.TargetNodePath == PropertyPath.weights ? c.TargetNode.Mesh.Primitives[0].MorphTargetsCount : 1);
        Assert.Equal(channels, model.Clips.Sum(c => c.Curves.Count));
        Assert.Equal(moves, model.IsSkinned);
        if (!moves) return;

        var (first, later) = TwoFrames(model);
        Assert.True(first.Zip(later).Any(p => Vector3.Distance(p.First, p.Second) > 0.01f), $"{file} did not move between the two frames");
    }

    /// <summary>
    /// Every mesh's posed vertices just after the first clip starts, and at the fifth of the clip (from the first to
    /// the fourth) where they stand furthest from there.
    /// </summary>
    public static (Vector3[] First, Vector3[] Later) TwoFrames(EngineModel model)
    {
        var world = new World();
        var o = new SceneObject(world, "model");
        var skin = o.AddComponent<SkinnedMeshRenderer>();
        skin.Model = model;
        var anim = o.AddComponent<Skeinwork.Engine.Animation.Animation>();
        anim.Model = model;
        var clip = model.Clips[0];
        anim[clip.Name]!.WrapMode = AnimationWrapMode.ClampForever;
        world.Step(0.01);
        Vector3[] All() => Enumerable.Range(0, model.Meshes.Count).SelectMany(i => skin.SkinnedVertices(i).Positions).ToArray();
        var first = All();
        var later = first;
        float furthest = 0;
        for (int fifth = 1; fifth <= 4; fifth++)
        {
            anim[clip.Name]!.Time = clip.Length * fifth / 5;
            world.Step(0.001);
            var frame = All();
            float moved = first.Zip(frame).Sum(p => Vector3.Distance(p.First, p.Second));
            if (moved > furthest) (furthest, later) = (moved, frame);
        }
        world.Shutdown();
        return (first, later);
    }

    [Fact]
    public void Sparse_values_colours_strips_fans_and_texture_transforms_come_through()
    {
        // Three vertices of the sparse sample are lifted to y = 2, 3 and 4 by its sparse values.
        var sparse = Load("SimpleSparseAccessor.gltf").Meshes.Single();
        Assert.Equal(new[] { 2f, 3f, 4f }, new[] { 8, 10, 12 }.Select(i => sparse.Vertices[i].Y));
        Assert.Equal(4f, sparse.Bounds.Max.Y);

        // The coloured box: each vertex coloured as the file says (here its own position).
        var colours = Load("BoxVertexColors.gltf").Meshes.Single();
        var root = ModelRoot.Load(Path.Combine(Folder, "BoxVertexColors.gltf"));
        var expected = root.LogicalMeshes[0].Primitives[0].GetVertexAccessor("COLOR_0").AsColorArray(1f);
        Assert.Equal(expected.ToArray(), colours.Colors);
        Assert.Contains(colours.Colors, c => c.X > 0.9f && c.Y < 0.1f);

        // A strip and a fan of four triangles each; the line primitive beside them is left out.
        var shapes = Load("StripsAndFans.gltf");
        Assert.Equal(new[] { 4, 4 }, shapes.Meshes.Select(m => m.TriangleCount));
        Assert.All(shapes.Meshes, m => Assert.Equal(6, m.Colors.Length));

        // The texture is shifted half its width: u moves by 0.5 (v turned to the engine's bottom-up origin).
        if (!ImageCodec.IsInstalled) ImageCodec.Current = new ManagedImageCodec();
        var plain = Load("cube.gltf").Meshes.Single();
        var shifted = Load("TextureTransform.gltf");
        var mesh = shifted.Meshes.Single();
        for (int i = 0; i < plain.VertexCount; i++) Assert.Equal(plain.TexCoords[i] + new Vector2(0.5f, 0), mesh.TexCoords[i]);
        Assert.Equal((4, 4), (shifted.Materials[0].MainTexture!.Width, shifted.Materials[0].MainTexture!.Height));
    }

    [Fact]
    public void Two_skins_bend_two_meshes_each_by_its_own_joints()
    {
        var model = Load("TwoSkins.gltf");
        Assert.Equal(2, model.Meshes.Count(m => m.IsSkinned));
        var joints = model.Meshes.Select(m => m.Joints.Where((j, i) => m.Weights[i] > 0).ToHashSet()).ToList();
        Assert.Empty(joints[0].Intersect(joints[1]));
        var (first, later) = TwoFrames(model);
        int half = first.Length / 2;
        // Both strips bend, the right one the other way round.
        Assert.Contains(Enumerable.Range(0, half), i => Vector3.Distance(first[i], later[i]) > 0.1f);
        Assert.Contains(Enumerable.Range(half, half), i => Vector3.Distance(first[i], later[i]) > 0.1f);
    }

    [Fact]
    public void Morph_weights_blend_the_targets_as_the_clip_sets_them()
    {
        var model = Load("SimpleMorph.gltf");
        var mesh = model.Meshes.Single();
        Assert.Equal(2, mesh.MorphTargets.Count);
        Assert.Equal(new[] { 0.5f, 0.5f }, mesh.MorphWeights);
        // The clip's weights at 2 s are (1, 1): both targets' offsets added in full.
        var world = new World();
        var o = new SceneObject(world, "morph");
        var skin = o.AddComponent<SkinnedMeshRenderer>();
        skin.Model = model;
        model.Clips[0].Sample(2f, model.Skeleton, skin.Pose, null);
        skin.MarkPoseChanged();
        var posed = skin.SkinnedVertices(0).Positions;
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.True(Vector3.Distance(mesh.Vertices[i] + mesh.MorphTargets[0].Positions[i] + mesh.MorphTargets[1].Positions[i], posed[i]) < 1e-5f, $"vertex {i}: {posed[i]}");
        world.Shutdown();
    }

    [Theory]
    [InlineData("BoxDraco.gltf", "KHR_draco_mesh_compression (Draco-compressed geometry)")]
    [InlineData("BoxMeshopt.gltf", "EXT_meshopt_compression (meshopt-compressed geometry)")]
    [InlineData("BoxKtx2.gltf", "KHR_texture_basisu (KTX2 (Basis Universal) textures without a PNG or JPEG fallback)")]
    [InlineData("Box1.gltf", "glTF version 1.0 is not supported; export the model as glTF 2.0")]
    public void Unsupported_required_extensions_and_glTF_1_are_refused_by_name(string file, string reason)
    {
        var e = Assert.Throws<ModelFormatException>(() => Load(file));
        Assert.Contains($"model '{file}'", e.Message);
        Assert.Contains(reason, e.Message);
        // A bundle's model asset that needs one loads as no model, with the reason kept and logged.
        var asset = new Skeinwork.Engine.Content.ModelAsset(file, File.ReadAllBytes(Path.Combine(Folder, file)));
        Assert.Null(asset.Model);
        Assert.Contains(reason, asset.Error);
    }

    [Fact]
    public void A_ktx2_texture_with_a_png_fallback_draws_the_png()
    {
        if (!ImageCodec.IsInstalled) ImageCodec.Current = new ManagedImageCodec();
        var gltf = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, "TextureTransform.gltf")))!;
        gltf["extensionsUsed"] = new System.Text.Json.Nodes.JsonArray("KHR_texture_transform", "KHR_texture_basisu");
        gltf.AsObject().Remove("extensionsRequired");
        gltf["images"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["uri"] = "cube.ktx2", ["mimeType"] = "image/ktx2" });
        gltf["textures"]![0]!["extensions"] = System.Text.Json.Nodes.JsonNode.Parse("{\"KHR_texture_basisu\":{\"source\":1}}");
        // A KTX2 file's identifier and an empty header: the engine never decodes it.
        var ktx2 = new byte[] { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A }.Concat(new byte[68]).ToArray();
        var model = ModelLoader.Load("fallback.gltf", System.Text.Encoding.UTF8.GetBytes(gltf.ToJsonString()), n => n == "cube.ktx2" ? ktx2 : File.ReadAllBytes(Path.Combine(Folder, n)));
        Assert.Equal((4, 4), (model.Materials[0].MainTexture!.Width, model.Materials[0].MainTexture!.Height));
    }
}
