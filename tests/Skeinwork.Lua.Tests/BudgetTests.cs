/*
 * Checks the time and memory limits that LimitScripts puts on a Lua state: runaway scripts must
 * end in a LuaScriptException, and the state must still run code afterwards. The test bodies run
 * through OnOwnThread, which bounds the wait and carries a failure back to the test's thread. Stop
 * runs a script that has to fail and returns both the exception and the uncaught-error reports it
 * raised. Limits are set before the script starts, with the budget not under test made generous so
 * that the intended one is met first.
 */
using Skeinwork.Engine.Logging;

namespace Skeinwork.Lua.Tests;

/// <summary>Scripts that run away or eat memory are stopped with a Lua error; honest scripts never notice.</summary>
public sealed class BudgetTests
{
    // Every case runs on a thread of its own, so a budget that fails shows as a failed test rather than a hung run.
    private static void OnOwnThread(Action body)
    {
        // Written by the worker and read only after Join has returned true, so the write is
        // finished and visible by then.
        Exception? failure = null;
        var t = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the whole test process, so it is
            // kept and thrown again below.
            try { body(); }
            catch (Exception e) { failure = e; }
        }, 64 << 20) { IsBackground = true };
        // The thread has a 64 MB stack (64 << 20 bytes) and is a background one, so a script that
        // never stops cannot keep the process alive.
        t.Start();
        Assert.True(t.Join(TimeSpan.FromMinutes(2)), "the script was never stopped");
        // Throwing through ExceptionDispatchInfo keeps the stack trace of the place where the
        // assertion failed.
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    private static (LuaScriptException Error, List<UncaughtError> Reported) Stop(LuaState s, string script)
    {
        var reported = new List<UncaughtError>();
        // Other tests of the process report their own uncaught errors at the same time: only this script's count.
        Action<UncaughtError> listen = e =>
        {
            // The chunk name given to DoString below appears in the traceback and serves as the
            // filter, so it must stay the same in both places.
            if (!e.Traceback.Contains("runaway", StringComparison.Ordinal)) return;
            lock (reported) reported.Add(e);
        };
        // The event is static: without the removal in the finally block this listener would go on
        // collecting during later tests.
        Log.UncaughtRaised += listen;
        try
        {
            // A leading '=' makes Lua use the rest of the chunk name as it stands, which is why
            // positions read "runaway:1:".
            var e = Assert.Throws<LuaScriptException>(() => s.DoString(script, "=runaway"));
            return (e, reported);
        }
        finally
        {
            Log.UncaughtRaised -= listen;
        }
    }

    /// <summary>
    /// The cases differ in where the time goes: loops LuaJIT can compile, one kept in the
    /// interpreter by jit.off(), a function call, a coroutine and table reads. The loop to 1e15
    /// would end by itself, but far beyond the 300 ms allowed.
    /// </summary>
    public static TheoryData<string> Runaways() => new()
    {
        "while true do end",
        "jit.off() while true do end",
        "local x = 0 for i = 1, 1e15 do x = x + i % 7 end",
        "local function f(x) return x + 1 end local x = 0 while true do x = f(x) end",
        // A script that catches every error still cannot keep going.
        "while true do pcall(function() while true do end end) end",
        "local co = coroutine.wrap(function() while true do end end) co()",
        "local t = {} for i = 1, 100 do t[i] = i end local s = 0 while true do for i = 1, #t do s = s + t[i] end end",
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_runaway_loop_ends_in_a_Lua_error_with_a_traceback_and_the_state_goes_on(string script)
    {
        OnOwnThread(() =>
        {
            using var s = new LuaState();
            var budget = s.LimitScripts(TimeSpan.FromMilliseconds(300), 256L << 20);
            Assert.True(budget.WatchesCompiledCode);
            var (e, reported) = Stop(s, script);
            Assert.Contains("time budget per call", e.Message);
            Assert.StartsWith("runaway:1:", e.Message);
            // Exactly one report is expected, even from the script that wraps its loop in pcall.
            var report = Assert.Single(reported);
            Assert.Contains("time budget per call", report.Message);
            Assert.Contains("runaway:1:", report.Traceback);
            Assert.Contains("stack traceback:", report.Traceback);
            // The next call has a budget of its own.
            Assert.Equal(2.0, s.DoString("return 1 + 1")[0]);
        });
    }

    /// <summary>
    /// Appending #t makes each string different; Lua keeps equal strings only once. Doubling a
    /// one-byte string reaches 64 MB after 26 steps, so there the limit is met by a single large
    /// request.
    /// </summary>
    public static TheoryData<string> MemoryBombs() => new()
    {
        "local t = {} while true do t[#t + 1] = string.rep('x', 1e5) .. #t end",
        "local s = 'x' while true do s = s .. s end",
        "local t = {} while true do t[#t + 1] = { 1, 2, 3, 4, 5, 6, 7, 8 } end",
        "local t = {} while true do pcall(function() for i = 1, 1e9 do t[#t + 1] = {} end end) end",
    };

    [Theory]
    [MemberData(nameof(MemoryBombs))]
    public void A_memory_bomb_ends_in_a_Lua_error_and_its_memory_is_given_back(string script)
    {
        OnOwnThread(() =>
        {
            using var s = new LuaState();
            var budget = s.LimitScripts(TimeSpan.FromSeconds(60), 64L << 20);
            var (e, reported) = Stop(s, script);
            Assert.Contains("memory budget", e.Message);
            Assert.Contains("stack traceback:", Assert.Single(reported).Traceback);
            // The script's tables are unreachable once it has failed, but they count as held until
            // a collection frees them.
            s.Collect();
            Assert.True(budget.HeldBytes < 64L << 20, $"{budget.HeldBytes} bytes still held");
            Assert.Equal(2.0, s.DoString("return 1 + 1")[0]);
        });
    }

    [Fact]
    public void A_second_state_without_the_profiler_counts_its_allocations_and_still_stops_its_scripts()
    {
        OnOwnThread(() =>
        {
            // The first state must stay alive throughout, since the second is meant to start
            // limiting while the first already watches compiled code.
            using var first = new LuaState();
            Assert.True(first.LimitScripts(TimeSpan.FromSeconds(60), 256L << 20).WatchesCompiledCode);
            using var second = new LuaState();
            // Long enough that a busy machine reaches the memory budget first; the loop below still meets the time one.
            var budget = second.LimitScripts(TimeSpan.FromSeconds(2), 64L << 20);
            Assert.False(budget.WatchesCompiledCode);
            Assert.Contains("memory budget", Stop(second, "local t = {} while true do t[#t + 1] = string.rep('x', 1e5) .. #t end").Error.Message);
            second.Collect();
            Assert.True(budget.HeldBytes < 64L << 20, $"{budget.HeldBytes} bytes still counted");
            // This budget does not watch compiled code, so jit.off() keeps the loop in the
            // interpreter.
            Assert.Contains("time budget per call", Stop(second, "jit.off() while true do end").Error.Message);
        });
    }

    [Fact]
    public void Honest_scripts_run_many_short_calls_and_churn_more_memory_than_the_budget()
    {
        OnOwnThread(() =>
        {
            using var s = new LuaState();
            s.LimitScripts(TimeSpan.FromMilliseconds(400), 64L << 20);
            s.DoString("""
                function step(n)
                  local t0, x = os.clock(), 0
                  while os.clock() - t0 < 0.02 do x = x + 1 end
                  -- 4 MB of garbage a call, a gigabyte over the run.
                  for i = 1, 4 do local junk = string.rep('y', 1e6) .. n .. i end
                  return n
                end
                """, "=honest");
            // step is a global in the script, so it can be fetched by name after its chunk has
            // ended.
            var step = s.GetFunction("step")!;
            double sum = 0;
            // 250 calls of at least 20 ms add up to some 5 seconds, far over the 400 ms limit, so
            // this passes only if the time is counted afresh for each call.
            for (int i = 0; i < 250; i++) sum += step.Invoke<int, double>(i);
            // The sum of 0 to 249 is 31125; a call cut short or a wrong result would change it.
            Assert.Equal(249 * 250 / 2, sum);
        });
    }
}
