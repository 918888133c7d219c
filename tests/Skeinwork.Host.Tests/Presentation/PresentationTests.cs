using System.Numerics;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Host.Tests.LuaHost;
using Skeinwork.Presentation;

namespace Skeinwork.Host.Tests.Presentation;

/// <summary>The presentation components in a stepping world with the script state, driven as designers and scripts do.</summary>
[Collection(SettingsCollection.Name)]
public sealed class PresentationTests : IDisposable
{
    private readonly SceneScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_camera_shake_jitters_within_its_bias_is_not_lengthened_by_a_second_call_and_ends_on_the_full_viewport()
    {
        _f.Run("""
            shakeObject = SceneObject.New("Shaker")
            shaker = shakeObject:AddComponent("ShakeCamera")
            shaker.cam = SceneObject.New("Cam"):AddComponent("Camera")
            shaker:SetShakeCamera()
            """);
        var shake = (ShakeCamera)_f.Eval("shaker")!;
        var cam = shake.cam!;
        float min = float.MaxValue, max = float.MinValue;
        int frames = 0;
        while (shake.isshakeCamera && frames < 200)
        {
            _f.Step(1, 0.02);
            if (frames == 10) _f.Run("shaker:SetShakeCamera()");
            frames++;
            if (!shake.isshakeCamera) break;
            min = MathF.Min(min, MathF.Min(cam.ViewportRect.X, cam.ViewportRect.Y));
            max = MathF.Max(max, MathF.Max(cam.ViewportRect.X, cam.ViewportRect.Y));
        }
        Assert.InRange(frames, 64, 66);
        Assert.Equal(Rect.Unit, cam.ViewportRect);
        Assert.InRange(min, -0.0055f, 0f);
        Assert.InRange(max, 0.0001f, 0.011f);
        Assert.Equal((1.3f, 45f, 0.02f, 0.0055f), (shake.shakeTime, shake.fps, shake.frameTime, shake.shakeDelta));
    }

    [Fact]
    public void The_frame_rate_reads_zero_until_the_first_interval_then_frames_over_real_time()
    {
        _f.Run("fps = SceneObject.New('Fps'):AddComponent('ShowFPS')");
        _f.Step(20, 0.02);
        Assert.Equal("FPS:0.00", _f.Eval("fps.text"));
        _f.Step(10, 0.02);
        var text = (string)_f.Eval("fps.text")!;
        Assert.StartsWith("FPS:", text);
        Assert.InRange(double.Parse(text[4..], System.Globalization.CultureInfo.InvariantCulture), 48, 53);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 480)]
    [InlineData(480, 854)]
    [InlineData(2560, 1080)]
    public void The_frame_rate_readout_stays_in_the_bottom_left_corner_at_any_window_shape(int width, int height)
    {
        var (area, size) = ShowFPS.Placement(width, height);
        // Inside the window, in its bottom tenth and left third: away from the hall's ranking, title and buttons.
        Assert.True(area.X >= 0 && area.Y >= 0 && area.X + area.Width <= width && area.Y + area.Height <= height, $"{area} outside {width}x{height}");
        Assert.True(area.Y >= height * 0.9f - 1, $"{area} is above the bottom tenth of {height}");
        Assert.True(area.X + area.Width <= width / 3f, $"{area} reaches past the left third of {width}");
        Assert.InRange(size, 12, 30);
    }

    [Fact]
    public void The_readout_splits_the_frame_into_script_ui_drawing_and_physics_each_counted_once()
    {
        // Known costs: the scripts spin 2 ms a frame, a click's handler 20 ms; the draw phase (the window's hook
        // in the client) 1.5 ms; a real physics body falls, and the simulation step also takes 1 ms.
        static void Spin(double ms)
        {
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(ms * System.Diagnostics.Stopwatch.Frequency / 1000);
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
        }
        _f.World.DrawPhase += _ => Spin(1.5);
        _f.World.PhysicsStep += _ => Spin(1);
        _f.Run("""
            local now = require('socket.core').gettime
            local function spin(s) local t = now(); while now() - t < s do end end
            UpdateBeat:Add(function() spin(0.002) end)
            local o = SceneObject.New("Heavy")
            o.transform:SetParent(uiRoot.transform, false)
            o:AddComponent("Texture"):SetSize(100, 100)
            EventListener.Get(o).onClick = function() spin(0.02) end
            SceneObject.New("Ball"):AddComponent("Rigidbody")
            fps = SceneObject.New("Fps"):AddComponent("ShowFPS")
            """);
        var readout = (ShowFPS)_f.Eval("fps")!;
        Assert.Equal(default, readout.Cost);
        _f.Step(30, 0.02);
        var cost = readout.Cost;
        Assert.True(cost.Script >= 2 && cost.Drawing >= 1.5 && cost.Physics >= 1 && cost.Ui > 0, cost.ToString());
        Assert.True(cost.Script + cost.Ui + cost.Drawing + cost.Physics <= cost.Total + 1e-9, cost.ToString());
        foreach (var part in new[] { "script ", " UI ", " drawing ", " physics ", "(frame " }) Assert.Contains(part, readout.CostText);

        // The click's handler runs inside the widgets' input handling: its time is the script's, not the UI's.
        _f.Input.MoveMouse(640, 360);
        _f.Input.PressMouse();
        _f.Step(1, 0.02);
        _f.Input.ReleaseMouse();
        _f.Step(1, 0.02);
        var click = FrameCost.Last;
        Assert.True(click.Script >= 22 && click.Ui < 10 && click.Drawing >= 1.5 && click.Script + click.Ui + click.Drawing + click.Physics <= click.Total + 1e-9, click.ToString());

        // Gone with its readout: nothing measures the frames any more.
        _f.Run("fps.sceneObject:Destroy()");
        _f.Step(2, 0.02);
        long measured = FrameCost.FramesMeasured;
        _f.Step(3, 0.02);
        Assert.Equal(measured, FrameCost.FramesMeasured);
        Assert.False(FrameCost.IsMeasuring);
    }

    [Fact]
    public void A_scrolling_texture_moves_its_uv_rectangle_with_time_and_keeps_its_size()
    {
        _f.Run("""
            local bg = SceneObject.New("Bg")
            bg.transform:SetParent(uiRoot.transform, false)
            tex = bg:AddComponent("Texture")
            tex.uvRect = Vector4.New(0, 0, 2, 1)
            mover = bg:AddComponent("UVTextureMove")
            mover.speedX = 0.5
            mover.speedY = -1
            SceneObject.New("Bare"):AddComponent("UVTextureMove")
            """);
        _f.Step(10, 0.02);
        var tex = (TextureWidget)_f.Eval("tex")!;
        Assert.Equal(0.1f, tex.UvRect.X, 4);
        Assert.Equal(-0.2f, tex.UvRect.Y, 4);
        Assert.Equal((2f, 1f), (tex.UvRect.Width, tex.UvRect.Height));
        _f.Run("mover:SetOffsetTime(4)");
        Assert.Equal(2f, tex.UvRect.X, 4);
        Assert.Equal(4.0, (double)_f.Eval("mover:GetOffsetTime()")!, 4);
        Assert.Contains(_f.Log.Lines, l => l.Text == "UITexture not exist!" && l.Level == LogLevel.Error);
    }

    [Fact]
    public void Tweens_through_the_manager_reach_their_targets_and_cancel_stops_them()
    {
        _f.Run("""
            a = SceneObject.New("A")
            b = SceneObject.New("B")
            tm = TweenManager.GetInstance()
            assert(tm == TweenManager.GetInstance())
            tm:moveLocal(a, Vector3.New(10, 0, 0), 0.5, 0)
            tm:scale(a, Vector3.New(2, 2, 2), 0.5, 0)
            tm:moveLocal(b, Vector3.New(0, 10, 0), 0.5, 0)
            """);
        _f.Step(5, 0.02);
        _f.Run("tm:cancel(b)");
        _f.Step(40, 0.02);
        var a = (SceneObject)_f.Eval("a")!;
        var b = (SceneObject)_f.Eval("b")!;
        Assert.Equal(new Vector3(10, 0, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.InRange(b.Transform.LocalPosition.Y, 0.01f, 9.9f);
    }

    [Fact]
    public void Timed_removal_waits_for_the_clip_and_the_delay_and_an_object_without_a_clip_stays()
    {
        var withClip = new SceneObject(_f.World, "Burst");
        withClip.AddComponent<Animation>().AddClip(new AnimationClip("burst", 0.4f));
        withClip.AddComponent<AnimationDestroy>().delay_time = 0.2f;
        var noClip = new SceneObject(_f.World, "Still");
        noClip.AddComponent<Animation>();
        noClip.AddComponent<AnimationDestroy>().delay_time = 0.1f;
        var timed = new SceneObject(_f.World, "Timed");
        timed.AddComponent<DelayTimeDestroy>().delay_time = 0.3f;
        _f.Step();
        foreach (var o in new[] { withClip, noClip }) o.GetComponent<AnimationDestroy>()!.PlayEffectAnimation();
        timed.GetComponent<DelayTimeDestroy>()!.PlayEffectAnimation();

        _f.Step(13, 0.02);
        Assert.False(timed.IsDestroying);
        _f.Step(7, 0.02);
        Assert.True(timed.IsDestroying);
        Assert.False(withClip.IsDestroying);
        _f.Step(20, 0.02);
        Assert.True(withClip.IsDestroying);
        _f.Step(50, 0.02);
        Assert.False(noClip.IsDestroying);
    }

    [Fact]
    public void Render_queues_are_applied_once_or_every_delay_and_listed_effects_keep_theirs()
    {
        Renderer Effect(string name)
        {
            var o = new SceneObject(_f.World, name);
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.Find("Particles/Additive"), name);
            return r;
        }
        var once = Effect("Once");
        var c1 = once.SceneObject.AddComponent<ControlParticle>();
        c1.runOnlyOnce = true;
        c1.renderQueue = 3050;
        var repeated = Effect("Repeated");
        var c2 = repeated.SceneObject.AddComponent<ControlParticle>();
        c2.mDelayTime = 0.1f;
        var listed = Effect("Listed");
        var manager = new SceneObject(_f.World, "Queues").AddComponent<ParticleRenderQueueManager>();
        manager.particleEffects.Add(new ParticleRenderQueueEntry { particleObject = listed.SceneObject });
        manager.particleEffects.Add(new ParticleRenderQueueEntry { particleObject = null });

        _f.Step(26, 0.02);
        Assert.Equal(3050, once.SharedMaterial!.RenderQueue);
        Assert.Equal((1, false), (c1.Applications, c1.Enabled));
        Assert.Equal(3000, repeated.SharedMaterial!.RenderQueue);
        Assert.InRange(c2.Applications, 5, 6);
        Assert.Equal(3100, listed.Material!.RenderQueue);
    }

    [Fact]
    public void A_room_item_click_enters_its_room_through_the_hall_script_and_lists_keep_names_once()
    {
        _f.Run("""
            entered = nil
            HallCtrl = { EnterGameRoom = function(ip, port, level) entered = ip .. ":" .. port .. "/" .. level end }
            local o = SceneObject.New("Room")
            o.transform:SetParent(uiRoot.transform, false)
            o:AddComponent("Texture"):SetSize(100, 100)
            local item = o:AddComponent("RoomItem")
            item.ip = "127.0.0.1"
            item.port = 7001
            item.wServerLevel = 3
            """);
        _f.Click(0, 0);
        Assert.Equal("127.0.0.1:7001/3", _f.Eval("entered"));
        Assert.Contains(_f.Log.Lines, l => l.Text == "RoomItem.OnClick()");

        var fonts = new SceneObject(_f.World, "Fonts").AddComponent<DynamicAtlasFont>();
        fonts.AddFont("Hall");
        fonts.AddFont("Hall");
        fonts.AddAtlas("Icons");
        var copy = fonts.GetFontList();
        copy.Add("Other");
        Assert.Equal(new[] { "Hall" }, fonts.GetFontList());
        Assert.Equal(new[] { "Icons" }, fonts.GetAtlasList());
    }

    [Fact]
    public void A_page_toggle_reports_its_index_when_turned_on_and_the_ui_scaler_needs_its_camera()
    {
        var toggleObject = new SceneObject(_f.World, "Tab");
        var toggle = toggleObject.AddComponent<Toggle>();
        var page = toggleObject.AddComponent<UIPage>();
        var shown = new List<int>();
        (page.PageIndex, page.MyToggle, page.ShowPage_CallBack) = (2, toggle, shown.Add);
        _f.Step();
        toggle.Value = true;
        toggle.Value = false;
        Assert.Equal(new[] { 2 }, shown);

        var scaler = new SceneObject(_f.World, "Scaler").AddComponent<AutoAdjustResFor2DUI>();
        var camObject = new SceneObject(_f.World, "UICam");
        camObject.AddComponent<Camera>();
        var fitted = camObject.AddComponent<AutoAdjustResFor2DUI>();
        _f.Step();
        Assert.Contains(_f.Log.Lines, l => l.Text == "2DUI Camera is null!, This script must be attached 2DUI's camera!");
        Assert.Equal(1280f / 1624, fitted.Transform.LocalScale.X, 4);
        Assert.Equal(720f / 750, fitted.Transform.LocalScale.Y, 4);
        Assert.Equal(Vector3.One, scaler.Transform.LocalScale);
    }

    [Fact]
    public void A_wrapped_list_keeps_only_the_children_near_the_visible_extent_active_as_it_scrolls()
    {
        var panelObject = new SceneObject(_f.World, "List");
        var panel = panelObject.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 200);
        panelObject.AddComponent<ScrollView>().Movement = ScrollMovement.Vertical;
        var grid = new SceneObject(_f.World, "Grid");
        grid.Transform.SetParent(panelObject.Transform, false);
        var items = Enumerable.Range(0, 10).Select(i =>
        {
            var o = new SceneObject(_f.World, "Item" + i);
            o.Transform.SetParent(grid.Transform, false);
            o.Transform.LocalPosition = new Vector3(0, -100 * i, 0);
            return o;
        }).ToList();
        var wrap = grid.AddComponent<WrapGrid>();
        _f.Step();
        string Active() => string.Concat(items.Select(o => o.ActiveSelf ? "1" : "0"));
        Assert.False(wrap.mHorizontal);
        Assert.Equal("1110000000", Active());

        panel.MoveBy(new Vector3(0, 500, 0));
        Assert.Equal("0001111100", Active());
    }

    [Fact]
    public void Effects_below_a_soft_clipped_panel_get_the_clip_shader_and_area_and_wrong_panels_are_refused()
    {
        var root = (SceneObject)_f.Eval("uiRoot")!;
        var panelObject = new SceneObject(_f.World, "Clipped");
        panelObject.Transform.SetParent(root.Transform, false);
        var panel = panelObject.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 360, 180);
        var effect = new SceneObject(_f.World, "Sparks");
        effect.Transform.SetParent(panelObject.Transform, false);
        var renderer = effect.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Particles/Additive"), "sparks");
        var clipper = panelObject.AddComponent<ParticleSystemClipper>();
        var plain = new SceneObject(_f.World, "Plain");
        plain.AddComponent<Panel>();
        plain.AddComponent<ParticleSystemClipper>();
        new SceneObject(_f.World, "Bare").AddComponent<ParticleSystemClipper>();
        _f.Step();

        Assert.Equal(ParticleSystemClipper.ClipShaderName, renderer.Material!.Shader.Name);
        var area = renderer.Material.GetVector("_Area");
        var p = panelObject.Transform.Position - root.Transform.Position;
        Assert.Equal(new Vector4(p.X - 0.5f, p.Y - 0.25f, p.X + 0.5f, p.Y + 0.25f), area);
        var errors = _f.Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Contains(errors, e => e.Contains("Cann't find the right UIPanel"));
        Assert.Contains(errors, e => e.Contains("Don't need to clip"));
        Assert.Equal(area, clipper.Area);
    }

    [Fact]
    public void Material_offsets_follow_frame_time_or_game_time_and_a_thumb_turns_with_its_slider()
    {
        Renderer Quad(string name)
        {
            var r = new SceneObject(_f.World, name).AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(null, name);
            return r;
        }
        var belt = Quad("Belt");
        var uv = belt.SceneObject.AddComponent<UVOffset>();
        (uv.USpeed, uv.VSpeed, uv.UCount, uv.VCount) = (0.5f, -1f, 3f, 2f);
        var water = Quad("Water");
        var flow = water.SceneObject.AddComponent<WaterFlow>();
        (flow.m_SpeedU, flow.m_SpeedV) = (0.1f, 0.2f);
        _f.Step(10, 0.02);
        var m = belt.Material!;
        Assert.Equal(0.1f, m.GetTextureOffset(Material.MainTextureName).X, 4);
        Assert.Equal(-0.2f, m.GetTextureOffset(Material.MainTextureName).Y, 4);
        Assert.Equal(new Vector2(3, 2), m.GetTextureScale(Material.MainTextureName));
        float t = Engine.Core.Time.GameTime;
        Assert.Equal(new Vector2(t * 0.1f, t * 0.2f), water.Material!.MainTextureOffset);

        var center = new SceneObject(_f.World, "Dial");
        var thumb = new SceneObject(_f.World, "Thumb");
        thumb.Transform.Position = new Vector3(10, 0, 0);
        var slider = new SceneObject(_f.World, "Slider").AddComponent<Slider>();
        var rotate = thumb.AddComponent<ThumbRotate>();
        (rotate.sld, rotate.center) = (slider, center);
        _f.Step();
        slider.Value = 0.25f;
        Assert.Equal(0f, thumb.Transform.Position.X, 3);
        Assert.Equal(10f, thumb.Transform.Position.Y, 3);
        center.SetActive(false);
        slider.Value = 0.5f;
        Assert.Equal(10f, thumb.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_room_item_brings_itself_to_the_middle_of_its_clipped_list_along_the_scroll_axis()
    {
        var panelObject = new SceneObject(_f.World, "Rooms");
        panelObject.Transform.LocalPosition = new Vector3(30, 0, 0);
        var panel = panelObject.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panelObject.AddComponent<ScrollView>().Movement = ScrollMovement.Vertical;
        var grid = new SceneObject(_f.World, "Grid");
        grid.Transform.SetParent(panelObject.Transform, false);
        var o = new SceneObject(_f.World, "Room7");
        o.Transform.SetParent(grid.Transform, false);
        o.Transform.LocalPosition = new Vector3(40, -300, 0);
        var item = o.AddComponent<RoomItem>();
        _f.Step();
        item.SetItemCenter();
        var spring = panelObject.GetComponent<SpringPanel>()!;
        Assert.Equal(new Vector3(30, 300, 0), spring.Target);
        Assert.Equal(6f, spring.Strength);
        Assert.Contains(_f.Log.Lines, l => l.Text == "RoomItem.SetItemCenter() =>Room7");
    }

    [Fact]
    public void The_camera_blur_takes_its_fields_from_scripts_and_without_a_window_leaves_the_frame_as_it_was()
    {
        _f.Run("""
            local cam = uiRoot.transform:Find("Camera").sceneObject
            blur = cam:AddComponent("ImageEffect_BlurBox")
            blur.BlurSize = 3
            blur.BlurBoxShader = "Effects/None Here"
            local box = SceneObject.New("Box")
            box.transform:SetParent(uiRoot.transform, false)
            local sprite = box:AddComponent("Sprite")
            sprite.width = 200
            sprite.height = 100
            """);
        var blur = (ImageEffect_BlurBox)_f.Eval("blur")!;
        Assert.Equal((3f, "Effects/None Here"), (blur.BlurSize, blur.BlurBoxShader));
        Assert.Equal(3.0, (double)_f.Eval("blur.BlurSize")!, 4);
        var renderer = new HeadlessRenderer(1280, 720);
        var drawer = new SceneDrawer(renderer);
        drawer.Draw(_f.World);
        var withBlur = renderer.Frame.Select(r => (r.Quad?.Bounds, r.Color)).ToList();
        blur.Enabled = false;
        drawer.Draw(_f.World);
        Assert.Equal(renderer.Frame.Select(r => (r.Quad?.Bounds, r.Color)), withBlur);
        Assert.Contains(withBlur, r => r.Bounds is { } b && Math.Abs(b.Width - 200) < 0.5f && Math.Abs(b.Height - 100) < 0.5f);
        Assert.Equal(0, drawer.HeldImages);
        Assert.DoesNotContain(_f.Log.Lines, l => l.Level >= LogLevel.Warning);
        // The blur's taps spread evenly to 0.5 + 2 x the size, never more than a pixel further per pass.
        Assert.Equal(new[] { 0.5f, 1.5f, 2.5f, 3.5f, 4.5f, 5.5f, 6.5f }, blur.Spreads());
        blur.BlurSize = 0;
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f }, blur.Spreads());
        blur.BlurSize = float.NaN;
        Assert.Equal(3, blur.Spreads().Length);
        blur.BlurSize = 1e9f;
        Assert.Equal(0.5f + 2 * ImageEffect_BlurBox.MaxBlurSize, blur.Spreads()[^1]);
    }
}
