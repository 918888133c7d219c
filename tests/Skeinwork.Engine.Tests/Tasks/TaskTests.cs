using System.Collections;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;

namespace Skeinwork.Engine.Tests.Tasks;

public class TaskTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();

        protected override void OnUpdate() => Log.Add("update");
        protected override void OnLateUpdate() => Log.Add("late");
    }

    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    private static (World, Host) Make()
    {
        var world = new World();
        var host = new SceneObject("host").AddComponent<Host>();
        return (world, host);
    }

    private static IEnumerator Waits(List<string> log, object instruction, string label)
    {
        log.Add("before " + label);
        yield return instruction;
        log.Add("after " + label);
    }

    [Fact]
    public void A_task_runs_at_once_to_its_first_wait_and_a_bare_yield_resumes_next_frame_between_update_and_late()
    {
        var (world, host) = Make();
        world.Step(0.01);
        host.Log.Clear();
        host.StartTask(Waits(host.Log, null!, "frame"));
        Assert.Equal(new[] { "before frame" }, host.Log);
        world.Step(0.01);
        Assert.Equal(new[] { "before frame", "update", "after frame", "late" }, host.Log);
    }

    public static TheoryData<string, double, double, int> TimedWaits => new()
    {
        // kind, wait seconds, time scale, frames of 0.1 s needed
        { "game", 0.25, 1.0, 3 },
        { "game", 0.25, 0.5, 5 },
        { "real", 0.25, 0.5, 3 },
        { "real", 0.0, 1.0, 1 },
        { "game", 0.0, 1.0, 1 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_follow_game_or_real_time(string kind, double seconds, double scale, int frames)
    {
        var (world, host) = Make();
        world.Time.TimeScale = scale;
        object wait = kind == "game" ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds);
        var task = host.StartTask(Waits(host.Log, wait, "t"));
        for (int i = 1; i < frames; i++)
        {
            world.Step(0.1);
            Assert.True(task.IsRunning, $"ended after {i} frames");
        }
        world.Step(0.1);
        Assert.False(task.IsRunning);
        Assert.Contains("after t", host.Log);
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits_resume_at_their_points()
    {
        var (world, host) = Make();
        host.StartTask(Waits(host.Log, WaitForEndOfFrame.Instance, "eof"));
        world.Step(0.01); // no fixed step yet (0.01 < 0.02)
        Assert.Equal(new[] { "before eof", "update", "late", "after eof" }, host.Log);

        host.Log.Clear();
        var fixedTask = host.StartTask(Waits(host.Log, WaitForFixedStep.Instance, "fixed"));
        world.Step(0.005);
        Assert.True(fixedTask.IsRunning);
        world.Step(0.01); // game time reaches 0.025: a fixed step runs before the updates
        Assert.Equal(new[] { "before fixed", "update", "late", "after fixed", "update", "late" }, host.Log);
    }

    [Fact]
    public void Operation_condition_and_other_task_waits()
    {
        var (world, host) = Make();
        var op = new ManualOperation();
        var opTask = host.StartTask(Waits(host.Log, op, "op"));
        bool flag = false;
        var condTask = host.StartTask(Waits(host.Log, new WaitUntil(() => flag), "cond"));
        var waiter = host.StartTask(Waits(host.Log, opTask, "task"));
        for (int i = 0; i < 3; i++) world.Step(0.1);
        Assert.True(opTask.IsRunning && condTask.IsRunning && waiter.IsRunning);
        op.IsDone = true;
        world.Step(0.1);
        Assert.False(opTask.IsRunning);
        Assert.True(condTask.IsRunning);
        world.Step(0.1);
        Assert.False(waiter.IsRunning);
        flag = true;
        world.Step(0.1);
        Assert.False(condTask.IsRunning);
    }

    [Fact]
    public void Nested_routines_run_inline_and_the_parent_resumes_when_they_end()
    {
        var (world, host) = Make();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner 1");
            yield return null;
            log.Add("inner 2");
        }
        IEnumerator Outer()
        {
            log.Add("outer 1");
            yield return Inner();
            log.Add("outer 2");
        }
        var t = host.StartTask(Outer());
        Assert.Equal(new[] { "outer 1", "inner 1" }, log);
        world.Step(0.01);
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "outer 2" }, log);
        Assert.False(t.IsRunning);
    }

    private static IEnumerator Forever(List<string> log)
    {
        while (true)
        {
            log.Add("tick");
            yield return null;
        }
    }

    [Fact]
    public void Stop_one_stop_all_and_tasks_end_with_their_component()
    {
        var (world, host) = Make();
        var a = new List<string>();
        var b = new List<string>();
        var ta = host.StartTask(Forever(a));
        var tb = host.StartTask(Forever(b));
        world.Step(0.01);
        host.StopTask(ta);
        world.Step(0.01);
        Assert.Equal(2, a.Count);
        Assert.Equal(3, b.Count);
        host.StopAllTasks();
        world.Step(0.01);
        Assert.Equal(3, b.Count);
        Assert.False(tb.IsRunning);

        // Deactivating the object ends its tasks; so does destroying the component.
        var c = new List<string>();
        var tc = host.StartTask(Forever(c));
        host.SceneObject.SetActive(false);
        Assert.False(tc.IsRunning);
        host.SceneObject.SetActive(true);
        var d = new List<string>();
        var td = host.StartTask(Forever(d));
        host.Destroy();
        world.Step(0.01);
        Assert.False(td.IsRunning);
        world.Step(0.01);
        Assert.Equal(2, d.Count);
        Assert.Throws<InvalidOperationException>(() => host.StartTask(Forever(d)));
    }

    [Fact]
    public void A_throwing_task_ends_and_others_go_on()
    {
        var (world, host) = Make();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        var log = new List<string>();
        var bad = host.StartTask(Bad());
        var good = host.StartTask(Forever(log));
        world.Step(0.01);
        world.Step(0.01);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_frame_and_wakes_waiting_tasks()
    {
        var (world, host) = Make();
        var op = new ManualOperation();
        var t = host.StartTask(Waits(host.Log, op, "op"));
        var thread = new Thread(() => world.MainThread.Post(() => op.IsDone = true));
        thread.Start();
        thread.Join();
        Assert.False(op.IsDone);
        world.Step(0.01);
        Assert.True(op.IsDone);
        Assert.False(t.IsRunning);
    }
}
