using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.LuaHost;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>Scripts driving bodies, contacts, queries, materials and animation through a real Lua manager.</summary>
[Collection(SettingsCollection.Name)]
public sealed class WorldBindingTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-worldbind-" + Guid.NewGuid().ToString("N"));
    private readonly string _savedData = Application.DataFolder;
    private readonly World _world;
    private readonly TavroLuaManager _lua;

    public WorldBindingTests()
    {
        Directory.CreateDirectory(_root);
        Application.DataFolder = _root;
        AppFacade.ResetForTests();
        AppConst.PlatformIntPtrSize = 64;
        _world = new World();
        var drawer = new SceneDrawer(new HeadlessRenderer(640, 480));
        _world.DrawPhase += w => drawer.Draw(w);
        new SceneObject(_world, "GameManager");
        _lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        var hall = global::Skeinwork.Util.Util.DataPath + "lua/lua64/";
        Directory.CreateDirectory(hall);
        File.WriteAllText(hall + "Main.lua", "function Main() end");
        _lua.InitStart();
    }

    public void Dispose()
    {
        _world.Shutdown();
        Application.DataFolder = _savedData;
        Directory.Delete(_root, true);
    }

    private LuaState Lua => _lua.LuaState!;

    private object? Eval(string expr) => Lua.DoString("return " + expr)[0];

    private void Step(double seconds)
    {
        for (int i = 0; i < (int)(seconds * 50); i++) _world.Step(0.02);
    }

    [Fact]
    public void Scripts_throw_a_body_hear_its_contacts_and_find_it_with_a_ray()
    {
        Lua.DoString("""
            local ground = SceneObject.New("ground")
            ground.transform.position = Vector3.New(0, -0.5, 0)
            ground:AddComponent("BoxCollider").size = Vector3.New(20, 1, 20)
            ball = SceneObject.New("ball")
            ball.transform.position = Vector3.New(0, 3, 0)
            local sphere = ball:AddComponent("SphereCollider")
            sphere.radius = 0.5
            local surface = PhysicMaterial.New("rubber")
            surface.bounciness = 0.8
            surface.bounceCombine = PhysicMaterialCombine.Maximum
            sphere.sharedMaterial = surface
            body = ball:AddComponent("Rigidbody")
            body.mass = 2
            body:AddForce(Vector3.New(0, 0, 3), ForceMode.VelocityChange)
            hits = {}
            local events = ball:AddComponent("ContactEvents")
            events:AddCollisionEnter(function(c) hits[#hits + 1] = c.collider.sceneObject.name .. " " .. c.contactCount end)
            """);
        Step(1.5);
        Assert.Equal("ground 1", Eval("hits[1]"));
        Assert.True((double)Eval("body.position.z")! > 2);
        Assert.Equal("ball", Eval("Physics.Raycast(Vector3.New(0, 10, body.position.z), Vector3.New(0, -1, 0)).collider.sceneObject.name"));
        Assert.Null(Eval("Physics.Raycast(Vector3.New(0, 10, body.position.z), Vector3.New(0, -1, 0), 100, 2)"));
        Assert.Equal(2.0, Eval("#Physics.RaycastAll(Vector3.New(0, 10, body.position.z), Vector3.New(0, -1, 0))"));
        // A non-finite force from a script is refused, not passed on.
        Lua.DoString("body:AddForce(Vector3.New(0/0, 0, 0))");
        Step(0.1);
        Assert.Equal(true, Eval("body.position.y == body.position.y"));
    }

    [Fact]
    public void Scripts_set_material_properties_by_key_and_hear_clip_events()
    {
        Lua.DoString("""
            local o = SceneObject.New("walker")
            local r = o:AddComponent("MeshRenderer")
            r.sharedMaterial = Material.New("Standard")
            r.material:SetColor("_Color", Color.New(1, 0, 0, 1))
            r.material:SetTextureOffset("_MainTex", Vector2.New(0.25, 0))
            shared = r.sharedMaterial
            local clip = AnimationClip.New("walk", 1)
            clip.wrapMode = AnimationWrapMode.Loop
            clip:AddEvent(0.5, "Step", "left")
            anim = o:AddComponent("Animation")
            anim:AddClip(clip, "walk")
            heard = {}
            anim:AddEventFired(function(e) heard[#heard + 1] = e.functionName .. ":" .. e.stringParameter end)
            anim:Play("walk")
            """);
        Assert.Equal(1.0, Eval("shared:GetColor('_Color').r"));
        Assert.Equal(0.25, (double)Eval("shared.mainTextureOffset.x")!, 3);
        Step(2.1);
        Assert.Equal(2.0, Eval("#heard"));
        Assert.Equal("Step:left", Eval("heard[2]"));
        Assert.Equal(true, Eval("anim:IsPlaying('walk')"));

        // The toolbox short-cuts over named clip states.
        Lua.DoString("Skeinwork.Util.SetAnimationSpeed(anim, 'walk', 2) Skeinwork.Util.ResetAnimationTime(anim.sceneObject, 'walk')");
        Assert.Equal((2.0, 0.0), ((double)Eval("anim:GetState('walk').speed")!, (double)Eval("anim:GetState('walk').time")!));
        Assert.Equal((1.0, 0.0), ((double)Eval("Skeinwork.Util.GetAnimationTime(anim, 'walk')")!, (double)Eval("Skeinwork.Util.GetAnimationTime(anim, 'run')")!));
    }
}
