using System.Numerics;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Physics2D;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Tests.Models;

namespace Skeinwork.Engine.Tests.Content;

public class WorldTemplateTests
{
    private const string Template = """
        {
          "name": "table",
          "children": [
            { "name": "die", "position": [0, 2, 0],
              "components": [
                { "type": "MeshFilter", "model": "cube" },
                { "type": "MeshRenderer", "material": "red" },
                { "type": "BoxCollider", "size": [1, 1, 1], "material": { "bounciness": 0.5, "bounceCombine": "Maximum", "dynamicFriction": 0.3 } },
                { "type": "Rigidbody", "mass": 2, "constraints": "FreezeRotationY" } ] },
            { "name": "strip",
              "components": [
                { "type": "SkinnedMeshRenderer", "model": "strip" },
                { "type": "Animation", "model": "strip", "wrapMode": "Loop" } ] },
            { "name": "broken",
              "components": [
                { "type": "MeshFilter", "model": "broken" },
                { "type": "MeshRenderer", "material": "glow" },
                { "type": "MeshCollider" } ] },
            { "name": "missing", "components": [ { "type": "SkinnedMeshRenderer", "model": "nowhere" } ] },
            { "name": "flat", "components": [ { "type": "CircleCollider2D", "radius": 0.25, "isTrigger": true }, { "type": "Rigidbody2D", "gravityScale": 0 } ] }
          ]
        }
        """;

    [Fact]
    public void Templates_hold_models_materials_bodies_colliders_and_animations_and_survive_broken_parts()
    {
        var dir = Directory.CreateTempSubdirectory("skeinwork-world-template-").FullName;
        var lines = new List<string>();
        LogMessageHandler onLog = (text, _, level) => { if (level >= LogLevel.Warning) lines.Add(text); };
        Log.MessageReceived += onLog;
        try
        {
            File.WriteAllText(Path.Combine(dir, "cube"), TestModels.CubeObj);
            File.WriteAllBytes(Path.Combine(dir, "strip"), TestModels.SkinnedStrip());
            File.WriteAllText(Path.Combine(dir, "broken"), "v 1 2 3\nf 1 2 7\n");
            File.WriteAllText(Path.Combine(dir, "red"), """{ "shader": "Standard", "color": [1, 0, 0, 1], "offset": [0.5, 0] }""");
            File.WriteAllText(Path.Combine(dir, "glow"), """{ "shader": "glow.glsl" }""");
            File.WriteAllText(Path.Combine(dir, "glow.glsl"), "// @name Test/Glow\n// @vertex\nnot glsl\n");
            var template = ObjectTemplate.Parse("table", System.Text.Encoding.UTF8.GetBytes(Template));
            template.Assets = new FolderAssetResolver(dir);
            var world = new World();
            var root = template.Instantiate(world);
            world.Step(0.02);

            var die = root.Transform.Find("die")!.SceneObject;
            Assert.Equal(12, die.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount);
            var mat = die.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Equal((1f, 0f, 0.5f), (mat.Color.R, mat.Color.G, mat.MainTextureOffset.X));
            Assert.Equal("Standard", mat.Shader.Name);
            var box = die.GetComponent<BoxCollider>()!;
            Assert.Equal((0.5f, PhysicMaterialCombine.Maximum, 0.3f), (box.SharedMaterial!.Bounciness, box.SharedMaterial.BounceCombine, box.SharedMaterial.DynamicFriction));
            var body = die.GetComponent<Rigidbody>()!;
            Assert.Equal((2f, RigidbodyConstraints.FreezeRotationY), (body.Mass, body.Constraints));
            Assert.Same(body, box.AttachedRigidbody);
            Assert.True(body.Position.Y < 2, "the die falls");

            var strip = root.Transform.Find("strip")!.SceneObject;
            Assert.True(strip.GetComponent<Skeinwork.Engine.Animation.Animation>()!.IsPlayingState("bend"));
            Assert.NotNull(strip.GetComponent<SkinnedMeshRenderer>()!.Model);

            // The broken parts: clear lines, and objects without them.
            var broken = root.Transform.Find("broken")!.SceneObject;
            Assert.Null(broken.GetComponent<MeshFilter>()!.Model);
            Assert.Equal(ShaderRegistry.StandardName, broken.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
            Assert.Null(root.Transform.Find("missing")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.Model);
            Assert.Contains(lines, l => l.Contains("model \"broken\" cannot be loaded") || l.Contains("model asset 'broken' cannot be loaded"));
            Assert.Contains(lines, l => l.Contains("shader 'glow'") && l.Contains("fragment"));
            Assert.Contains(lines, l => l.Contains("\"nowhere\" not found"));
            Assert.Contains(lines, l => l.Contains("mesh collider of 'broken' has no mesh"));

            var flat = root.Transform.Find("flat")!.SceneObject;
            Assert.True(flat.GetComponent<CircleCollider2D>()!.IsTrigger);
            Assert.Same(flat.GetComponent<Rigidbody2D>(), flat.GetComponent<CircleCollider2D>()!.AttachedRigidbody);
            world.Shutdown();
        }
        finally
        {
            Log.MessageReceived -= onLog;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_template_taken_from_a_bundle_still_finds_its_models_and_shaders_after_the_bundle_is_unloaded()
    {
        var bytes = new BundleWriter()
            .AddTemplate("table", """{ "name": "table", "components": [ { "type": "MeshFilter", "model": "strip" }, { "type": "MeshRenderer", "material": "glowing" } ] }""")
            .Add("strip", AssetKind.Model, TestModels.SkinnedStrip())
            .AddMaterial("glowing", """{ "shader": "glow" }""")
            .Add("glow", AssetKind.Shader, System.Text.Encoding.UTF8.GetBytes("// @name Test/Bundled Glow\n// @queue 2500\n// @vertex\nvoid main() {}\n// @fragment\nvoid main() {}\n"))
            .ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes, "table");
        var template = bundle.LoadAsset<ObjectTemplate>("table")!;
        bundle.Unload(false);
        var world = new World();
        var root = template.Instantiate(world);
        Assert.Equal("strip", root.GetComponent<MeshFilter>()!.Model!.Name);
        var shader = root.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader;
        Assert.Equal(("Test/Bundled Glow", 2500), (shader.Name, shader.RenderQueue));
        Assert.Same(shader, Shader.Find("Test/Bundled Glow"));
        world.Shutdown();
    }

    [Fact]
    public void A_model_first_read_after_its_bundle_is_unloaded_still_finds_its_material_library()
    {
        var bytes = new BundleWriter()
            .AddTemplate("box", """{ "name": "box", "components": [ { "type": "MeshFilter", "model": "cube" } ] }""")
            .Add("cube", AssetKind.Model, System.Text.Encoding.UTF8.GetBytes("mtllib paint.mtl\n" + TestModels.CubeObj))
            .AddText("paint", "newmtl red\nKd 1 0 0\n")
            .ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes, "box");
        var template = bundle.LoadAsset<ObjectTemplate>("box")!;
        bundle.Unload(false);
        var world = new World();
        var model = template.Instantiate(world).GetComponent<MeshFilter>()!.Model!;
        Assert.Equal(new Mathematics.Color(1, 0, 0, 1), model.Materials.Single().Color);
        world.Shutdown();
    }
}
