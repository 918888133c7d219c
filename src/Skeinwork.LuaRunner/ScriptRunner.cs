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
/// script's folder searched first. Scripts here have the full standard libraries (os.execute, io.popen, ffi, any path),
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
    private UncaughtError? _failure;

    public double TimeoutSeconds { get; init; } = 30;

    /// <summary>Keep stepping after the script went idle, until os.exit or the time-out.</summary>
    public bool KeepRunning { get; init; }

    public LuaState Lua => _manager.LuaState!;

    /// <summary>An editor's debugger attached to the scripts: it hears what they print and is polled every frame.</summary>
    public Skeinwork.Lua.Debugging.ScriptDebugger? Debugger
    {
        get => _debugger;
        set
        {
            _debugger = value;
            _debugger?.Poll();
        }
    }

    private Skeinwork.Lua.Debugging.ScriptDebugger? _debugger;

    public void Boot(string scriptFolder)
    {
        // The first error nothing caught (a frame handler's, a coroutine's, a callback's) ends a file's run.
        Log.UncaughtRaised += e => _failure ??= e;
        _world.FollowApplication();
        TavroLuaManager.FullLibraries = true;
        TavroLuaManager.DeveloperTools = true;
        // No window here: images decode in managed code, so texture and avatar code can be tried headless.
        if (!Engine.Rendering.ImageCodec.IsInstalled) Engine.Rendering.ImageCodec.Current = new Engine.Rendering.ManagedImageCodec();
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
            .Static("write", (string text) =>
            {
                Console.Out.Write(text);
                _debugger?.Output(text);
            })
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

    /// <summary>
    /// Runs the file (its name relative to the folder, without ".lua") with the given arguments. As the stand-alone
    /// interpreter does, arg[0] is the script as it was named and arg[-1] the command that runs scripts, so
    /// <c>os.execute(arg[-1] .. ' ' .. arg[0])</c> starts the script again.
    /// </summary>
    public int RunFile(string moduleName, IReadOnlyList<string> args, string? scriptPath = null)
    {
        var argTable = Lua.NewTable();
        for (int i = 0; i < args.Count; i++) argTable.Set(i + 1, args[i]);
        argTable.Set(0, scriptPath ?? moduleName);
        argTable.Set(-1, InterpreterCommand());
        Lua.SetGlobal("arg", argTable);
        try
        {
            _manager.DoFile(moduleName, args);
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

    /// <summary>The shell command that starts this runner: the program, and under the dotnet host the runner's assembly.</summary>
    public static string InterpreterCommand()
    {
        var program = Environment.ProcessPath ?? "dotnet";
        var parts = new List<string> { program };
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            parts.Add(typeof(ScriptRunner).Assembly.Location);
        return string.Join(' ', parts.Select(ShellWord));
    }

    /// <summary>A word as a POSIX shell reads it back unchanged: bare when plain, else single-quoted.</summary>
    private static string ShellWord(string word) =>
        word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+=:,@%".Contains(c))
            ? word
            : "'" + word.Replace("'", "'\\''") + "'";

    /// <summary>Steps frames in real time until exit, idleness or the time-out.</summary>
    public int RunFrames()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (_exitCode == null)
        {
            if (_failure is { } failed && !IsExitError(failed.Message)) return Fail(failed);
            if (!KeepRunning && IsIdle()) break;
            if (clock.Elapsed.TotalSeconds > TimeoutSeconds)
            {
                Console.Error.WriteLine($"time-out: the script was still running after {TimeoutSeconds:0.#} s");
                Shutdown();
                return TimedOut;
            }
            if (Application.IsQuitRequested) break;
            Thread.Sleep(16);
            _debugger?.Poll();
            double now = clock.Elapsed.TotalSeconds;
            _world.Step(now - last);
            last = now;
        }
        Shutdown();
        if (_exitCode == null && _failure is { } late && !IsExitError(late.Message)) return Fail(late);
        return _exitCode ?? 0;
    }

    // The message is on the console already (every error line is); the traceback follows it.
    private int Fail(UncaughtError e)
    {
        if (e.Traceback.Trim().Length > 0) Console.Error.WriteLine(e.Traceback.Trim('\n'));
        Shutdown();
        return 1;
    }

    private bool IsIdle()
    {
        // A script that destroyed the "GameManager" object closed its own state: nothing more can run.
        if (_manager.LuaState == null) return true;
        if (_world.Tasks.Count > 0) return false;
        var r = Lua.DoString("return UpdateBeat:Count() + LateUpdateBeat:Count() + FixedUpdateBeat:Count()", "=idle");
        return r.Length > 0 && r[0] is double n && n == 0;
    }

    /// <summary>
    /// Reads chunks and runs each (as an expression when it is one), printing the results readably. A chunk that
    /// is not finished yet ("function f()" with no "end") continues on the next line.
    /// </summary>
    public int Interactive(ILineReader input)
    {
        Console.WriteLine("Skeinwork Lua (LuaJIT). Ctrl-D or os.exit() to leave.");
        var eval = (LuaFunctionRef)Lua.DoString(ReplScript, "=prompt")[0]!;
        var chunk = new System.Text.StringBuilder();
        while (_exitCode == null)
        {
            var line = input.ReadLine(chunk.Length == 0 ? "> " : ">> ");
            if (line == null) break;
            if (chunk.Length == 0 && line.Trim().Length == 0) continue;
            if (_manager.LuaState == null)
            {
                Console.Error.WriteLine("the script state was closed");
                break;
            }
            if (chunk.Length > 0) chunk.Append('\n');
            chunk.Append(line);
            object?[] r;
            try
            {
                r = eval.Call(chunk.ToString());
            }
            catch (LuaScriptException e)
            {
                if (_exitCode == null) Console.Error.WriteLine(e.Message);
                chunk.Clear();
                continue;
            }
            if (_exitCode != null) break;
            if (r.Length > 0 && r[0] is string status && status == "incomplete") continue;
            input.Remember(chunk.ToString());
            chunk.Clear();
            if (r.Length > 1 && r[0] is string s && s == "error") Console.Error.WriteLine(r[1]);
            else if (r.Length > 1 && r[1] is string shown && shown.Length > 0) Console.WriteLine(shown);
            _world.Step(1.0 / 60);
        }
        Shutdown();
        return _exitCode ?? 0;
    }

    // Compiles a chunk as an expression first, then as statements; an error at the end of the input means the
    // chunk goes on. Values print as the prompt's user expects: strings quoted, tables one level deep.
    private const string ReplScript = """
        local loadstring, xpcall, traceback, select, tostring, type, pairs, format, concat, sort =
          loadstring, xpcall, debug.traceback, select, tostring, type, pairs, string.format, table.concat, table.sort
        local function scalar(v)
          if type(v) == 'string' then return (format('%q', v):gsub('\\\n', '\\n')) end
          return tostring(v)
        end
        local function key(k)
          if type(k) == 'string' and k:match('^[%a_][%w_]*$') then return k end
          return '[' .. scalar(k) .. ']'
        end
        local function show(v)
          if type(v) ~= 'table' then return scalar(v) end
          local mt = getmetatable(v)
          if type(mt) == 'table' and mt.__tostring then return tostring(v) end
          local parts, n = {}, #v
          for i = 1, n do parts[#parts + 1] = type(v[i]) == 'table' and '{...}' or scalar(v[i]) end
          local keys = {}
          for k in pairs(v) do
            if not (type(k) == 'number' and k >= 1 and k <= n and k % 1 == 0) then keys[#keys + 1] = k end
          end
          sort(keys, function(a, b)
            local ta, tb = type(a), type(b)
            if ta ~= tb then return ta < tb end
            if ta == 'number' or ta == 'string' then return a < b end
            return tostring(a) < tostring(b)
          end)
          for _, k in ipairs(keys) do
            local x = v[k]
            parts[#parts + 1] = key(k) .. ' = ' .. (type(x) == 'table' and '{...}' or scalar(x))
          end
          if #parts == 0 then return '{}' end
          return '{ ' .. concat(parts, ', ') .. ' }'
        end
        local function pack(ok, ...)
          return ok, select('#', ...), {...}
        end
        local function unfinished(err) return err ~= nil and err:sub(-7) == "'<eof>'" end
        return function(src)
          -- "=expr" prints the expression's values, as "return expr" would.
          local shown = src:match('^%s*=(.*)$')
          if shown then src = shown end
          local f, err = loadstring('return ' .. src, '=stdin')
          if f then
            -- "return error('x')" would be a tail call, and the error would lose its position: the values go
            -- through a call of ours instead, so the chunk's own calls keep their frame.
            f = loadstring('local __values = ...; return __values(' .. src .. '\n)', '=stdin') or f
          elseif shown then
            if unfinished(err) then return 'incomplete' end
            return 'error', err
          else
            -- An expression cut short ("1 +") goes on as a statement cut short ("function f()") does.
            local asExpression = err
            f, err = loadstring(src, '=stdin')
            if not f and unfinished(asExpression) then return 'incomplete' end
          end
          if not f then
            if unfinished(err) then return 'incomplete' end
            return 'error', err
          end
          local ok, n, values = pack(xpcall(function() return f(function(...) return ... end) end, function(e)
            return (traceback(tostring(e), 2):gsub("\n%s*%[C%]: in function 'xpcall'.*$", ""))
          end))
          if not ok then return 'error', tostring(values[1]) end
          local out = {}
          for i = 1, n do out[i] = show(values[i]) end
          return 'ok', concat(out, '\t')
        end
        """;

    private void Shutdown()
    {
        if (!_world.IsShutDown) _world.Shutdown();
    }

    public static bool IsExitError(string message) => message.Contains(ExitMarker, StringComparison.Ordinal);
}
