using Skeinwork.Engine.Core;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tests.Scene;

public class HookOrderTests
{
    [Fact]
    public void Creation_runs_at_attach_and_start_before_first_update_and_late_after_every_update()
    {
        var world = new World();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var first = obj.AddComponent<Recorder>();
        first.Journal = journal;
        first.Tag = "1";
        // The creation hook already ran with the default journal; attach a second one with the shared journal.
        Assert.Empty(journal);
        var second = new Recorder { Journal = journal, Tag = "2" };
        obj.Attach(second);
        Assert.Equal(new[] { "2:create", "2:enabled" }, journal);

        world.Step(0.01);
        Assert.Equal(new[] { "2:create", "2:enabled", "1:start", "2:start", "1:update", "2:update", "1:late", "2:late" }, journal);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        var world = new World();
        var journal = new List<string>();
        var victim = new SceneObject("victim");
        var rec = new Recorder { Journal = journal };
        victim.Attach(rec);
        var killer = new SceneObject("killer").AddComponent<Killer>();
        killer.Target = victim;
        killer.Journal = journal;
        world.Step(0.01);
        // The victim still gets its late hook in the frame it was destroyed in, then the destroy hook.
        Assert.Equal(new[] { "create", "enabled", "start", "update", "kill", "late", "disabled", "destroy" }, journal);
        Assert.True(victim.IsDestroyed);
        Assert.Null(world.Find("victim"));
        world.Step(0.01);
        Assert.Equal("destroy", journal[^1]);
    }

    private sealed class Killer : Component
    {
        public SceneObject? Target;
        public List<string> Journal = new();

        protected override void OnUpdate()
        {
            if (Target is { IsDestroying: false })
            {
                Target.Destroy();
                Journal.Add("kill");
            }
        }
    }

    [Fact]
    public void Fixed_steps_follow_the_game_clock_at_fifty_per_second()
    {
        var world = new World();
        var rec = new SceneObject("f").AddComponent<Recorder>();
        world.Step(0.05); // 2 fixed steps (0.02, 0.04)
        world.Step(0.03); // to 0.08: 2 more (0.06, 0.08)
        Assert.Equal(4, rec.Journal.Count(j => j == "fixed"));
        world.Time.TimeScale = 0;
        world.Step(1);
        Assert.Equal(4, rec.Journal.Count(j => j == "fixed"));
        Assert.Equal(0.02, world.Time.FixedDeltaTime);
    }

    [Fact]
    public void Disabled_or_inactive_components_do_not_start_or_update_until_enabled()
    {
        var world = new World();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var rec = child.AddComponent<Recorder>();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "create", "enabled", "disabled" }, rec.Journal);
        world.Step(0.01);
        Assert.DoesNotContain("start", rec.Journal);
        parent.SetActive(true);
        rec.Enabled = false;
        world.Step(0.01);
        Assert.DoesNotContain("start", rec.Journal);
        rec.Enabled = true;
        world.Step(0.01);
        Assert.Equal(new[] { "create", "enabled", "disabled", "enabled", "disabled", "enabled", "start", "update", "late" }, rec.Journal);
    }

    [Fact]
    public void Pause_quit_and_shutdown_reach_every_component()
    {
        var world = new World();
        var rec = new SceneObject("x").AddComponent<Recorder>();
        world.Step(0.01);
        world.SetPaused(true);
        world.SetPaused(true);
        world.SetPaused(false);
        world.Shutdown();
        Assert.Equal(new[] { "create", "enabled", "start", "update", "late", "pause", "resume", "quit", "disabled", "destroy" }, rec.Journal);
        Assert.True(world.IsShutDown);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        var world = new World();
        new SceneObject("bad").AddComponent<Thrower>();
        var rec = new SceneObject("good").AddComponent<Recorder>();
        var errors = new List<string>();
        Engine.Logging.LogMessageHandler h = (text, _, level) => { if (level == Engine.Logging.LogLevel.Error) errors.Add(text); };
        Engine.Logging.Log.MessageReceived += h;
        try
        {
            world.Step(0.01);
        }
        finally
        {
            Engine.Logging.Log.MessageReceived -= h;
        }
        Assert.Contains("update", rec.Journal);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void SendMessage_calls_matching_methods_with_or_without_an_argument_and_ignores_the_rest()
    {
        _ = new World();
        var obj = new SceneObject("m");
        var rec = obj.AddComponent<Recorder>();
        obj.AddComponent<Thrower>();
        obj.SendMessage("Ping");
        obj.SendMessage("Say", "hi");
        obj.SendMessage("Say");
        obj.SendMessage("NoSuchMethod", "x");
        Assert.Equal(new[] { "create", "enabled", "ping", "say hi", "say " }, rec.Journal);
    }
}
