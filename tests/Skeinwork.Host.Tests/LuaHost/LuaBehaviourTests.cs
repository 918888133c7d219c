using System.Numerics;
using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.LuaHost;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>Scripts binding scene objects to tables through the behaviour component, run by the real Lua manager.</summary>
[Collection(SettingsCollection.Name)]
public sealed class LuaBehaviourTests : IDisposable
{
    private readonly SceneScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string Journal => (string)_f.Eval("table.concat(journal, ',')")!;

    private const string Journaled = """
        journal = {}
        function note(s) journal[#journal + 1] = s end

        """;

    [Fact]
    public void With_a_table_Awake_goes_to_the_global_named_like_the_object_and_the_rest_to_the_table_in_frame_order()
    {
        _f.Run(Journaled + """
            ShopPanel = { Awake = function(go) note("Awake " .. go.name) end }
            t = {}
            function t:Start(b) note("Start " .. tostring(self == t) .. " " .. b.sceneObject.name) end
            function t:Update() note("Update") end
            function t:FixedUpdate() note("Fixed") end
            function t:LateUpdate() note("Late") end
            function t:OnDestroy(go) note("OnDestroy " .. go.name) end
            shop = SceneObject.New("ShopPanel")
            shop:AddComponent("LuaBehaviour"):OnInit(t)
            """);
        _f.Step(2, 0.02);
        _f.Run("shop:Destroy()");
        _f.Step(1, 0.02);
        _f.Step(1, 0.02);

        Assert.Equal("Awake ShopPanel,Start true ShopPanel,Fixed,Update,Late,Fixed,Update,Late,Fixed,Update,Late,OnDestroy ShopPanel", Journal);
    }

    [Fact]
    public void Without_a_table_Awake_Start_and_OnDestroy_go_to_the_global_table_and_nothing_runs_per_frame()
    {
        _f.Run(Journaled + """
            ShopPanel = {
              Awake = function(go) note("Awake " .. go.name) end,
              Start = function(b) note("Start " .. tostring(b.luaTable)) end,
              Update = function() note("Update") end,
              OnDestroy = function(go) note("OnDestroy " .. go.name) end,
            }
            shop = SceneObject.New("ShopPanel")
            shop:AddComponent("LuaBehaviour")
            """);
        _f.Step(3);
        _f.Run("shop:Destroy()");
        _f.Step();

        Assert.Equal("Awake ShopPanel,Start nil,OnDestroy ShopPanel", Journal);
    }

    [Fact]
    public void A_table_without_Update_is_skipped_silently_and_a_failing_Update_is_logged_each_frame_without_stopping_others()
    {
        _f.Run(Journaled + """
            quiet = SceneObject.New("Quiet")
            quiet:AddComponent("LuaBehaviour"):OnInit({})
            bad = SceneObject.New("Bad")
            bad:AddComponent("LuaBehaviour"):OnInit({ Update = function() error("boom") end })
            good = SceneObject.New("Good")
            good:AddComponent("LuaBehaviour"):OnInit({ Update = function() note("u") end })
            """);
        _f.Step(2);

        Assert.Equal("u,u", Journal);
        var errors = _f.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("LuaBehaviour Bad.Update", e));
    }

    /// <summary>Two buttons under the UI root and the click sound at Audios/buttonClickAudio (a one-second clip).</summary>
    private AudioSource Buttons(bool withSound = true)
    {
        AudioSource? source = null;
        if (withSound)
        {
            var audios = new SceneObject(_f.World, "Audios");
            var click = new SceneObject(_f.World, "buttonClickAudio");
            click.Transform.SetParent(audios.Transform);
            source = click.AddComponent<AudioSource>();
            source.Clip = new AudioClip("click", 1f, 1, 8000, null);
        }
        _f.Run(Journaled + """
            local function button(name, x)
              local o = SceneObject.New(name)
              o.transform:SetParent(uiRoot.transform, false)
              o.transform.localPosition = Vector3.New(x, 0, 0)
              o:AddComponent("Texture"):SetSize(100, 50)
              return o
            end
            panel = SceneObject.New("DicePanel")
            panel.transform:SetParent(uiRoot.transform, false)
            b = panel:AddComponent("LuaBehaviour")
            roll = button("Roll", -200)
            close = button("Close", 200)
            sound = SceneObject.Find("Audios/buttonClickAudio")
            soundSource = sound and sound:GetComponent("AudioSource")
            function playing() return soundSource ~= nil and soundSource.isPlaying end
            """);
        _f.Step();
        return source!;
    }

    [Fact]
    public void A_click_plays_the_sound_then_calls_the_function_and_a_second_registration_on_the_object_fails()
    {
        var source = Buttons();
        _f.Run("""
            b:AddClick(roll, function(go) note("click " .. go.name .. " sound " .. tostring(playing())) end)
            view = { name = "view" }
            b:AddClick(close, function(self, go) note(self.name .. " " .. go.name .. " sound " .. tostring(playing())) end, view, true)
            local ok, err = pcall(function() b:AddPress(roll, function() note("press") end) end)
            secondError = err
            """);
        _f.Click(-200, 0);
        source.Stop();
        _f.Click(200, 0);

        Assert.Equal("click Roll sound true,view Close sound false", Journal);
        Assert.Contains("already has a click or press function", (string)_f.Eval("secondError")!);
        Assert.Equal(2, _f.Lua.DoString("return b")[0] is LuaBehaviour lb ? lb.RegisteredCount : -1);
    }

    [Fact]
    public void Presses_report_down_and_up_and_after_Remove_or_Clear_a_click_calls_and_logs_nothing()
    {
        Buttons();
        _f.Run("""
            b:AddPress(roll, function(go, pressed) note(go.name .. " " .. tostring(pressed)) end)
            b:AddClick(close, function(go) note("close") end)
            """);
        _f.Click(-200, 0);
        _f.Run("b:RemovePress(roll)");
        _f.Click(-200, 0);
        _f.Run("b:ClearPress()"); // the shared map: the click goes too
        _f.Click(200, 0);
        _f.Run("b:AddClick(close, function(go) note('again') end)"); // free again after the clear
        _f.Click(200, 0);

        Assert.Equal("Roll true,Roll false,again", Journal);
        Assert.DoesNotContain(_f.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Without_a_click_sound_in_the_scene_a_click_only_calls_the_function_and_destruction_releases_every_handle()
    {
        Buttons(withSound: false);
        _f.Lua.FreeReleasedHandles();
        int before = _f.Lua.LiveReferenceCount;
        _f.Run("""
            b:AddClick(roll, function(go) note("roll") end, { })
            b:AddPress(close, function(go, p) end)
            b:OnInit({ OnDestroy = function(self, go) note("gone " .. go.name) end })
            """);
        _f.Click(-200, 0);
        _f.Run("panel:Destroy()");
        _f.Step();
        _f.Lua.FreeReleasedHandles();

        Assert.Equal("roll,gone DicePanel", Journal);
        Assert.Equal(before, _f.Lua.LiveReferenceCount);
        Assert.DoesNotContain(_f.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Scene_utilities_from_a_script()
    {
        var cube = new SceneObject(_f.World, "Cube");
        cube.Transform.Position = new Vector3(0, 0, 10);
        cube.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        var body = cube.AddComponent<Rigidbody>();
        var r = cube.AddComponent<MeshRenderer>();
        r.SharedMaterials.Add(new Material(name: "a"));
        r.SharedMaterials.Add(new Material(name: "b"));
        var camObj = new SceneObject(_f.World, "Eye");
        var eye = camObj.AddComponent<Camera>();
        eye.Orthographic = false;
        _f.Input.MoveMouse(640, 360);
        _f.Step();
        _f.Run("""
            obj = SceneObject.New("Walker")
            local w = obj:AddComponent("LuaBehaviour")
            nan, inf = w:IsNaN(0/0), w:IsNaN(math.huge)
            local parent = SceneObject.New("Parent")
            parent.transform.localScale = Vector3.New(2, 2, 2)
            local src = SceneObject.New("Src")
            src.transform:SetParent(parent.transform, false)
            src.transform.localScale = Vector3.New(3, 3, 3)
            copy = w:CloneObject(src, "Copy", true)
            copyParent, copyScale = copy.transform.parent.name, copy.transform.localScale.x
            self = w:CloneSelf("Twin")
            w:SetSceneObjRotationByNewPos(obj.transform, 0, 0, 0, 0, 0, 5, false, false)
            turned = obj.transform.rotation
            scaleX = obj.transform.localScale.x
            local before = obj.transform.rotation
            w:SetSceneObjRotationByNewPos(obj.transform, 0, 0, 0, 0, 0, 5, true, true)
            kept = obj.transform.rotation == before
            keptScale = obj.transform.localScale.x
            local cube = SceneObject.Find("Cube")
            hitObj = w:getTouchCollideObj(SceneObject.Find("Eye"):GetComponent("Camera"))
            hitCube = w:getTouchCollide(SceneObject.Find("Eye"):GetComponent("Camera"), cube)
            missLayer = w:GetTouchColliderObjForLayer(SceneObject.Find("Eye"):GetComponent("Camera"), 4)
            w:SetMaterialColor(1001, cube, 1, Color.New(1, 0, 0, 1), "_Color")
            badIndex = select(2, pcall(function() w:SetMaterialColor(1001, cube, 2, Color.New(1, 0, 0, 1), "_Color") end))
            w:SetSurfaceMaterialCombine(cube:GetComponent("BoxCollider"), 1, 3, -1)
            w:SetRigidbody(cube:GetComponent("Rigidbody"), 126)
            local other = SceneObject.New("Walker2")
            coOk, coErr = coroutine.resume(coroutine.create(function()
                w:SetSceneObjRotationByNewPos(other.transform, 0, 0, 0, 0, 0, 5, false, false)
            end))
            coTurned = other.transform.rotation
            """);

        Assert.Equal((true, false), ((bool)_f.Eval("nan")!, (bool)_f.Eval("inf")!));
        Assert.Equal(("Parent", 1.0), ((string)_f.Eval("copyParent")!, (double)_f.Eval("copyScale")!));
        Assert.Null(_f.Lua.DoString("return self.transform.parent")[0]);
        // Facing +Z, then turned a quarter about up: forward ends along -X (a walker drawn side-on); mirrored.
        var forward = Vector3.Transform(Vector3.UnitZ, (Quaternion)_f.Eval("turned")!);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), forward) < 1e-4f, forward.ToString());
        Assert.Equal(-1.0, (double)_f.Eval("scaleX")!);
        // The same call from inside a coroutine reads the coroutine's own arguments.
        Assert.True(_f.Eval("coOk") is true, _f.Eval("coErr") as string);
        Assert.Equal((Quaternion)_f.Eval("turned")!, (Quaternion)_f.Eval("coTurned")!);
        Assert.Equal((true, 1.0), ((bool)_f.Eval("kept")!, (double)_f.Eval("keptScale")!));
        Assert.Same(cube, _f.Eval("hitObj"));
        Assert.Equal(true, _f.Eval("hitCube"));
        Assert.Null(_f.Eval("missLayer"));
        Assert.Equal(new Engine.Mathematics.Color(1, 0, 0, 1), r.SharedMaterials[1].Color);
        Assert.Equal(Engine.Mathematics.Color.White, r.SharedMaterials[0].Color);
        Assert.Contains("no number 2", (string)_f.Eval("badIndex")!);
        var surface = cube.GetComponent<BoxCollider>()!.Material;
        Assert.Equal((PhysicMaterialCombine.Maximum, PhysicMaterialCombine.Average), (surface.BounceCombine, surface.FrictionCombine));
        Assert.Equal(PhysicMaterial.Default.DynamicFriction, surface.DynamicFriction);
        Assert.Equal((RigidbodyConstraints)126, body.Constraints);
    }

    [Fact]
    public void The_system_dialog_gets_one_behaviour_whose_Awake_sees_it_active_and_it_is_hidden_again()
    {
        var box = new SceneObject(_f.World, "SystemBoxUI");
        box.SetActive(false);
        var loading = new SceneObject(_f.World, "Loading").AddComponent<global::Skeinwork.Startup.TavroLoadingManager>();
        loading.SystemBoxUI = box;
        _f.Run(Journaled + """
            SystemBoxUI = { Awake = function(go) note("Awake " .. go.name .. " " .. tostring(go.activeSelf)) end }
            TavroLoadingManager.Instance:InitSystemBox()
            TavroLoadingManager.Instance:InitSystemBox()
            """);

        Assert.Equal("Awake SystemBoxUI true", Journal);
        Assert.False(box.ActiveSelf);
        Assert.Single(box.GetComponents<LuaBehaviour>());
    }
}
