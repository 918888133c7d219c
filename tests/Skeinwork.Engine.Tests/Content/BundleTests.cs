using System.Numerics;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tests.Content;

public class BundleTests
{
    public enum Mode { Off, Fast }

    public sealed class Panel : Component
    {
        public string Title = "";
        public int Depth;
        public float Alpha = 1;
        public Color Tint = Color.White;
        public Vector2 Size;
        public Mode Mode;
        public List<string> Items = new();
        public TextureAsset? Background { get; set; }
        public AudioAsset? Click;
        public Transform? OkButton;
        public Panel? Parent;
        public bool SawTitleAtCreate;

        protected override void OnCreate() => SawTitleAtCreate = Title.Length > 0 && Background != null;
    }

    private const string DialogJson = """
        {
          "name": "Dialog", "layer": 5, "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 2],
          "components": [ { "type": "test.panel", "title": "مرحبا", "depth": 3, "alpha": 0.5, "tint": "#ff000080",
                            "size": [100, 50], "mode": "Fast", "items": ["a", "b"], "background": "bg",
                            "click": "click", "okButton": "Grid/Button_OK", "noSuchField": 1 },
                          { "type": "no.such.kind" } ],
          "children": [
            { "name": "Grid", "children": [
              { "name": "Button_OK", "components": [ { "type": "test.panel", "parent": "." } ] },
              { "name": "Button_Cancel", "active": false } ] } ]
        }
        """;

    private static byte[] MakeBundle() => new BundleWriter()
        .AddTemplate("Dialog", DialogJson)
        .AddTexture("bg", ContentFixtures.PngHeader(640, 360))
        .AddAudio("click", ContentFixtures.Wav(0.5))
        .AddText("notes", "hello")
        .AddMaterial("mat", """{ "shader": "Unlit/TextureAsset", "mainTexture": "bg", "color": [1, 0.5, 0], "tiling": [2, 2], "renderQueue": 3000 }""")
        .ToBytes();

    static BundleTests()
    {
        ComponentKinds.Register<Panel>("test.panel");
    }

    [Fact]
    public void Every_kind_round_trips_through_the_writer()
    {
        var bundle = AssetBundle.LoadFromMemory(MakeBundle(), "b");
        var tex = bundle.LoadAsset<TextureAsset>("bg")!;
        Assert.Equal((640, 360, "png"), (tex.Width, tex.Height, tex.Format));
        var clip = bundle.LoadAsset<AudioAsset>("click")!;
        Assert.Equal(0.5, clip.Length, 3);
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes")!.Text);
        var mat = bundle.LoadAsset<MaterialAsset>("mat")!;
        Assert.Same(tex, mat.MainTexture);
        Assert.Equal((3000, new Vector2(2, 2)), (mat.RenderQueue, mat.TextureScale));
        Assert.Same(tex, bundle.LoadAsset("bg", AssetKind.Texture));
        Assert.Null(bundle.LoadAsset("bg", AssetKind.Audio));
        Assert.Null(bundle.LoadAsset("missing", AssetKind.Texture));
        Assert.Equal(MakeBundle(), MakeBundle());
    }

    [Fact]
    public void A_template_makes_fresh_trees_with_fields_assets_and_references_set_before_creation()
    {
        var world = new World();
        var bundle = AssetBundle.LoadFromMemory(MakeBundle(), "b");
        var template = bundle.LoadAsset<ObjectTemplate>("Dialog")!;
        var holder = new SceneObject(world, "holder");
        var a = template.Instantiate(world, holder.Transform);
        var b = template.Instantiate(world);
        Assert.NotSame(a, b);
        Assert.Same(holder.Transform, a.Transform.Parent);
        Assert.Equal(5, a.Layer);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal(90, a.Transform.LocalEulerAngles.Z, 3);

        var p = a.GetComponent<Panel>()!;
        Assert.True(p.SawTitleAtCreate);
        Assert.Equal(("مرحبا", 3, 0.5f, Mode.Fast), (p.Title, p.Depth, p.Alpha, p.Mode));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal(new Vector2(100, 50), p.Size);
        Assert.Equal(new[] { "a", "b" }, p.Items);
        Assert.Same(bundle.LoadAsset<TextureAsset>("bg"), p.Background);
        Assert.NotNull(p.Click);
        Assert.Same(a.Transform.Find("Grid/Button_OK"), p.OkButton);
        Assert.Same(p, a.Transform.Find("Grid/Button_OK")!.SceneObject.GetComponent<Panel>()!.Parent);
        Assert.False(a.Transform.Find("Grid/Button_Cancel")!.SceneObject.ActiveSelf);
        Assert.Single(a.Components);
        Assert.NotSame(p, b.GetComponent<Panel>());
    }

    [Fact]
    public void Loading_from_memory_completes_on_the_main_thread_with_progress()
    {
        var world = new World();
        var op = AssetBundle.LoadFromMemoryAsync(MakeBundle(), "b");
        var bad = AssetBundle.LoadFromMemoryAsync(new byte[] { 1, 2, 3 }, "junk");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((!op.IsDone || !bad.IsDone) && DateTime.UtcNow < deadline)
        {
            Assert.True(op.IsDone || op.Progress < 1);
            Thread.Sleep(1);
            world.Step(0.01);
        }
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(op.Bundle);
        Assert.Null(bad.Bundle);
        Assert.Contains("junk", bad.Error);
    }

    [Fact]
    public void Unloading_keeps_or_destroys_what_was_taken_out()
    {
        var keep = AssetBundle.LoadFromMemory(MakeBundle());
        var t1 = keep.LoadAsset<TextureAsset>("bg")!;
        var kept = keep.LoadAsset<ObjectTemplate>("Dialog")!;
        keep.Unload(destroyTakenAssets: false);
        Assert.False(t1.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => keep.LoadAsset<TextureAsset>("bg"));
        // A template taken out before keeps its art, as a script's load that drops the bundle at once needs.
        var copy = kept.Instantiate(new World()).GetComponent<Panel>()!;
        Assert.Same(t1, copy.Background);
        Assert.NotNull(copy.Click);

        var drop = AssetBundle.LoadFromMemory(MakeBundle());
        var t2 = drop.LoadAsset<TextureAsset>("bg")!;
        var template = drop.LoadAsset<ObjectTemplate>("Dialog")!;
        drop.Unload(destroyTakenAssets: true);
        Assert.True(t2.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => template.Instantiate(new World()));
    }

    [Theory]
    [InlineData("""{ "name": "x", "components": [ { "title": "no type" } ] }""")]
    [InlineData("""{ "name": "x", "position": [1, 2] }""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{ "name": """)]
    public void Malformed_templates_are_refused_with_a_clear_error(string json)
    {
        var e = Assert.Throws<FormatException>(() => ObjectTemplate.Parse("bad", System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Contains("bad", e.Message);
    }

    [Fact]
    public void Deep_nesting_is_bounded()
    {
        var json = new System.Text.StringBuilder();
        for (int i = 0; i < 100; i++) json.Append("{\"name\":\"n\",\"children\":[");
        json.Append("{}");
        for (int i = 0; i < 100; i++) json.Append("]}");
        Assert.Throws<FormatException>(() => ObjectTemplate.Parse("deep", System.Text.Encoding.UTF8.GetBytes(json.ToString())));
    }

    [Fact]
    public void Writer_refuses_what_a_loader_could_not_read()
    {
        Assert.Throws<FormatException>(() => new BundleWriter().AddTexture("t", new byte[] { 1, 2, 3 }));
        Assert.Throws<FormatException>(() => new BundleWriter().AddAudio("a", new byte[10]));
        Assert.Throws<ArgumentException>(() => new BundleWriter().AddText("x", "1").AddText("x", "2"));
    }
}
