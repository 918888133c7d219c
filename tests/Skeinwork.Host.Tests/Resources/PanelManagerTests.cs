using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Host.Tests.LuaHost;
using Skeinwork.LuaHost;
using Skeinwork.Resources;
using Skeinwork.Startup;

namespace Skeinwork.Host.Tests.Resources;

/// <summary>Panels built from masked part bundles and a game's resources, driven by scripts through the Lua manager.</summary>
[Collection(SettingsCollection.Name)]
public sealed class PanelManagerTests : IDisposable
{
    private readonly SceneScriptFixture _f = new();

    public PanelManagerTests()
    {
        _f.WriteTemplateBundle("Game_7/Prefabs/Shop", "Shop",
            """{ "name": "Shop", "children": [ { "name": "Content", "children": [ { "name": "List", "position": [5, 5, 0] } ] } ] }""");
        _f.WriteTemplateBundle("Game_7/Prefabs/Header", "Header", """{ "name": "Header", "position": [0, 300, 0] }""");
        _f.WriteTemplateBundle("Game_7/Prefabs/Item", "Item", """{ "name": "Item", "position": [40, 40, 0], "scale": [2, 2, 2] }""");
        _f.WriteTemplateBundle("Game_7/Prefabs/Coin", "Coin", """{ "name": "Coin" }""");
        _f.WriteTemplateBundle("hall/Lobby", "Lobby", """{ "name": "Lobby" }""");
        _f.Run("""
            journal = {}
            function note(s) journal[#journal + 1] = s end
            ShopPanel = { Awake = function(go) note("Awake " .. go.name) end }
            view = { Start = function(self) note("Start view") end, OnDestroy = function(self, go) note("OnDestroy " .. go.name) end }
            panels = Skeinwork.TavroPanelManager.Instance
            games = TavroGameResManager.Instance
            games:SetGameParents(uiRoot.transform, uiRoot.transform)
            function build(parts)
              local data = {}
              for i, p in ipairs(parts) do data[i] = { name = p[1], depend = p[2] } end
              panels:CreateGamePanel(7, true, function(root) note("built " .. root.name) end, view, { l = tostring(#parts), data = data })
            end
            """);
    }

    public void Dispose() => _f.Dispose();

    private string Journal => (string)_f.Eval("table.concat(journal, ',')")!;

    private static string Key(string rel) => global::Skeinwork.Util.Util.DataPath + rel + AppConst.ExtName;

    [Fact]
    public void Three_parts_are_built_one_per_step_placed_by_depend_with_the_progress_shown_and_the_root_bound_to_its_table()
    {
        _f.Panels.panelProgress = 0.5f;
        _f.Run("""build({ { "Shop" }, { "Header", "" }, { "Item", "Content/List" } })""");
        Assert.Equal(0f, _f.Panels.panelProgress);

        var seen = new List<int>();
        var progress = new List<float>();
        _f.StepUntil(() =>
        {
            seen.Add(new[] { "ShopPanel", "Header", "Item" }.Count(n => _f.World.Find(n) != null));
            progress.Add(_f.Panels.panelProgress);
            return _f.World.Find("ShopPanel")?.GetComponent<LuaBehaviour>() != null;
        }, "the panel", dt: 0.05);
        _f.Step();

        // Never more than one new part in a frame, and three in the end.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.Equal(3, seen[^1]);
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, _f.Panels.panelProgress);
        Assert.Equal(1f, TavroLoadingManager.PanelProgress!());

        var root = _f.World.Find("ShopPanel")!;
        Assert.Same(_f.World.Find("UI Root"), root.Transform.Parent!.SceneObject);
        Assert.Same(root.Transform, _f.World.Find("Header")!.Transform.Parent);
        var item = _f.World.Find("Item")!.Transform;
        Assert.Equal("UI Root/ShopPanel/Content/List", item.Parent!.GetPath());
        Assert.Equal((Vector3.Zero, Vector3.One), (item.LocalPosition, item.LocalScale));
        Assert.Equal("Awake ShopPanel,built ShopPanel,Start view", Journal);
        Assert.Contains(_f.Log.Lines, l => l.Text == "StartCreateGamePanel------>>>>Item");
        Assert.Equal(["Game_7/Prefabs/Shop", "Game_7/Prefabs/Header", "Game_7/Prefabs/Item"], _f.GameRes.LoadedResList);

        _f.Run("panels:ClosePanel('Shop')");
        _f.Step();
        Assert.Null(_f.World.Find("ShopPanel"));
        Assert.EndsWith("OnDestroy ShopPanel", Journal);
    }

    [Theory]
    [InlineData("Missing", "cannot be read")]
    [InlineData("Garbled", "is not a bundle after decryption")]
    [InlineData("Header", "depends on \"No/Such\"")]
    public void A_part_that_is_missing_unreadable_or_misplaced_ends_the_build_with_a_log_line_and_no_root(string part, string why)
    {
        var garbled = Key("Game_7/Prefabs/Garbled");
        File.WriteAllBytes(garbled, Mp3.ABWav("not a zip at all"u8.ToArray()));
        _f.Run($$"""build({ { "Shop" }, { "Item", "Content" }, { "{{part}}", "No/Such" } })""");

        _f.StepUntil(() => _f.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("was not built")), "the failure", dt: 0.05);
        _f.Step(2);

        var line = _f.Log.Lines.Last(l => l.Text.Contains("was not built")).Text;
        Assert.Contains("part 3 '" + part + "'", line);
        Assert.Contains(why, line);
        Assert.Null(_f.World.Find("ShopPanel"));
        Assert.Null(_f.World.Find("Item"));
        Assert.DoesNotContain("built", Journal);
        Assert.DoesNotContain("Start view", Journal);
    }

    [Fact]
    public void A_non_numeric_count_loads_nothing_and_a_single_part_is_the_root()
    {
        _f.Run("""panels:CreateGamePanel(7, false, nil, view, { l = "three", data = { { name = "Shop" } } })""");
        _f.Step(3);
        Assert.Contains(_f.Log.Lines, l => l.Text.Contains("\"l\" is not a number of parts: \"three\""));
        Assert.Empty(_f.GameRes.LoadedResList);

        _f.Run("""build({ { "Shop" } })""");
        _f.StepUntil(() => _f.World.Find("ShopPanel")?.GetComponent<LuaBehaviour>() != null, "the panel");
        Assert.Equal("Awake ShopPanel,built ShopPanel", Journal);
    }

    [Fact]
    public void The_shown_progress_adds_the_time_driven_part_to_the_load_and_stops_at_one()
    {
        var load = new HalfDone();
        _f.Panels.ResetProgressValue(0);
        _f.Panels.downloadWWW = load;
        _f.Step(5, 0.1); // half a second
        Assert.Equal(0.7f, _f.Panels.panelProgress, 4);
        _f.Step(10, 0.1);
        Assert.Equal((1f, 1f), (_f.Panels.panelProgress, _f.Panels.mExtraProgress));
    }

    /// <summary>A load stuck at a fifth, as a slow bundle load reports itself.</summary>
    private sealed class HalfDone : IAsyncOperation
    {
        public bool IsDone => false;

        public float Progress => 0.2f;
    }

    [Fact]
    public void Leaving_the_game_deletes_exactly_the_bundles_it_touched()
    {
        _f.Run("""
            build({ { "Shop" }, { "Header", "" } })
            games:CreateGameRes(7, "Coin", false, function(lt, go) note("coin " .. go.name .. " " .. tostring(go:GetComponent("LuaBehaviour"))) end, {})
            games:CreateGameRes(7, "Coin", true, function(lt, go) note("ui coin " .. tostring(lt.tag)) end, { tag = "t" })
            Skeinwork.TavroResourceManager.Instance:LoadSceneObjectRes("hall/Lobby", function(go) note("lobby") end, false)
            """);
        _f.StepUntil(() => Journal.Contains("ui coin") && Journal.Contains("lobby") && _f.World.Find("ShopPanel")?.GetComponent<LuaBehaviour>() != null, "the loads");

        var touched = new[] { "Game_7/Prefabs/Shop", "Game_7/Prefabs/Header", "Game_7/Prefabs/Coin" };
        Assert.Equal(touched.Order(), _f.GameRes.LoadedResList.Order());
        Assert.Contains("coin Coin nil", Journal);
        Assert.Contains("ui coin t", Journal);
        Assert.All(touched, t => Assert.NotNull(_f.Resources.GetAssetBundle(Key(t))));

        _f.Run("panels:ClosePanel('Shop'); games:UnLoadAllGameRes()");
        _f.Step();

        Assert.All(touched, t => Assert.Null(_f.Resources.GetAssetBundle(Key(t))));
        Assert.All(touched, t => Assert.False(_f.Resources.mLoadedResDic.ContainsKey(Key(t))));
        Assert.NotNull(_f.Resources.GetAssetBundle(Key("hall/Lobby")));
        Assert.Empty(_f.GameRes.LoadedResList);

        // The next visit reads the files again.
        File.Delete(Key("Game_7/Prefabs/Coin"));
        _f.Run("games:CreateGameRes(7, 'Coin', false, function() note('again') end, {})");
        _f.Step(10);
        Assert.DoesNotContain("again", Journal);
    }

    /// <summary>A PNG header of the given size: enough for a texture whose pixels are decoded when first drawn.</summary>
    private static byte[] Png(int width, int height)
    {
        var b = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    [Fact]
    public void Game_textures_reach_materials_and_widgets_by_path_and_copies_go_under_a_named_parent()
    {
        var path = Key("Game_7/Textures/bg/a");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Mp3.ABWav(new Engine.Content.BundleWriter().AddTexture("a", Png(8, 4)).ToBytes()));
        var cube = new SceneObject(_f.World, "Cube");
        var renderer = cube.AddComponent<Engine.Rendering.MeshRenderer>();
        renderer.SharedMaterials.Add(new Engine.Rendering.Material(name: "m"));
        _f.Run("""
            Coin2 = { Awake = function(go) note("Awake " .. go.name) end }
            local w = SceneObject.New("Walker"):AddComponent("LuaBehaviour")
            poster = SceneObject.New("Poster")
            poster:AddComponent("Texture")
            w:SetMaterialTexture(7, SceneObject.Find("Cube"), 0, "bg/a", "_MainTex")
            w:SetWidgetTexture(7, poster, "bg/a")
            noWidget = select(2, pcall(function() w:SetWidgetTexture(7, SceneObject.Find("Cube"), "bg/a") end))
            shelf = SceneObject.New("Shelf")
            games:CreateGameResToParent(7, "Coin", "Coin2", shelf, function(lt, go) note("placed " .. go.transform.parent.name .. " " .. lt.tag) end, { tag = "t" })
            """);
        _f.StepUntil(() => Journal.Contains("placed") && _f.World.Find("Poster")!.GetComponent<Engine.UI.TextureWidget>()!.MainTexture != null, "the loads");

        Assert.Equal((8, 4), (renderer.SharedMaterials[0].GetTexture("_MainTex")!.Width, renderer.SharedMaterials[0].GetTexture("_MainTex")!.Height));
        Assert.Contains("has no texture widget", (string)_f.Eval("noWidget")!);
        Assert.Equal("Awake Coin2,placed Shelf t", Journal);
        Assert.NotNull(_f.World.Find("Coin2")!.GetComponent<LuaBehaviour>());
        Assert.Equal(["Game_7/Prefabs/Coin", "Game_7/Textures/bg/a"], _f.GameRes.LoadedResList.Order());
    }

    [Fact]
    public void Legacy_animation_reverse_speed_and_reset_controller_clips_and_forces_from_a_script()
    {
        var obj = new SceneObject(_f.World, "Walker");
        var ani = obj.AddComponent<Engine.Animation.Animation>();
        ani.AddClip(new Engine.Animation.AnimationClip("walk", 2f), "walk");
        var controller = new Engine.Animation.AnimatorController("c");
        controller.AddState("Run", new Engine.Animation.AnimationClip("run_clip", 1f));
        obj.AddComponent<Engine.Animation.Animator>().Controller = controller;
        var body = obj.AddComponent<Engine.Physics.Rigidbody>();
        body.UseGravity = false;
        _f.Run("""
            local o = SceneObject.Find("Walker")
            local b = o:AddComponent("LuaBehaviour")
            b:SetAnimationReverse(o:GetComponent("Animation"), "walk", true, -1)
            clip = b:GetAnimationClip(o:GetComponent("Animator"), "run_clip")
            none = b:GetAnimationClip(o:GetComponent("Animator"), "fly")
            b:AddForce(o:GetComponent("Rigidbody"), Vector3.New(0, 0, 2), 2)
            badMode = select(2, pcall(function() b:AddForce(o:GetComponent("Rigidbody"), Vector3.New(0, 0, 2), 7) end))
            """);
        var walk = ani["walk"]!;
        Assert.Equal((2f, -1f), (walk.Time, walk.Speed));
        _f.Run("""
            local a = SceneObject.Find("Walker"):GetComponent("Animation")
            length = Skeinwork.Util.GetAnimationTime(a, "walk")
            noClip = Skeinwork.Util.GetAnimationTime(a, "fly")
            Skeinwork.Util.SetAnimationSpeed(a, "walk", 0.5)
            Skeinwork.Util.ResetAnimationTime(a, "walk")
            """);
        Assert.Equal((2.0, 0.0), ((double)_f.Eval("length")!, (double)_f.Eval("noClip")!));
        Assert.Equal((0f, 0.5f), (walk.Time, walk.Speed));
        _f.Step(2, 0.02);

        Assert.Equal("run_clip", ((Engine.Animation.AnimationClip)_f.Eval("clip")!).Name);
        Assert.Null(_f.Eval("none"));
        Assert.Equal(2f, body.Velocity.Z, 2);
        Assert.Contains("no force mode 7", (string)_f.Eval("badMode")!);
    }
}
