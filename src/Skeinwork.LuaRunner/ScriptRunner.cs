using System.Diagnostics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.LuaHost;

namespace Skeinwork.LuaRunner;

/// <summary>
/// Runs a script in a headless host: the framework started, the Lua manager with every module and binding, the
/// script's folder searched first. Scripts here have the full standard libraries (os.execute, io.popen, any path),
/// unlike downloaded scripts in the client: this is a development tool. Frames run at 60 per second until the script calls os.exit, goes idle, or the
/// time-out passes.
/// </summary>
public sealed class ScriptRunner
{
    public const int TimedOut = 124;
    private const string ExitMarker = "\u0001skeinwork-exit";

    private readonly World _world = new();
    private TavroLuaManager _manager = null!;
    private int? _exitCode;

    public double TimeoutSeconds { get; init; } = 30;

    /// <summary>Keep stepping after the script went idle, until os.exit or the time-out.</summary>
    public bool KeepRunning { get; init; }

    public LuaState Lua => _manager.LuaState!;

    public void Boot(string scriptFolder)
    {
        _world.FollowApplication();
        TavroLuaManager.FullLibraries = true;
        // The client's settings (the script key among them) and the host's component kinds, as the client has them.
        Startup.FirstScene.Prepare();
        _ = new SceneObject(_world, "GameManager");
        AppFacade.Instance.StartUp();
        AppConst.initPlatform();
        _manager = AppFacade.Instance.GetManager<TavroLuaManager>(ManagerName.Lua)
            ?? throw new InvalidOperationException("the Lua manager did not start");
        if (_manager.LuaState == null) throw new InvalidOperationException("the script state could not be created (see the log above)");
        _manager.StartRuntime(scriptFolder);
        var lua = _manager.LuaState;
        lua.RegisterStatic("__runner")
            .Static("exit", (double code) => { _exitCode = (int)code; })
            .Static("write", (string text) => Console.Out.Write(text))
            .Register();
        lua.DoString($$"""
            io.stdout:setvbuf('no')
            local runner, tostring, select, concat = __runner, tostring, select, table.concat
            __runner = nil
            -- print goes through the host so its lines keep their order with the host's own output.
            function print(...)
              local n, parts = select('#', ...), {}
              for i = 1, n do parts[i] = tostring((select(i, ...))) end
              runner.write(concat(parts, '\t') .. '\n')
            end
            function os.exit(code)
              if code == true or code == nil then code = 0 elseif code == false then code = 1 end
              runner.exit(code)
              error('{{ExitMarker}}', 0)
            end
            """, "=runner");
    }

    /// <summary>Runs the file (its name relative to the folder, without ".lua") with the given arguments.</summary>
    public int RunFile(string moduleName, IReadOnlyList<string> args)
    {
        var argTable = Lua.NewTable();
        for (int i = 0; i < args.Count; i++) argTable.Set(i + 1, args[i]);
        argTable.Set(0, moduleName);
        Lua.SetGlobal("arg", argTable);
        try
        {
            _manager.DoFile(moduleName);
        }
        catch (LuaScriptException e) when (_exitCode == null)
        {
            Console.Error.WriteLine(e.Message);
            if (e.LuaTraceback.Length > 0) Console.Error.WriteLine(e.LuaTraceback);
            Shutdown();
            return 1;
        }
        catch (LuaScriptException)
        {
        }
        return RunFrames();
    }

    /// <summary>Steps frames in real time until exit, idleness or the time-out.</summary>
    public int RunFrames()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (_exitCode == null)
        {
            if (!KeepRunning && IsIdle()) break;
            if (clock.Elapsed.TotalSeconds > TimeoutSeconds)
            {
                Console.Error.WriteLine($"time-out: the script was still running after {TimeoutSeconds:0.#} s");
                Shutdown();
                return TimedOut;
            }
            if (Application.IsQuitRequested) break;
            Thread.Sleep(16);
            double now = clock.Elapsed.TotalSeconds;
            _world.Step(now - last);
            last = now;
        }
        Shutdown();
        return _exitCode ?? 0;
    }

    private bool IsIdle()
    {
        // A script that destroyed the "GameManager" object closed its own state: nothing more can run.
        if (_manager.LuaState == null) return true;
        if (_world.Tasks.Count > 0) return false;
        var r = Lua.DoString("return UpdateBeat:Count() + LateUpdateBeat:Count() + FixedUpdateBeat:Count()", "=idle");
        return r.Length > 0 && r[0] is double n && n == 0;
    }

    /// <summary>Reads lines, runs each (as an expression when it is one) and prints the results.</summary>
    public int Interactive(TextReader input)
    {
        Console.WriteLine("Skeinwork Lua (LuaJIT). Ctrl-D or os.exit() to leave.");
        while (_exitCode == null)
        {
            Console.Write("> ");
            var line = input.ReadLine();
            if (line == null) break;
            if (line.Trim().Length == 0) continue;
            if (_manager.LuaState == null)
            {
                Console.Error.WriteLine("the script state was closed");
                break;
            }
            try
            {
                object?[] results;
                try
                {
                    results = Lua.DoString("return " + line, "=stdin");
                }
                catch (LuaScriptException e) when (e.Message.Contains("syntax error") || e.Message.Contains("expected") || e.Message.Contains("unexpected symbol"))
                {
                    results = Lua.DoString(line, "=stdin");
                }
                if (results.Length > 0) Console.WriteLine(string.Join("\t", results.Select(Show)));
            }
            catch (LuaScriptException e) when (_exitCode == null)
            {
                Console.Error.WriteLine(e.Message);
            }
            catch (LuaScriptException)
            {
            }
            _world.Step(1.0 / 60);
        }
        Shutdown();
        return _exitCode ?? 0;
    }

    private static string Show(object? v) => v switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture) : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private void Shutdown()
    {
        if (!_world.IsShutDown) _world.Shutdown();
    }

    public static bool IsExitError(string message) => message.Contains(ExitMarker, StringComparison.Ordinal);
}
