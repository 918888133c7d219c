using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.LuaHost;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>Clip events reaching scripts: the designer's event slots and the callbacks scripts add at clip times.</summary>
[Collection(SettingsCollection.Name)]
public sealed class AnimationListenerTests : IDisposable
{
    private readonly SceneScriptFixture _f = new();

    public AnimationListenerTests() => _f.Run("""
        journal = {}
        function note(s) journal[#journal + 1] = tostring(s) end
        """);

    public void Dispose() => _f.Dispose();

    private string Journal()
    {
        var s = (string)_f.Eval("table.concat(journal, ',')")!;
        _f.Run("journal = {}");
        return s;
    }

    private (SceneObject Object, Animation Animation, AnimationClip Clip) Animated(string name, string clipName)
    {
        var o = new SceneObject(_f.World, name);
        var clip = new AnimationClip(clipName, 1f);
        var anim = o.AddComponent<Animation>();
        anim.AddClip(clip);
        return (o, anim, clip);
    }

    [Fact]
    public void Event_slots_call_the_script_with_the_script_name_and_the_slot_function_and_bad_slots_are_reported()
    {
        var (o, _, clip) = Animated("Hero", "hit");
        clip.AddEvent(new AnimationEvent(0.1f, "AniActionOne"));
        clip.AddEvent(new AnimationEvent(0.2f, "AniActionTen"));
        clip.AddEvent(new AnimationEvent(0.3f, "AniActionEleven"));
        clip.AddEvent(new AnimationEvent(0.4f, "AniActionNine"));
        var slots = o.AddComponent<AnimationLuaEvent>();
        slots.LuaScriptName = "HeroView";
        slots.LuaFuncs = Enumerable.Range(1, 9).Select(i => "OnSlot" + i).ToArray();
        _f.Run("""
            AnimationEvent = { callEventFuction = function(script, func) note(script .. "." .. func) end }
            """);
        _f.Step(40, 0.05);

        Assert.Equal("HeroView.OnSlot1,HeroView.OnSlot9", Journal());
        var lines = _f.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Contains(lines, l => l.Contains("event 10 has no entry in LuaFuncs (9 entries)"));
        Assert.Contains(lines, l => l.Contains("\"AniActionEleven\" is none of AniActionOne"));
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void Callbacks_added_at_clip_times_run_by_key_and_removal_takes_every_name_sharing_the_prefix()
    {
        var (_, anim, clip) = Animated("Walker", "walk");
        _f.Run("""
            walker = SceneObject.Find("Walker")
            l = Skeinwork.AnimEventListener.Get(walker)
            assert(l == Skeinwork.AnimEventListener.Get(walker))
            assert(Skeinwork.AnimEventListener.Get(nil) == nil)
            local first = { name = "first" }
            results = {
                l:AddEvent("walk", 0.5, function() note("a") end),
                l:AddEvent("walk", 0.5, function() note("b") end),
                l:AddEventWithParam("walk", 0.7, function(arg) note("arg " .. arg.name) end, first),
                l:AddEventWithParam("walk", 0.7, function(arg) note("arg " .. arg.name) end, { name = "second" }),
                l:AddEvent("walk", 0.3, function() note("void") end),
                l:AddEventWithParam("walk", 0.3, function(arg) note("object " .. tostring(arg)) end, nil),
                l:AddEvent("walk", 0.55, function() note("c") end),
                l:AddEvent("run", 0.5, function() note("never") end),
            }
            -- The same table handed in again joins its record.
            assert(l:AddEventWithParam("walk", 0.7, function(arg) note("again " .. arg.name) end, first))
            """);
        Assert.Equal("true,true,true,true,true,true,true,false", (string)_f.Eval("table.concat({ tostring(results[1]), tostring(results[2]), tostring(results[3]), tostring(results[4]), tostring(results[5]), tostring(results[6]), tostring(results[7]), tostring(results[8]) }, ',')")!);
        // One clip event per name: 0.3, 0.5, 0.55 and one per argument at 0.7.
        Assert.Equal(5, clip.Events.Count);
        Assert.Contains(_f.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"run\"") && l.Text.Contains("Walker"));

        _f.Step(30, 0.05);
        Assert.Equal("object nil,a,b,c,arg first,again first,arg second", Journal());

        _f.Run("l:RemoveEvent('walk', 0.5)");
        anim.Play("walk");
        _f.Step(30, 0.05);
        Assert.Equal("object nil,arg first,again first,arg second", Journal());

        _f.Run("l:RemoveEvent('walk')");
        anim.Play("walk");
        _f.Step(30, 0.05);
        Assert.Equal("", Journal());

        _f.Run("l:AddEvent('walk', 0.2, function() note('late') end)");
        _f.Run("l:Destroy()");
        _f.Step();
        anim.Play("walk");
        _f.Step(30, 0.05);
        Assert.Equal("", Journal());
        Assert.DoesNotContain(_f.Log.Lines, l => l.Level >= LogLevel.Error);
    }
}
