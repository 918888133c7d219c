using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost.Profiling;

/// <summary>
/// One profiling run beside the Lua manager: samples each script state the manager opens until the asked
/// seconds of running have passed (or the host stops first), then writes the report and prints where it is.
/// </summary>
public sealed class ProfileRun : Component
{
    private ScriptProfiler? _profiler;

    public ProfileRequest? Request { get; set; }

    /// <summary>The report's path once written.</summary>
    public string? ReportPath { get; private set; }

    /// <summary>The report once written.</summary>
    public ProfileReport? Report { get; private set; }

    public bool IsFinished => ReportPath != null;

    /// <summary>Starts sampling a newly opened state (before its scripts' limits are applied).</summary>
    public void Attach(LuaState lua, Func<string, string> fileOf)
    {
        if (IsFinished || Request == null) return;
        _profiler ??= new ScriptProfiler(fileOf);
        try
        {
            _profiler.Attach(lua);
        }
        catch (Exception e) when (e is LuaScriptException or InvalidOperationException)
        {
            Log.Error("the script profiler could not start: " + e.Message);
        }
    }

    /// <summary>Stops sampling a state about to close, keeping its samples.</summary>
    public void Detach() => _profiler?.Detach();

    protected override void OnUpdate()
    {
        if (!IsFinished && Request != null && _profiler != null && _profiler.Elapsed.TotalSeconds >= Request.Seconds) Finish();
    }

    protected override void OnDestroyed()
    {
        if (!IsFinished) Finish();
    }

    /// <summary>Stops sampling and writes the report (once).</summary>
    public void Finish()
    {
        if (IsFinished || Request == null || _profiler == null) return;
        _profiler.Detach();
        var report = new ProfileReport(_profiler.Stacks(), _profiler.Elapsed);
        try
        {
            ReportPath = report.Write(Request.Folder);
            Report = report;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportPath = "";
            Log.Error($"the script profile could not be written to {Request.Folder}: {e.Message}");
            return;
        }
        var hottest = report.HottestScriptFunction;
        Log.Info($"script profile written to {ReportPath}" + (hottest != null ? $"; hottest script function {hottest.Frame.Label}" : ""));
        Console.Out.WriteLine("profile report: " + ReportPath);
        Console.Out.WriteLine("flame graph:    " + Path.Combine(Request.Folder, "flame.svg"));
    }
}
