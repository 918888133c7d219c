using System.Numerics;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tests.UI;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tests.Rendering;

public class DrawingTests
{
    private static List<string> QuadOrder(UiFixture ui, params Texture[] textures) =>
        ui.Frame.Where(r => r.Quad != null && r.Texture != null && textures.Contains(r.Texture)).Select(r => r.Texture!.Name).ToList();

    [Fact]
    public void Panels_draw_in_depth_order_and_widgets_of_a_panel_by_their_depth()
    {
        using var ui = new UiFixture();
        var texA = new Texture("a", 1, 1);
        var texB = new Texture("b", 1, 1);
        var texC = new Texture("c", 1, 1);
        var texD = new Texture("d", 1, 1);
        var front = ui.Add(ui.Root, "front");
        front.AddComponent<Panel>().Depth = 5;
        var back = ui.Add(ui.Root, "back");
        back.AddComponent<Panel>().Depth = 1;
        void Tex(SceneObject parent, Texture t, int depth)
        {
            var w = ui.Add(parent, t.Name).AddComponent<TextureWidget>();
            w.MainTexture = t;
            w.Depth = depth;
        }
        Tex(front, texA, 0);
        Tex(back, texB, 9);
        Tex(back, texC, 3);
        Tex(front, texD, -1);
        ui.Step();
        Assert.Equal(new[] { "c", "b", "d", "a" }, QuadOrder(ui, texA, texB, texC, texD));

        back.GetComponent<Panel>()!.Depth = 10;
        ui.Step();
        Assert.Equal(new[] { "d", "a", "c", "b" }, QuadOrder(ui, texA, texB, texC, texD));
    }

    [Theory]
    [InlineData(3)] // a few depths, as screens use them
    [InlineData(50)] // more distinct depths than the counting order takes
    public void Widgets_draw_by_depth_and_in_tree_order_within_a_depth_also_after_a_depth_changes(int depths)
    {
        using var ui = new UiFixture();
        var textures = new List<Texture>();
        var widgets = new List<TextureWidget>();
        for (int i = 0; i < 120; i++)
        {
            var t = new Texture("t" + i, 1, 1);
            textures.Add(t);
            var w = ui.Add(ui.Root, t.Name).AddComponent<TextureWidget>();
            w.MainTexture = t;
            w.Depth = (i * 7) % depths - depths / 2;
            widgets.Add(w);
        }
        List<string> Expected() =>
            widgets.Select((w, i) => (w, i)).OrderBy(x => x.w.Depth).ThenBy(x => x.i).Select(x => x.w.MainTexture!.Name).ToList();
        ui.Step();
        Assert.Equal(Expected(), QuadOrder(ui, textures.ToArray()));
        ui.Step();
        Assert.Equal(Expected(), QuadOrder(ui, textures.ToArray()));
        widgets[5].Depth = -1000;
        widgets[0].Depth = 1000;
        ui.Step();
        var order = QuadOrder(ui, textures.ToArray());
        Assert.Equal(Expected(), order);
        Assert.Equal(("t5", "t0"), (order[0], order[^1]));
    }

    [Fact]
    public void Sprites_take_their_texture_rectangle_from_the_atlas_and_bars_draw_part_of_it()
    {
        using var ui = new UiFixture();
        var atlas = new SpriteAtlas("ui", new Texture("ui atlas", 100, 50));
        atlas.Add(new SpriteFrame("knob", 10, 0, 20, 10));
        UiAssets.Add(atlas);
        var s = ui.Sprite(ui.Root, "s", 0, 0, 40, 20);
        s.AtlasName = "ui";
        s.SpriteName = "knob";
        ui.Step();
        var r = ui.Frame.Single(x => x.Texture == atlas.Texture);
        var uv = r.Quad!.Value.Uv;
        Assert.Equal((0.1f, 0.8f, 0.2f, 0.2f), (MathF.Round(uv.X, 4), MathF.Round(uv.Y, 4), MathF.Round(uv.Width, 4), MathF.Round(uv.Height, 4)));
        s.DrawRegion = new Vector4(0, 0, 0.5f, 1);
        ui.Step();
        r = ui.Frame.Single(x => x.Texture == atlas.Texture);
        Assert.Equal(0.1f, r.Quad!.Value.Uv.Width, 4);
        Assert.Equal(20f, r.Quad!.Value.Bounds.Width, 3);
        s.MakePixelPerfect();
        Assert.Equal((20f, 10f), (s.Width, s.Height));
        Assert.Throws<ArgumentException>(() => atlas.Add(new SpriteFrame("outside", 90, 0, 20, 10)));
        UiAssets.Clear();
    }

    [Fact]
    public void Overlay_text_is_drawn_over_everything_for_one_frame_from_the_top_left()
    {
        using var ui = new UiFixture();
        ui.Step();
        ScreenOverlay.Text("FPS:60.00", new Rect(0, 100, 400, 400), 30, Color.Red);
        ui.Step();
        var last = ui.Frame[^1];
        Assert.Equal("FPS:60.00", last.Text);
        Assert.Equal(Color.Red, last.Color);
        Assert.Null(last.Clip);
        Assert.Equal(720 - 100, last.Glyphs[0].Y);
        ui.Step();
        Assert.DoesNotContain(ui.Frame, r => r.Text.StartsWith("FPS"));
    }

    [Fact]
    public void A_widget_is_faded_by_its_own_alpha_and_every_panel_above_it()
    {
        using var ui = new UiFixture();
        ui.Panel.Alpha = 0.5f;
        var inner = ui.Add(ui.Root, "inner");
        inner.AddComponent<Panel>().Alpha = 0.5f;
        var s = ui.Sprite(inner, "s", 0, 0, 10, 10, color: new Color(1, 0, 0, 0.8f));
        ui.Step();
        var quad = ui.Frame.Single(r => r.Quad != null && r.Texture == null && r.Quad.Value.Bounds.Width == 10).Quad!.Value;
        Assert.Equal(0.2f, quad.Color.A, 4);
        Assert.Equal(1f, quad.Color.R);

        s.Alpha = 0;
        ui.Step();
        Assert.DoesNotContain(ui.Frame, r => r.Quad is { } q && q.Bounds.Width == 10);
    }

    [Fact]
    public void A_clipping_panel_limits_drawing_to_its_screen_rectangle_and_drops_what_lies_outside()
    {
        using var ui = new UiFixture();
        var clipObj = ui.Add(ui.Root, "clip", 100, 50);
        var panel = clipObj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 100);
        panel.ClipSoftness = Vector2.Zero;
        var moves = 0;
        panel.ClippingMoved += _ => moves++;
        var inside = ui.Sprite(clipObj, "inside", 0, 0, 300, 20);
        var outside = ui.Sprite(clipObj, "outside", 500, 0, 20, 20);
        ui.Step();
        var drawn = ui.Frame.Where(r => r.Quad != null && r.Texture == null).ToList();
        var d = Assert.Single(drawn);
        Assert.Equal(new Rect(640, 360, 200, 100), d.Clip);
        Assert.Equal(300f, d.Quad!.Value.Bounds.Width);

        panel.MoveBy(new Vector3(0, 30, 0));
        Assert.Equal(1, moves);
        Assert.Equal(new Vector4(0, -30, 200, 100), panel.FinalClipRegion);
        ui.Step();
        Assert.Equal(new Rect(640, 360, 200, 100), ui.Frame.Single(r => r.Quad != null && r.Texture == null).Clip);

        // A soft edge: the child fades over 10 pixels to nothing at each side of the clip.
        panel.ClipSoftness = new Vector2(10, 0);
        ui.Step();
        var pieces = ui.Frame.Where(r => r.Quad != null && r.Texture == null).Select(r => r.Quad!.Value).OrderBy(q => q.BottomLeft.X).ToList();
        Assert.Equal(3, pieces.Count);
        Assert.Equal((640f, 650f), (pieces[0].BottomLeft.X, pieces[0].BottomRight.X));
        Assert.Equal(new Vector4(0, 0, 1, 1), pieces[0].CornerAlpha);
        Assert.Equal(new Vector4(1, 1, 1, 1), pieces[1].CornerAlpha);
        Assert.Equal(new Vector4(1, 1, 0, 0), pieces[2].CornerAlpha);
        Assert.Equal(840f, pieces[2].BottomRight.X);
        // The texture coordinates follow the cuts.
        Assert.Equal(pieces[0].Uv.XMax, pieces[1].Uv.X, 5);
        _ = inside;
        _ = outside;
    }

    public static TheoryData<int, int, int, float> Scalings => new()
    {
        // screen width, height, design height, pixels per UI unit
        { 1280, 720, 720, 1f },
        { 1920, 1080, 720, 1.5f },
        { 800, 600, 1200, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Scalings))]
    public void The_ui_root_scales_its_design_height_to_the_screen(int width, int height, int design, float pixelsPerUnit)
    {
        using var ui = new UiFixture(width, height, design);
        var s = ui.Sprite(ui.Root, "s", 100, 0, 100, 40);
        ui.Step();
        var q = ui.Frame.Single(r => r.Quad is { } quad && quad.Color == Color.White && r.Texture == null).Quad!.Value.Bounds;
        Assert.Equal(100 * pixelsPerUnit, q.Width, 2);
        Assert.Equal(40 * pixelsPerUnit, q.Height, 2);
        Assert.Equal(width / 2f + 100 * pixelsPerUnit, q.CenterX, 2);
        Assert.Equal((float)design / height, ui.UiRoot.PixelSizeAdjustment, 4);
        Assert.Equal(design, ui.UiRoot.ActiveHeight);
        _ = s;
    }

    [Fact]
    public void Camera_points_convert_between_world_viewport_and_screen()
    {
        using var ui = new UiFixture();
        var camObj = new SceneObject(ui.World, "persp");
        camObj.Transform.Position = new Vector3(1, 2, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 90;
        cam.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(640, 0, 640, 720), cam.PixelRect);

        var centre = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(960, 360, 10), centre);
        // 90 degrees: at distance 10 the top edge is 10 units up.
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(1, 12, 0)).Y, 3);
        foreach (var p in new[] { new Vector3(3, -1, 5), new Vector3(-4, 7, 20) })
        {
            var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {back}");
        }

        // The UI camera: orthographic size 1 over a root scaled to 720 units.
        var ui00 = ui.Camera.WorldToScreenPoint(ui.Root.Transform.TransformPoint(new Vector3(-640, -360, 0)));
        Assert.Equal(0f, ui00.X, 3);
        Assert.Equal(0f, ui00.Y, 3);
        Assert.Equal(new Vector3(0.25f, 0.5f, 0), ui.Camera.ScreenToViewportPoint(new Vector3(320, 360, 0)));
    }

    [Fact]
    public void Mesh_renderers_use_their_materials_and_sort_with_panels_by_render_queue()
    {
        using var ui = new UiFixture();
        var camObj = new SceneObject(ui.World, "world cam");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.Depth = -1;
        cam.CullingMask = 1 << 8;
        ui.Camera.CullingMask = 1 << 0;
        var panelTex = new Texture("panel", 1, 1);
        ui.Add(ui.Root, "t").AddComponent<TextureWidget>().MainTexture = panelTex;
        ui.Camera.Depth = 0;

        var behind = new Texture("behind", 2, 2);
        var above = new Texture("above", 2, 2);
        MeshRenderer Mesh(Texture t, int queue, int layer)
        {
            var o = new SceneObject(ui.World, t.Name) { Layer = layer };
            var m = o.AddComponent<MeshRenderer>();
            m.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { MainTexture = t, RenderQueue = queue };
            return m;
        }
        var back = Mesh(behind, 2000, 8);
        var top = Mesh(above, 3100, 8);
        var hidden = Mesh(new Texture("hidden", 1, 1), 2000, 9);
        var visibility = new List<string>();
        back.BecameVisible += m => visibility.Add("visible " + m.Name);
        back.BecameInvisible += m => visibility.Add("invisible " + m.Name);
        var shared = top.SharedMaterial!;
        top.Material!.MainTextureOffset = new Vector2(0.25f, 0.5f);
        top.Material.MainTextureScale = new Vector2(2, 3);
        ui.Step();

        Assert.Equal(new[] { "behind", "above", "panel" }, QuadOrder(ui, behind, above, panelTex));
        Assert.Equal(new Rect(0.25f, 0.5f, 2, 3), ui.Frame.Single(r => r.Texture == above).Quad!.Value.Uv);
        Assert.False(hidden.IsVisible);
        // The renderer's own material took the change; the shared one is as it was.
        Assert.NotSame(shared, top.SharedMaterial);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);

        // One camera for both: the particle-like queue 3100 draws over the panel (queue 3000).
        cam.CullingMask = (1 << 8) | (1 << 0);
        ui.Camera.Enabled = false;
        ui.Step();
        Assert.Equal(new[] { "behind", "panel", "above" }, QuadOrder(ui, behind, above, panelTex));

        back.SceneObject.SetActive(false);
        ui.Step();
        Assert.Equal(new[] { "visible behind", "invisible behind" }, visibility);
        Assert.Null(Shader.Find("No/Such Shader"));
        Assert.Equal(3000, new Material(Shader.Find("Particles/Additive")).RenderQueue);
    }
}
