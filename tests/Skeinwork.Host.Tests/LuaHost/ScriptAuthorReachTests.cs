/*
 * Runs short Lua scripts in a BridgeWorld and reads their globals back through Eval, to check host
 * members that scripts use: random numbers, the particle effects list and the WrapGrid component.
 * Each test gets a fresh world over its own temporary folder, and Dispose shuts the world down
 * before it deletes that folder. Lua numbers come back as double, so expected values are written
 * as 2.0 or 500.0.
 */
using Skeinwork.Host.Tests.Bridges;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>Parts of the API a script author could see in the reference but not use: now reachable as documented.</summary>
[Collection(SettingsCollection.Name)]
public sealed class ScriptAuthorReachTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("skein-author-").FullName;
    private readonly BridgeWorld _w;

    public ScriptAuthorReachTests()
    {
        Engine.Content.ComponentKinds.RegisterAssembly(typeof(global::Skeinwork.LuaHost.LuaBehaviour).Assembly);
        _w = new BridgeWorld(_root, "{}");
    }

    public void Dispose()
    {
        _w.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void RandomFloat_gives_fractions_for_whole_bounds_where_Random_gives_integers()
    {
        _w.Run("""
            fractions, outside, integers = 0, 0, 0
            for i = 1, 500 do
              local f = Skeinwork.Util.RandomFloat(0, 1)
              if f % 1 ~= 0 then fractions = fractions + 1 end
              if f < 0 or f > 1 then outside = outside + 1 end
              if Skeinwork.Util.Random(0, 1) == 0 then integers = integers + 1 end
            end
            """);
        // A fraction can still land on a whole number, so up to nine of the 500 draws may do so.
        Assert.True((double)_w.Eval("fractions")! > 490);
        Assert.Equal(0.0, _w.Eval("outside"));
        // Random(0, 1) must give 0 in all 500 draws: with whole bounds the upper one is left out.
        Assert.Equal(500.0, _w.Eval("integers"));
    }

    [Fact]
    public void ParticleRenderQueueManager_takes_its_effects_as_entries_or_tables_and_refuses_anything_else()
    {
        _w.Run("""
            local m = SceneObject.New('fx'):AddComponent('ParticleRenderQueueManager')
            local e = ParticleRenderQueueEntry.New()
            e.renderQueue = 3500
            m.particleEffects = { { particleObject = SceneObject.New('spark'), renderQueue = 3200 }, e }
            manager = m
            """);
        Assert.Equal(2.0, _w.Eval("#manager.particleEffects"));
        // The list counts from 0 on the script side, though the Lua table assigned to it counts
        // from 1.
        Assert.Equal("spark", _w.Eval("manager.particleEffects[0].particleObject.name"));
        Assert.Equal(3200.0, _w.Eval("manager.particleEffects[0].renderQueue"));
        Assert.Equal(3500.0, _w.Eval("manager.particleEffects[1].renderQueue"));
        Assert.Contains("particleEffects entry", (string)_w.Eval("select(2, pcall(function() manager.particleEffects = { 7 } end))")!);
        // The refused assignment must leave the two earlier entries in place.
        Assert.Equal(2.0, _w.Eval("#manager.particleEffects"));
    }

    [Fact]
    public void WrapGrid_is_reachable_by_its_documented_name()
    {
        Assert.Equal("table", _w.Eval("type(Skeinwork.WrapGrid)"));
        Assert.Equal(false, _w.Eval("SceneObject.New('list'):AddComponent('WrapGrid').mHorizontal"));
    }
}
