using System.Numerics;
using System.Text;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>Frame ticks, visibility changes, and a failing handler among others, through the listeners.</summary>
[Collection(SettingsCollection.Name)]
public sealed class FrameListenerTests : IDisposable
{
    private const string Cube = "v -0.5 -0.5 -0.5\nv 0.5 -0.5 -0.5\nv 0.5 0.5 -0.5\nv -0.5 0.5 -0.5\nv -0.5 -0.5 0.5\nv 0.5 -0.5 0.5\nv 0.5 0.5 0.5\nv -0.5 0.5 0.5\n"
        + "f 1 4 3 2\nf 5 6 7 8\nf 1 5 8 4\nf 2 3 7 6\nf 4 8 7 3\nf 1 2 6 5\n";

    private readonly SceneScriptFixture _f = new();
    private readonly List<(string Text, string Stack)> _errors = new();

    public FrameListenerTests()
    {
        Log.MessageReceived += OnLog;
        _f.Run("""
            journal = {}
            function note(s) journal[#journal + 1] = tostring(s) end
            """);
    }

    private void OnLog(string text, string stack, LogLevel level)
    {
        if (level >= LogLevel.Error) lock (_errors) _errors.Add((text, stack));
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _f.Dispose();
    }

    private string Journal => (string)_f.Eval("table.concat(journal, ',')")!;

    [Fact]
    public void A_failing_handler_is_logged_with_its_traceback_and_the_other_listeners_of_the_frame_still_run()
    {
        var ground = new SceneObject(_f.World, "ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ball = new SceneObject(_f.World, "ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        _f.Run("""
            local function explode() error("handler exploded") end
            for i, name in ipairs({ "First", "Second", "Third" }) do
                local o = SceneObject.New(name)
                o:AddComponent("LuaBaseListener"):SetLuaTable({ Update = i == 2 and explode or function() note("tick " .. name) end })
            end
            local ball = SceneObject.Find("ball")
            ball:AddComponent("LuaCollideListener"):SetLuaTable({ OnCollisionEnter = explode })
            ball:AddComponent("LuaCollideListener"):SetLuaTable({ OnCollisionEnter = function() note("landed") end })
            -- No table, or a table without Update: nothing at all.
            SceneObject.New("Unbound"):AddComponent("LuaBaseListener")
            SceneObject.New("Empty"):AddComponent("LuaBaseListener"):SetLuaTable({})
            """);
        _f.Step(1, 0.02);
        Assert.Equal("tick First,tick Third", Journal);
        _f.Step(40, 0.02);
        Assert.Contains("landed", Journal);
        List<(string Text, string Stack)> errors;
        lock (_errors) errors = _errors.ToList();
        Assert.Equal(41 + 1, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.Contains("handler exploded", e.Text);
            Assert.Contains("stack traceback:", e.Stack);
        });
    }

    [Fact]
    public void Visibility_changes_of_the_renderer_reach_the_table()
    {
        var cam = new SceneObject(_f.World, "cam3d");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60;
        var box = new SceneObject(_f.World, "box");
        box.AddComponent<MeshFilter>().Model = ModelLoader.Load("cube.obj", Encoding.UTF8.GetBytes(Cube));
        var renderer = box.AddComponent<MeshRenderer>();
        _f.Run("""
            local seen = SceneObject.Find("box"):AddComponent("BecameListener")
            seen:SetLuaTable({
                OnBecameVisible = function(self, ...) note("visible " .. select("#", ...)) end,
                OnBecameInvisible = function(self, ...) note("invisible " .. select("#", ...)) end,
            })
            """);
        _f.Step(2);
        renderer.Enabled = false;
        _f.Step(2);
        renderer.Enabled = true;
        _f.Step(2);
        Assert.Equal("visible 0,invisible 0,visible 0", Journal);
    }
}
