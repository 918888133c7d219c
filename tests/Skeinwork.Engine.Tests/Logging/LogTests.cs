using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void Listeners_get_every_level_with_a_stack_trace_for_warnings_and_errors_and_a_bad_listener_is_contained()
    {
        var got = new List<(string Text, string Trace, LogLevel Level)>();
        LogMessageHandler good = (t, s, l) => got.Add((t, s, l));
        LogMessageHandler bad = (_, _, _) => throw new InvalidOperationException("listener broke");
        Log.MessageReceived += bad;
        Log.MessageReceived += good;
        try
        {
            Log.Info("i");
            Log.Warning("w");
            Log.Error("e");
            Log.Write("script failed", LogLevel.Error, "stack traceback:\n\tMain.lua:3");
            Log.Exception(new FormatException("bad number"));
        }
        finally
        {
            Log.MessageReceived -= bad;
            Log.MessageReceived -= good;
        }
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error, LogLevel.Error }, got.Select(g => g.Level));
        Assert.Equal("", got[0].Trace);
        Assert.Contains(nameof(Listeners_get_every_level_with_a_stack_trace_for_warnings_and_errors_and_a_bad_listener_is_contained), got[1].Trace);
        Assert.Equal("stack traceback:\n\tMain.lua:3", got[3].Trace);
        Assert.Equal("FormatException: bad number", got[4].Text);
    }

    [Fact]
    public void One_source_writes_a_burst_per_window_and_the_dropped_count_follows_once_the_window_ends()
    {
        long now = 0;
        var limiter = new LogRateLimiter(() => now) { Burst = 3, Window = TimeSpan.FromSeconds(10) };
        var reports = new List<string>();
        // The same line with other numbers is the same source; another text is another.
        var allowed = Enumerable.Range(0, 10).Select(i => limiter.Allow($"read {i} failed at byte {i * 7}", reports)).ToList();
        Assert.Equal([true, true, true, false, false, false, false, false, false, false], allowed);
        Assert.True(limiter.Allow("something else", reports));
        Assert.Empty(reports);

        now = 10_000;
        Assert.True(limiter.Allow("read 99 failed at byte 1", reports));
        Assert.Equal(["7 more lines like \"read # failed at byte #\" were dropped in 10 s"], reports);
    }

    [Fact]
    public void A_flood_of_one_error_reaches_listeners_bounded()
    {
        var got = new List<string>();
        LogMessageHandler listener = (t, _, _) => { lock (got) got.Add(t); };
        Log.MessageReceived += listener;
        var (burst, window) = (Log.RateBurst, Log.RateWindow);
        try
        {
            Log.RateBurst = 5;
            Log.RateWindow = TimeSpan.FromMilliseconds(200);
            for (int i = 0; i < 1000; i++) Log.Error("flood line " + i);
            Log.Info("info lines are never dropped");
            Thread.Sleep(250);
            Log.Warning("after the window");
        }
        finally
        {
            (Log.RateBurst, Log.RateWindow) = (burst, window);
            Log.MessageReceived -= listener;
        }
        lock (got)
        {
            Assert.Equal(5, got.Count(t => t.StartsWith("flood line ", StringComparison.Ordinal)));
            Assert.Contains("info lines are never dropped", got);
            Assert.Contains(got, t => t.StartsWith("995 more lines like \"flood line #\" were dropped", StringComparison.Ordinal));
            Assert.Contains("after the window", got);
        }
    }
}
