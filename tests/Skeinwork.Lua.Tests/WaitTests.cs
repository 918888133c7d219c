using Skeinwork.Lua.Tests.Fixtures;

namespace Skeinwork.Lua.Tests;

public class WaitTests
{
    private static (LuaState, ManualScheduler) Started()
    {
        var s = new LuaState();
        var sched = new ManualScheduler();
        s.WaitScheduler = sched;
        s.Start();
        s.DoString("log = {} function mark(x) log[#log + 1] = x end function marks() return table.concat(log, ',') end");
        return (s, sched);
    }

    private static string Marks(LuaState s) => (string)s.CallFunction("marks")![0]!;

    [Fact]
    public void Waits_resume_in_frame_order_on_the_hosts_clock()
    {
        var (s, sched) = Started();
        using var _ = s;
        s.DoString(@"
            StartCoroutine(function()
                mark('start')
                WaitForSeconds(1)
                mark('1s')
                Yield()
                mark('frame')
                WaitForFixedUpdate()
                mark('fixed')
                WaitForEndOfFrame()
                mark('end')
            end)");
        Assert.Equal("start", Marks(s));
        for (int i = 0; i < 4; i++) sched.Frame(0.2);
        Assert.Equal("start", Marks(s));
        sched.Frame(0.2);
        Assert.Equal("start,1s", Marks(s));
        sched.Frame(0.02);
        Assert.Equal("start,1s,frame", Marks(s));
        sched.Frame(0.02);
        Assert.Equal("start,1s,frame,fixed,end", Marks(s));
        Assert.Equal(0, sched.Pending);
    }

    [Fact]
    public void Yield_on_an_operation_waits_until_it_is_done()
    {
        var (s, sched) = Started();
        using var _ = s;
        var op = new FakeOperation();
        s.SetGlobal("op", op);
        s.DoString("StartCoroutine(function() Yield(op) mark('loaded') end)");
        sched.Frame(0.02);
        sched.Frame(0.02);
        Assert.Equal("", Marks(s));
        op.IsDone = true;
        sched.Frame(0.02);
        Assert.Equal("loaded", Marks(s));
    }

    [Fact]
    public void Stopped_coroutine_never_resumes_and_releases_its_hold()
    {
        var (s, sched) = Started();
        using var _ = s;
        Assert.Equal("", Marks(s));
        int live = s.LiveReferenceCount;
        s.DoString("co = StartCoroutine(function() WaitForSeconds(0.5) mark('late') end)");
        Assert.Equal(1, sched.Pending);
        s.DoString("StopCoroutine(co)");
        Assert.Equal(0, sched.Pending);
        sched.Frame(1);
        Assert.Equal("", Marks(s));
        s.FreeReleasedHandles();
        Assert.Equal(live, s.LiveReferenceCount);
    }

    [Fact]
    public void Failing_coroutine_is_logged_and_others_go_on()
    {
        var (s, sched) = Started();
        using var _ = s;
        var errors = new List<string>();
        void OnLog(string text, string trace, Skeinwork.Engine.Logging.LogLevel level)
        {
            if (level == Skeinwork.Engine.Logging.LogLevel.Error) lock (errors) errors.Add(text);
        }
        Skeinwork.Engine.Logging.Log.MessageReceived += OnLog;
        try
        {
            s.DoString(@"
                StartCoroutine(function() Yield() error('boom') end)
                StartCoroutine(function() Yield() Yield() mark('fine') end)");
            sched.Frame(0.02);
            sched.Frame(0.02);
        }
        finally
        {
            Skeinwork.Engine.Logging.Log.MessageReceived -= OnLog;
        }
        Assert.Equal("fine", Marks(s));
        lock (errors) Assert.Contains(errors, e => e.Contains("boom"));
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("WaitForSeconds(1)"));
        Assert.Contains("must be called inside a coroutine", e.Message);
    }

    [Fact]
    public void Wrapped_function_runs_as_a_host_step_task()
    {
        var (s, _) = Started();
        using var __ = s;
        var task = Assert.IsType<LuaStepTask>(s.DoString("n = 0 return WrapLuaCoroutine(function() n = n + 1 return n < 3 end)")[0]);
        int steps = 0;
        while (task.MoveNext()) steps++;
        Assert.Equal(2, steps);
        Assert.Equal(3.0, s.GetGlobal("n"));
        Assert.False(task.MoveNext());
    }

    [Fact]
    public void Cancelling_all_waits_lets_go_of_every_coroutine()
    {
        var (s, sched) = Started();
        using var _ = s;
        Assert.Equal("", Marks(s));
        int live = s.LiveReferenceCount;
        s.DoString("for i = 1, 3 do StartCoroutine(function() WaitForSeconds(i) mark(i) end) end");
        Assert.Equal(3, s.PendingWaitCount);
        s.CancelAllWaits();
        Assert.Equal(0, sched.Pending);
        Assert.Equal(0, s.PendingWaitCount);
        sched.Frame(5);
        s.FreeReleasedHandles();
        Assert.Equal("", Marks(s));
        Assert.Equal(live, s.LiveReferenceCount);
    }
}
