using System.Diagnostics;

namespace Skeinwork.Engine.Logging;

/// <summary>
/// The one engine log. Safe from any thread; listeners run on the writing thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly LogRateLimiter Limiter = new();

    /// <summary>
    /// Warning and error lines one source (the same text once numbers are set aside) may write per
    /// <see cref="RateWindow"/>; the rest are dropped, and their count is written as a warning with the first warning or
    /// error after the window ends. 0 is no limit.
    /// </summary>
    public static int RateBurst
    {
        get => Limiter.Burst;
        set
        {
            lock (Gate) Limiter.Burst = value;
        }
    }

    public static TimeSpan RateWindow
    {
        get => Limiter.Window;
        set
        {
            lock (Gate) Limiter.Window = value;
        }
    }

    /// <summary>Every line: text, stack trace, level.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>Lowest level printed on the console; listeners get every level.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Info lines carry no stack trace unless asked: collecting one costs microseconds.</summary>
    public static bool StackTraceForInfo { get; set; }

    public static void Info(string text) => Write(text, LogLevel.Info, null);

    public static void Warning(string text) => Write(text, LogLevel.Warning, null);

    public static void Error(string text) => Write(text, LogLevel.Error, null);

    /// <summary>An exception caught by a catch-all; a script's error is an uncaught script error.</summary>
    public static void Exception(Exception e)
    {
        if (e is IScriptError se) Uncaught(e.Message, se.ScriptTraceback);
        else Write(e.GetType().Name + ": " + e.Message, LogLevel.Error, e.StackTrace ?? "");
    }

    /// <summary>Uncaught script errors and failed starts, as they happen (on the writing thread).</summary>
    public static event Action<UncaughtError>? UncaughtRaised;

    /// <summary>
    /// A script error that nothing caught, or a failure that stopped the start: logged as an error with its
    /// traceback, and shown on the error screen where there is one.
    /// </summary>
    public static void Uncaught(string message, string? traceback) => Uncaught(message, traceback, false);

    /// <summary>The same; <paramref name="startFailed"/> when it stopped the scripts from coming up at all.</summary>
    public static void Uncaught(string message, string? traceback, bool startFailed)
    {
        Write(message, LogLevel.Error, traceback ?? "");
        var report = new UncaughtError(message ?? "", traceback ?? "", DateTime.Now) { StartFailed = startFailed };
        var handlers = UncaughtRaised;
        if (handlers == null) return;
        foreach (Action<UncaughtError> h in handlers.GetInvocationList())
        {
            try
            {
                h(report);
            }
            catch (Exception e)
            {
                lock (Gate) Console.Error.WriteLine("[error] error listener failed: " + e.Message);
            }
        }
    }

    /// <summary>Writes a line with a stack trace given by the caller (a script's traceback, say).</summary>
    public static void Write(string text, LogLevel level, string? stackTrace)
    {
        text ??= "";
        if (level >= LogLevel.Warning && Limiter.Burst > 0)
        {
            var reports = new List<string>(0);
            bool allowed;
            lock (Gate) allowed = Limiter.Allow(text, reports);
            foreach (var r in reports) Emit(r, LogLevel.Warning, "");
            if (!allowed) return;
        }
        Emit(text, level, stackTrace);
    }

    private static void Emit(string text, LogLevel level, string? stackTrace)
    {
        stackTrace ??= level == LogLevel.Info && !StackTraceForInfo ? "" : new StackTrace(3, false).ToString();
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            lock (Gate)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine(level switch
                {
                    LogLevel.Warning => "[warn] " + text,
                    LogLevel.Error => "[error] " + text,
                    _ => text,
                });
            }
        }
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (LogMessageHandler h in handlers.GetInvocationList())
        {
            try
            {
                h(text, stackTrace, level);
            }
            catch (Exception e)
            {
                // A failing listener must not take down the writer, nor recurse into itself.
                lock (Gate) Console.Error.WriteLine("[error] log listener failed: " + e.Message);
            }
        }
    }
}
