namespace Skeinwork.Lua.Tests;

public class TickTests
{
    [Fact]
    public void Beats_call_subscribers_with_self_and_deltas()
    {
        using var s = new LuaState();
        s.Start();
        s.DoString(@"
            got = {}
            obj = { name = 'obj' }
            function obj:tick(dt, udt) got[#got + 1] = self.name .. ':' .. dt .. '/' .. udt end
            function plain(dt) got[#got + 1] = 'plain:' .. dt end
            function late() got[#got + 1] = 'late' end
            function fixed(fdt) got[#got + 1] = 'fixed:' .. fdt end
            UpdateBeat:Add(obj.tick, obj)
            UpdateBeat:Add(plain)
            LateUpdateBeat:Add(late)
            FixedUpdateBeat:Add(fixed)");
        s.FixedUpdate(0.25f);
        s.Update(0.5f, 1f);
        s.LateUpdate();
        s.DoString("UpdateBeat:Remove(obj.tick, obj)");
        s.Update(0.5f, 1f);
        Assert.Equal("fixed:0.25,obj:0.5/1,plain:0.5,late,plain:0.5", s.DoString("return table.concat(got, ',')")[0]);
        Assert.Equal(0.5, s.DoString("return Time.deltaTime")[0]);
    }

    [Fact]
    public void Changes_during_a_beat_apply_after_it_and_a_failing_handler_spares_the_rest()
    {
        using var s = new LuaState();
        s.Start();
        s.DoString(@"
            n = 0
            local function second() n = n + 10 end
            local function first() n = n + 1; UpdateBeat:Remove(first); UpdateBeat:Add(second) end
            UpdateBeat:Add(first)
            UpdateBeat:Add(function() error('handler broke') end)
            UpdateBeat:Add(function() n = n + 100 end)");
        s.Update(0.1f, 0.1f);
        Assert.Equal(101.0, s.GetGlobal("n"));
        s.Update(0.1f, 0.1f);
        Assert.Equal(211.0, s.GetGlobal("n"));
    }
}
