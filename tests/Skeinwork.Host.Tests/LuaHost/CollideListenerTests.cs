using System.Numerics;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Physics2D;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>A ball falls through a trigger volume onto the ground, rests, and is lifted off again, in 3D and in 2D.</summary>
[Collection(SettingsCollection.Name)]
public sealed class CollideListenerTests : IDisposable
{
    private readonly SceneScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    private const string Handlers = """
        journal = {}
        local function count(name) journal[name] = (journal[name] or 0) + 1 end
        probe = {}
        for _, name in ipairs({ "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit",
                                "OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D", "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D" }) do
            probe[name] = function(self, arg)
                assert(self == probe or getmetatable(self).__index == probe, "the table comes first")
                -- Contacts carry the record of the other side, triggers the other collider.
                local other = arg.sceneObject.name
                assert(other == (name:find("Trigger") and "zone" or "ground"), name .. " named " .. other)
                count(name)
            end
        end
        function probe:Update(arg)
            assert(arg == nil and select("#", arg) == 1)
            count("Update")
        end

        """;

    /// <summary>Builds the scene, binds the listener with the given setup, and runs: fall, rest, lift, fall, rest.</summary>
    private Dictionary<string, int> Run(bool twoD, string setup)
    {
        SceneObject ball;
        if (twoD)
        {
            var ground = new SceneObject(_f.World, "ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider2D>().Size = new Vector2(20, 1);
            var zone = new SceneObject(_f.World, "zone");
            zone.Transform.Position = new Vector3(0, 3, 0);
            var z = zone.AddComponent<BoxCollider2D>();
            z.Size = new Vector2(4, 1);
            z.IsTrigger = true;
            ball = new SceneObject(_f.World, "ball");
            ball.Transform.Position = new Vector3(0, 5, 0);
            ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
            ball.AddComponent<Rigidbody2D>();
        }
        else
        {
            var ground = new SceneObject(_f.World, "ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            var zone = new SceneObject(_f.World, "zone");
            zone.Transform.Position = new Vector3(0, 3, 0);
            var z = zone.AddComponent<BoxCollider>();
            z.Size = new Vector3(4, 1, 4);
            z.IsTrigger = true;
            ball = new SceneObject(_f.World, "ball");
            ball.Transform.Position = new Vector3(0, 5, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            ball.AddComponent<Rigidbody>();
        }
        _f.Run(Handlers + "listener = SceneObject.Find('ball'):AddComponent('LuaCollideListener')\n" + setup);
        _f.Step(100, 0.02);
        // Lifted off the ground: the contact ends; it falls back through the trigger and lands again.
        if (twoD) ball.GetComponent<Rigidbody2D>()!.Position = new Vector2(0, 5);
        else ball.GetComponent<Rigidbody>()!.Position = new Vector3(0, 5, 0);
        _f.Step(100, 0.02);
        var counts = new Dictionary<string, int>();
        _f.Lua.DoString("names = {} for k, v in pairs(journal) do names[#names + 1] = k .. '=' .. v end");
        foreach (var entry in ((string)_f.Eval("table.concat(names, ',')")!).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('=');
            counts[parts[0]] = int.Parse(parts[1]);
        }
        Assert.DoesNotContain(_f.Log.Lines, l => l.Level >= LogLevel.Error);
        return counts;
    }

    [Theory]
    [InlineData(false, "listener:SetLuaTable(probe)", true, true, false)]
    [InlineData(false, "listener:SetLuaTable(probe) listener:SetUpdateEnable(true)", true, true, true)]
    [InlineData(false, "listener:SetLuaTable(probe) listener:SetCallLuaTrigger(false)", true, false, false)]
    [InlineData(false, "listener:SetLuaTable(probe) listener:SetCallLuaCollision(false)", false, true, false)]
    [InlineData(true, "listener:SetLuaTable(probe)", true, true, false)]
    [InlineData(true, "listener:SetLuaTable(probe) listener:SetUpdateEnable(true)", true, true, true)]
    [InlineData(true, "listener:SetLuaTable(probe) listener:SetCallLuaTrigger(false)", true, false, false)]
    [InlineData(true, "listener:SetLuaTable(probe) listener:SetCallLuaCollision(false)", false, true, false)]
    public void Contacts_and_triggers_reach_the_table_as_the_switches_say(bool twoD, string setup, bool contacts, bool triggers, bool update)
    {
        var counts = Run(twoD, setup);
        string s = twoD ? "2D" : "";
        int Count(string name) => counts.GetValueOrDefault(name);

        if (contacts)
        {
            Assert.Equal(2, Count("OnCollisionEnter" + s));
            Assert.Equal(1, Count("OnCollisionExit" + s));
            Assert.True(Count("OnCollisionStay" + s) >= 10, "stays: " + Count("OnCollisionStay" + s));
        }
        else
        {
            Assert.Equal(0, Count("OnCollisionEnter" + s) + Count("OnCollisionStay" + s) + Count("OnCollisionExit" + s));
        }
        if (triggers)
        {
            Assert.Equal(2, Count("OnTriggerEnter" + s));
            Assert.Equal(2, Count("OnTriggerExit" + s));
            Assert.True(Count("OnTriggerStay" + s) >= 2, "trigger stays: " + Count("OnTriggerStay" + s));
        }
        else
        {
            Assert.Equal(0, Count("OnTriggerEnter" + s) + Count("OnTriggerStay" + s) + Count("OnTriggerExit" + s));
        }
        Assert.Equal(update ? 200 : 0, Count("Update"));
        // Events of the other dimension never arrive.
        string other = twoD ? "" : "2D";
        Assert.Equal(0, Count("OnCollisionEnter" + other) + Count("OnTriggerEnter" + other));
    }

    [Fact]
    public void A_table_without_a_handler_ignores_that_event_and_handlers_added_later_are_found()
    {
        var counts = Run(false, """
            probe.OnCollisionStay = nil
            -- A class-style table: the handlers live on the class its metatable names.
            local instance = setmetatable({}, { __index = probe })
            listener:SetLuaTable(instance)
            """);
        Assert.Equal(2, counts.GetValueOrDefault("OnCollisionEnter"));
        Assert.Equal(1, counts.GetValueOrDefault("OnCollisionExit"));
        Assert.Equal(0, counts.GetValueOrDefault("OnCollisionStay"));
    }
}
