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
}
