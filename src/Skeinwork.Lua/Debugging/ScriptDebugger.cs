using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using static Skeinwork.Lua.Debugging.LuaDebugNative;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Debugging;

/// <summary>
/// A debug adapter inside the host: an editor connects over the Debug Adapter Protocol and stops scripts on lines,
/// errors and requests, steps them, reads their stacks, variables and expressions. The editor's messages are read on
/// a thread of their own; everything that touches the script state happens on the script thread, inside the
/// state's hook or error handler, while the script waits.
///
/// With no breakpoint set and nothing asked for, no hook is set at all: scripts run and compile as without a
/// debugger. Breakpoints set a call and return hook, which leaves the compiler on; the line hook, which turns it off,
/// is on only while a function holding a breakpoint runs, and for steps and pauses.
/// </summary>
public sealed unsafe class ScriptDebugger : IDisposable
{
    private static ScriptDebugger? _current;

    private LuaState? _state;
    private IntPtr _main;
    private readonly DapChannel _channel;
    private readonly Thread _reader;
    private readonly object _gate = new();
    private readonly Dictionary<string, List<DebugBreakpoint>> _breakpoints = new(StringComparer.Ordinal);
    private readonly Dictionary<(IntPtr Source, int Line), bool> _needsLines = new();
    private readonly Dictionary<IntPtr, string?> _pathOf = new();
    private readonly BlockingCollection<JsonObject> _whileStopped = new(256);
    private readonly ManualResetEventSlim _configured = new();
    private readonly Dictionary<IntPtr, int> _threadIds = new();
    private readonly List<VariableHandle> _handles = new();
    private int _breakpointVersion, _appliedVersion = -1;
    private int _nextBreakpointId;
    private volatile bool _pauseRequested;
    private volatile bool _stopped;
    private volatile bool _closed;
    private bool _inStop;
    private StepMode _step;
    private int _stepDepth;
    private IntPtr _stepThread;
    private volatile bool _breakOnUncaught = true, _breakOnAll;
    private int _mask;
    private int _frameBase;
    private IntPtr _errorHandler;

    private ScriptDebugger(DapChannel channel)
    {
        _channel = channel;
        _reader = new Thread(Serve) { IsBackground = true, Name = "script debugger" };
    }

    /// <summary>Folders a chunk name such as "@Logic/Start.lua" is looked up in, for the path the editor shows.</summary>
    public List<string> SourceRoots { get; } = new();

    /// <summary>Called about 60 times a second while the scripts are stopped (a window redraws its frozen frame).</summary>
    public Action? WhileStopped { get; set; }

    /// <summary>The port the adapter listens on.</summary>
    public int Port => _channel.Port;

    /// <summary>Whether an editor is connected.</summary>
    public bool IsConnected => _channel.IsConnected && !_closed;

    /// <summary>
    /// Listens for an editor on 127.0.0.1 at <paramref name="port"/> (0: a free one) for the scripts of
    /// <paramref name="state"/>. One debugger at a time in a process.
    /// </summary>
    public static ScriptDebugger Listen(LuaState? state, int port)
    {
        if (_current != null) throw new InvalidOperationException("a script debugger is already attached");
        var d = new ScriptDebugger(DapChannel.Listen(port));
        if (state != null) d.Attach(state);
        _current = d;
        d._reader.Start();
        return d;
    }

    /// <summary>
    /// Debugs <paramref name="state"/> from now on (a reload's fresh state, say); the editor's breakpoints stay
    /// and apply to it at its first <see cref="Poll"/>. Call on the script thread.
    /// </summary>
    public void Attach(LuaState state)
    {
        _state = state;
        _main = state.MainThread;
        _mask = 0;
        _handlerInstalled = false;
        _errorFunctionInstalled = false;
        _originalHandlerRef = LUA_NOREF;
        _appliedVersion = -1;
        _needsLines.Clear();
        _byFunction.Clear();
        _pathOf.Clear();
        lock (_gate)
        {
            _threadIds.Clear();
            _threadIds[_main] = 1;
        }
        // The new state's first chunk may run before the next frame: the breakpoints go in now.
        Poll();
    }

    /// <summary>Waits until the editor said its configuration is done (or went away), at most <paramref name="timeout"/>.</summary>
    public bool WaitForConfiguration(TimeSpan timeout) => _configured.Wait(timeout);

    /// <summary>Applies what the editor changed while the scripts ran; the host calls it once a frame on the script thread.</summary>
    public void Poll()
    {
        if (_state == null || _state.IsDisposed) return;
        // The scripts' time budget sets the state's one hook while it stops a runaway script and clears it after:
        // ours goes back on.
        if (_mask != 0 && lua_gethook(_main) != (IntPtr)(delegate* unmanaged<IntPtr, Record*, void>)&OnHook) _mask = 0;
        if (Environment.TickCount64 - _lastForget > 1000)
        {
            _lastForget = Environment.TickCount64;
            _byFunction.Clear();
        }
        InstallErrorHandler(!_closed && (_breakOnUncaught || _breakOnAll));
        InstallErrorFunction(!_closed && _breakOnAll);
        // A pause asked while compiled code runs: that code calls no hook, so it goes, and the next line stops.
        if (_pauseRequested && (_mask & MaskLine) == 0)
        {
            _state.DoString("if jit then jit.flush() end", "=debugger");
            RefreshHook(lines: true);
        }
        if (Volatile.Read(ref _breakpointVersion) == _appliedVersion && (_mask != 0 || !NeedsHook)) return;
        bool any;
        lock (_gate) any = _breakpoints.Count > 0;
        // Compiled code calls what it inlined without the call hook: it goes, so new breakpoints are seen.
        if (any) _state.DoString("if jit then jit.flush() end", "=debugger");
        RefreshHook();
    }

    /// <summary>Text the scripts wrote, for the editor's console.</summary>
    public void Output(string text, string category = "stdout")
    {
        if (IsConnected) _channel.Event("output", new JsonObject { ["category"] = category, ["output"] = text });
    }

    /// <summary>Tells the editor the scripts ended with <paramref name="exitCode"/>.</summary>
    public void Ended(int exitCode)
    {
        if (!IsConnected) return;
        _channel.Event("exited", new JsonObject { ["exitCode"] = exitCode });
        _channel.Event("terminated");
    }

    public void Dispose()
    {
        _closed = true;
        _whileStopped.TryAdd(Resume);
        if (_mask != 0 && _state is { IsDisposed: false }) lua_sethook(_main, null, 0, 0);
        _channel.Dispose();
        _configured.Set();
        if (_current == this) _current = null;
    }

    // ------------------------------------------------------------------ the editor's requests

    private static readonly JsonObject Resume = new() { ["command"] = "\u0001resume" };

    private void Serve()
    {
        try
        {
            _channel.Accept();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException)
        {
            _configured.Set();
            return;
        }
        while (!_closed)
        {
            var request = _channel.Read();
            if (request == null) break;
            if (request["type"]?.GetValue<string>() != "request") continue;
            try
            {
                Handle(request);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or NullReferenceException)
            {
                _channel.Respond(request, error: e.Message);
            }
        }
        // The editor went away: the scripts go on without breakpoints.
        lock (_gate)
        {
            _breakpoints.Clear();
            _breakpointVersion++;
        }
        _breakOnUncaught = _breakOnAll = false;
        _closed = true;
        _configured.Set();
        _whileStopped.TryAdd(Resume);
    }

    private void Handle(JsonObject request)
    {
        var command = request["command"]?.GetValue<string>() ?? "";
        var args = request["arguments"] as JsonObject ?? new JsonObject();
        switch (command)
        {
            case "initialize":
                _channel.Respond(request, new JsonObject
                {
                    ["supportsConfigurationDoneRequest"] = true,
                    ["supportsConditionalBreakpoints"] = true,
                    ["supportsHitConditionalBreakpoints"] = true,
                    ["supportsLogPoints"] = true,
                    ["supportsEvaluateForHovers"] = true,
                    ["exceptionBreakpointFilters"] = new JsonArray
                    {
                        new JsonObject { ["filter"] = "uncaught", ["label"] = "Uncaught errors", ["default"] = true },
                        new JsonObject { ["filter"] = "all", ["label"] = "All errors raised with error()" },
                    },
                });
                _channel.Event("initialized");
                break;
            case "launch":
            case "attach":
                _channel.Respond(request);
                break;
            case "setBreakpoints":
                _channel.Respond(request, new JsonObject { ["breakpoints"] = SetBreakpoints(args) });
                break;
            case "setExceptionBreakpoints":
                var filters = (args["filters"] as JsonArray)?.Select(f => f?.GetValue<string>()).ToList() ?? new List<string?>();
                _breakOnUncaught = filters.Contains("uncaught");
                _breakOnAll = filters.Contains("all");
                lock (_gate) _breakpointVersion++;
                _channel.Respond(request);
                break;
            case "configurationDone":
                _channel.Respond(request);
                _configured.Set();
                break;
            case "threads":
                var threads = new JsonArray();
                lock (_gate)
                    foreach (var (l, id) in _threadIds.OrderBy(t => t.Value))
                        threads.Add(new JsonObject { ["id"] = id, ["name"] = id == 1 ? "main" : "coroutine " + id });
                _channel.Respond(request, new JsonObject { ["threads"] = threads });
                break;
            case "pause":
                _pauseRequested = true;
                // The one hook change made from this thread: the state's hook may be set asynchronously, as a
                // signal handler would, so a script busy in a loop stops at its next line.
                if (!_stopped && _state is { IsDisposed: false }) lua_sethook(_main, &OnHook, MaskLine | MaskCall | MaskReturn | MaskCount, 1000);
                _channel.Respond(request);
                break;
            case "continue":
            case "next":
            case "stepIn":
            case "stepOut":
                if (!_stopped)
                {
                    _channel.Respond(request, error: "the scripts are running");
                    break;
                }
                _step = command switch { "next" => StepMode.Over, "stepIn" => StepMode.In, "stepOut" => StepMode.Out, _ => StepMode.Run };
                _channel.Respond(request, command == "continue" ? new JsonObject { ["allThreadsContinued"] = true } : null);
                _whileStopped.Add(Resume);
                break;
            case "stackTrace":
            case "scopes":
            case "variables":
            case "evaluate":
                if (!_stopped || !_whileStopped.TryAdd(request)) _channel.Respond(request, error: "the scripts are not stopped");
                break;
            case "disconnect":
                _channel.Respond(request);
                _closed = true;
                _whileStopped.TryAdd(Resume);
                break;
            default:
                _channel.Respond(request, error: "not supported: " + command);
                break;
        }
    }

    private JsonArray SetBreakpoints(JsonObject args)
    {
        var path = args["source"]?["path"]?.GetValue<string>() ?? throw new FormatException("setBreakpoints needs source.path");
        path = Path.GetFullPath(path);
        var list = new List<DebugBreakpoint>();
        var answer = new JsonArray();
        foreach (var b in args["breakpoints"] as JsonArray ?? new JsonArray())
        {
            if (b is not JsonObject o) continue;
            int line = o["line"]?.GetValue<int>() ?? 0;
            var bp = new DebugBreakpoint(Interlocked.Increment(ref _nextBreakpointId), line, o["condition"]?.GetValue<string>(),
                o["hitCondition"]?.GetValue<string>(), o["logMessage"]?.GetValue<string>());
            list.Add(bp);
            answer.Add(new JsonObject { ["id"] = bp.Id, ["verified"] = line > 0, ["line"] = line });
        }
        lock (_gate)
        {
            if (list.Count == 0) _breakpoints.Remove(path);
            else _breakpoints[path] = list;
            _breakpointVersion++;
        }
        return answer;
    }

    // ------------------------------------------------------------------ hooks (the script thread)

    private bool NeedsHook
    {
        get
        {
            lock (_gate) return _breakpoints.Count > 0;
        }
    }

    /// <summary>Sets the hook this moment needs: none, calls and returns, or every line too.</summary>
    private void RefreshHook(bool lines = false)
    {
        bool any;
        lock (_gate)
        {
            any = _breakpoints.Count > 0;
            if (_appliedVersion != _breakpointVersion)
            {
                _appliedVersion = _breakpointVersion;
                _needsLines.Clear();
                _byFunction.Clear();
            }
        }
        int mask = any ? MaskCall | MaskReturn : 0;
        if (lines || _step != StepMode.Run || _pauseRequested) mask |= MaskLine | MaskCall | MaskReturn;
        if (mask == _mask) return;
        _mask = mask;
        lua_sethook(_main, mask == 0 ? null : &OnHook, mask, 0);
    }

    [UnmanagedCallersOnly]
    private static void OnHook(IntPtr L, Record* ar)
    {
        var d = _current;
        if (d == null || d._inStop) return;
        try
        {
            d.Hooked(L, ar);
        }
        catch (Exception e)
        {
            Skeinwork.Engine.Logging.Log.Error("script debugger: " + e.Message);
        }
    }

    private void Hooked(IntPtr L, Record* ar)
    {
        if (_closed)
        {
            if (_mask != 0) { _mask = 0; lua_sethook(_main, null, 0, 0); }
            return;
        }
        if (_appliedVersion != Volatile.Read(ref _breakpointVersion)) RefreshHook();
        int ev = ar->Event;
        if (ev == EventCount)
        {
            // A pause asked from the editor's thread: the next line stops.
            RefreshHook(lines: true);
            return;
        }
        if (ev == EventLine)
        {
            GetInfo(L, "Sl", ar);
            // Pauses and steps stop only in the scripts' own files, not in the host's chunks.
            if (PathOf(ar->Source) == null) return;
            if (_pauseRequested && ar->CurrentLine > 0)
            {
                Stop(L, "pause", 0);
                return;
            }
            // A breakpoint (or log point) on the line a step arrives at is the reason to stop there.
            bool stepped = _step != StepMode.Run && StepArrived(L);
            if (CheckBreakpoint(L, ar)) return;
            if (stepped)
            {
                Stop(L, "step", 0);
                return;
            }
            if (_step == StepMode.Run && !_pauseRequested && !NeedsLines(ar)) RefreshHook(lines: false);
            return;
        }
        if (_step != StepMode.Run || _pauseRequested) return;
        // A call: does the function entered hold a breakpoint? A return: does the one returned to?
        // C functions get no return hook here, so the line hook is never turned off on the way into one, and a
        // return looks past C frames to the script function it lands in.
        if (ev == EventCall)
        {
            int d = Decide(L, ar);
            if (d >= 0) RefreshHook(d == 1);
        }
        else
        {
            Record caller;
            for (int level = 1; lua_getstack(L, level, &caller) != 0; level++)
            {
                int d = Decide(L, &caller);
                if (d < 0) continue;
                RefreshHook(d == 1);
                return;
            }
            RefreshHook(false);
        }
    }

    /// <summary>
    /// For the function of an activation record: 1 when its lines must be watched, 0 when not, -1 for a C function.
    /// Calls and returns ask this for every call, so the answer is kept by function, which is cheaper to read than
    /// the function's source; the table is emptied every second (a collected function's address may be reused).
    /// </summary>
    private int Decide(IntPtr L, Record* ar)
    {
        GetInfo(L, "f", ar);
        var fn = lua_topointer(L, -1);
        lua_settop(L, -2);
        if (_byFunction.TryGetValue(fn, out sbyte known)) return known;
        GetInfo(L, "S", ar);
        sbyte d = IsC(ar) ? (sbyte)-1 : NeedsLines(ar) ? (sbyte)1 : (sbyte)0;
        _byFunction[fn] = d;
        return d;
    }

    private readonly Dictionary<IntPtr, sbyte> _byFunction = new();
    private long _lastForget;

    private static bool IsC(Record* r)
    {
        var w = (byte*)r->What;
        return w != null && w[0] == 'C' && w[1] == 0;
    }

    private bool StepArrived(IntPtr L)
    {
        if (_step == StepMode.In) return true;
        if (L != _stepThread) return false;
        int depth = Depth(L);
        return _step == StepMode.Over ? depth <= _stepDepth : depth < _stepDepth;
    }

    private static int Depth(IntPtr L)
    {
        Record r;
        int level = 0;
        while (lua_getstack(L, level, &r) != 0) level++;
        return level;
    }

    private bool NeedsLines(Record* ar)
    {
        if (ar->Source == IntPtr.Zero) return false;
        var key = (ar->Source, ar->LineDefined);
        if (_needsLines.TryGetValue(key, out bool need)) return need;
        need = false;
        var path = PathOf(ar->Source);
        if (path != null)
        {
            lock (_gate)
            {
                if (_breakpoints.TryGetValue(path, out var list))
                {
                    bool main = ar->LineDefined == 0;
                    need = list.Any(b => main || (b.Line >= ar->LineDefined && b.Line <= ar->LastLineDefined));
                }
            }
        }
        _needsLines[key] = need;
        return need;
    }

    /// <summary>The file a chunk's source names, as the editor knows it; null for code not from a file.</summary>
    private string? PathOf(IntPtr source)
    {
        if (_pathOf.TryGetValue(source, out var known)) return known;
        var text = Text(source);
        string? path = null;
        if (text != null && text.StartsWith('@'))
        {
            var name = text[1..];
            if (Path.IsPathRooted(name)) path = File.Exists(name) ? Path.GetFullPath(name) : null;
            else
            {
                foreach (var root in SourceRoots)
                {
                    var candidate = Path.GetFullPath(Path.Combine(root, name));
                    if (File.Exists(candidate))
                    {
                        path = candidate;
                        break;
                    }
                }
                // Else where the state's own reader finds a script of that name.
                if (path == null && _state?.FileReader.FindFile(name) is { } found) path = Path.GetFullPath(found);

            }
        }
        _pathOf[source] = path;
        return path;
    }

    private bool CheckBreakpoint(IntPtr L, Record* ar)
    {
        var path = PathOf(ar->Source);
        if (path == null) return false;
        DebugBreakpoint? hit = null;
        lock (_gate)
        {
            if (!_breakpoints.TryGetValue(path, out var list)) return false;
            foreach (var b in list)
                if (b.Line == ar->CurrentLine)
                {
                    hit = b;
                    break;
                }
        }
        if (hit == null) return false;
        _inStop = true;
        try
        {
            if (hit.Condition != null && !Truthy(Evaluate(L, 0, hit.Condition, out _))) return false;
            hit.Hits++;
            if (!hit.HitPasses()) return false;
            if (hit.LogMessage != null)
            {
                Output(Interpolate(L, hit.LogMessage) + "\n", "console");
                return false;
            }
        }
        finally
        {
            _inStop = false;
        }
        Stop(L, "breakpoint", 0, hitId: hit.Id);
        return true;
    }

    private string Interpolate(IntPtr L, string message)
    {
        var sb = new StringBuilder();
        int i = 0;
        while (i < message.Length)
        {
            int open = message.IndexOf('{', i);
            int close = open < 0 ? -1 : message.IndexOf('}', open + 1);
            if (open < 0 || close < 0)
            {
                sb.Append(message, i, message.Length - i);
                break;
            }
            sb.Append(message, i, open - i);
            var value = Evaluate(L, 0, message[(open + 1)..close], out var error);
            sb.Append(error ?? value?["result"]?.GetValue<string>() ?? "nil");
            i = close + 1;
        }
        return sb.ToString();
    }

    private static bool Truthy(JsonObject? result) =>
        result != null && result["type"]?.GetValue<string>() is string t && t != "nil" && !(t == "boolean" && result["result"]?.GetValue<string>() == "false");

    // ------------------------------------------------------------------ errors

    private bool _handlerInstalled;
    private int _originalHandlerRef = LUA_NOREF;

    /// <summary>Puts our function in front of the host's error handler, which runs where an error was raised.</summary>
    private void InstallErrorHandler(bool on)
    {
        if (on == _handlerInstalled) return;
        _handlerInstalled = on;
        var L = _main;
        int handler = _state!.TracebackReference;
        if (on)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
            _originalHandlerRef = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _originalHandlerRef);
            if (_errorHandler == IntPtr.Zero) _errorHandler = (IntPtr)(delegate* unmanaged<IntPtr, int>)&OnError;
            lua_pushcclosure(L, _errorHandler, 1);
            lua_rawseti(L, LUA_REGISTRYINDEX, handler);
        }
        else
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _originalHandlerRef);
            lua_rawseti(L, LUA_REGISTRYINDEX, handler);
            luaL_unref(L, LUA_REGISTRYINDEX, _originalHandlerRef);
        }
    }

    private bool _errorFunctionInstalled;

    /// <summary>
    /// With "all errors" on, error() itself stops first, also inside a script's own pcall. The wrapper raises at the
    /// level the script asked for, one more for its own frame, so the message names the script's line as before.
    /// </summary>
    private void InstallErrorFunction(bool on)
    {
        if (on == _errorFunctionInstalled) return;
        _errorFunctionInstalled = on;
        _state!.DoString(on
            ? "local raw = rawget(_G, 'error'); if not __debugger_error then __debugger_error = raw; error = function(message, level) " +
              "__debugger_raised(message); level = level or 1; if level > 0 then level = level + 1 end; raw(message, level) end end"
            : "if __debugger_error then error = __debugger_error; __debugger_error = nil end", "=debugger");
        if (on)
        {
            var L = _main;
            lua_pushcfunction(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&OnRaised);
            lua_setfield(L, LUA_GLOBALSINDEX, "__debugger_raised");
        }
    }

    [UnmanagedCallersOnly]
    private static int OnRaised(IntPtr L)
    {
        var d = _current;
        if (d == null || d._inStop || !d._breakOnAll) return 0;
        try
        {
            // Level 0 is this function, 1 the wrapper of error(): the script's frame is at 2.
            d.Stop(L, "exception", 2, text: lua_tostring(L, 1) ?? "error");
        }
        catch (Exception e)
        {
            Skeinwork.Engine.Logging.Log.Error("script debugger: " + e.Message);
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr L)
    {
        var d = _current;
        try
        {
            if (d != null && !d._inStop && d._breakOnUncaught && !d._closed)
            {
                var message = lua_tostring(L, 1) ?? lua_typename(L, lua_type(L, 1));
                // The handler runs where the error was raised: its caller is the failing frame (error() itself
                // when the script called it).
                Record r;
                int level = 1;
                if (lua_getstack(L, 1, &r) != 0 && GetInfo(L, "S", &r) != 0 && Text(r.What) == "C") level = 2;
                d.Stop(L, "exception", level, text: message);
            }
        }
        catch (Exception e)
        {
            Skeinwork.Engine.Logging.Log.Error("script debugger: " + e.Message);
        }
        // The host's own handler makes the answer, as without a debugger.
        lua_pushvalue(L, LUA_GLOBALSINDEX - 1);
        lua_pushvalue(L, 1);
        if (lua_pcall(L, 1, 1, 0) != 0) return 1;
        return 1;
    }

    // ------------------------------------------------------------------ stopped

    private void Stop(IntPtr L, string reason, int frameBase, string? text = null, int hitId = 0)
    {
        // Nobody to answer: an error before an editor connected goes on as without a debugger.
        if (_closed || !_channel.IsConnected) return;
        int tid;
        lock (_gate)
        {
            if (!_threadIds.TryGetValue(L, out tid)) _threadIds[L] = tid = _threadIds.Count + 1;
        }
        _inStop = true;
        _state?.Budget?.Hold(true);
        _frameBase = frameBase;
        // Whatever stops ends the step under way; the editor's next command sets the next one.
        _step = StepMode.Run;
        _pauseRequested = false;
        _stopped = true;
        try
        {
            var body = new JsonObject { ["reason"] = reason, ["threadId"] = tid, ["allThreadsStopped"] = true };
            if (text != null)
            {
                body["text"] = text;
                body["description"] = text;
            }
            if (hitId != 0) body["hitBreakpointIds"] = new JsonArray(hitId);
            _channel.Event("stopped", body);
            while (!_closed)
            {
                if (!_whileStopped.TryTake(out var request, 16))
                {
                    WhileStopped?.Invoke();
                    continue;
                }
                if (ReferenceEquals(request, Resume)) break;
                try
                {
                    AnswerStopped(L, request);
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
                {
                    _channel.Respond(request, error: e.Message);
                }
            }
        }
        finally
        {
            foreach (var h in _handles) if (h.Reference != LUA_NOREF) luaL_unref(_main, LUA_REGISTRYINDEX, h.Reference);
            _handles.Clear();
            _stopped = false;
            _inStop = false;
            _state?.Budget?.Hold(false);
        }
        if (_step != StepMode.Run)
        {
            _stepThread = L;
            _stepDepth = Depth(L) - frameBase;
        }
        // Going on in a function that holds a breakpoint keeps its lines watched.
        bool lines = _step != StepMode.Run;
        Record here;
        if (!lines && lua_getstack(L, frameBase, &here) != 0 && GetInfo(L, "S", &here) != 0) lines = NeedsLines(&here);
        RefreshHook(lines);
        if (!_closed) _channel.Event("continued", new JsonObject { ["threadId"] = tid, ["allThreadsContinued"] = true });
    }

    private void AnswerStopped(IntPtr L, JsonObject request)
    {
        var args = request["arguments"] as JsonObject ?? new JsonObject();
        switch (request["command"]!.GetValue<string>())
        {
            case "stackTrace":
                _channel.Respond(request, StackTrace(L, args));
                break;
            case "scopes":
                int frame = args["frameId"]?.GetValue<int>() ?? 1;
                _channel.Respond(request, new JsonObject
                {
                    ["scopes"] = new JsonArray
                    {
                        Scope("Locals", new VariableHandle(VariableKind.Locals, frame - 1), false),
                        Scope("Upvalues", new VariableHandle(VariableKind.Upvalues, frame - 1), false),
                        Scope("Globals", new VariableHandle(VariableKind.Globals, 0), true),
                    },
                });
                break;
            case "variables":
                int id = args["variablesReference"]?.GetValue<int>() ?? 0;
                if (id <= 0 || id > _handles.Count) throw new InvalidOperationException("no such variables reference");
                _channel.Respond(request, new JsonObject { ["variables"] = Variables(L, _handles[id - 1]) });
                break;
            case "evaluate":
                int level = (args["frameId"]?.GetValue<int>() ?? 1) - 1;
                var result = Evaluate(L, level, args["expression"]?.GetValue<string>() ?? "", out var error);
                if (error != null) _channel.Respond(request, error: error);
                else _channel.Respond(request, result);
                break;
        }
    }

    private JsonObject Scope(string name, VariableHandle handle, bool expensive) => new()
    {
        ["name"] = name,
        ["variablesReference"] = Keep(handle),
        ["expensive"] = expensive,
    };

    private int Keep(VariableHandle handle)
    {
        _handles.Add(handle);
        return _handles.Count;
    }

    private JsonObject StackTrace(IntPtr L, JsonObject args)
    {
        var frames = new JsonArray();
        Record r;
        for (int level = 0; lua_getstack(L, level + _frameBase, &r) != 0; level++)
        {
            GetInfo(L, "Snl", &r);
            var what = Text(r.What);
            var name = Text(r.Name) ?? (what == "main" ? "main chunk" : what == "C" ? "[C]" : "?");
            var frame = new JsonObject { ["id"] = level + 1, ["name"] = name, ["line"] = Math.Max(0, r.CurrentLine), ["column"] = 1 };
            var path = PathOf(r.Source);
            if (path != null) frame["source"] = new JsonObject { ["name"] = Path.GetFileName(path), ["path"] = path };
            else frame["presentationHint"] = "subtle";
            frames.Add(frame);
        }
        int start = args["startFrame"]?.GetValue<int>() ?? 0;
        int count = args["levels"]?.GetValue<int>() ?? 0;
        var all = frames.ToList();
        var shown = new JsonArray(all.Skip(start).Take(count > 0 ? count : int.MaxValue).Select(f => f!.DeepClone()).ToArray());
        return new JsonObject { ["stackFrames"] = shown, ["totalFrames"] = all.Count };
    }

    // ------------------------------------------------------------------ variables

    private JsonArray Variables(IntPtr L, VariableHandle handle)
    {
        var list = new JsonArray();
        int top = lua_gettop(L);
        try
        {
            switch (handle.Kind)
            {
                case VariableKind.Locals:
                {
                    Record r;
                    if (lua_getstack(L, handle.Level + _frameBase, &r) == 0) break;
                    for (int n = 1; ; n++)
                    {
                        var name = Text(lua_getlocal(L, &r, n));
                        if (name == null) break;
                        if (!name.StartsWith('(')) list.Add(Describe(L, name, -1));
                        lua_settop(L, top);
                    }
                    break;
                }
                case VariableKind.Upvalues:
                {
                    Record r;
                    if (lua_getstack(L, handle.Level + _frameBase, &r) == 0) break;
                    GetInfo(L, "f", &r);
                    for (int n = 1; ; n++)
                    {
                        var name = Text(lua_getupvalue(L, top + 1, n));
                        if (name == null) break;
                        list.Add(Describe(L, name, -1));
                        lua_settop(L, top + 1);
                    }
                    break;
                }
                case VariableKind.Globals:
                    lua_pushvalue(L, LUA_GLOBALSINDEX);
                    Fields(L, list);
                    break;
                case VariableKind.Value:
                    lua_rawgeti(L, LUA_REGISTRYINDEX, handle.Reference);
                    if (lua_type(L, -1) == LUA_TTABLE) Fields(L, list);
                    else if (lua_getmetatable(L, -1) != 0)
                    {
                        // A host object: its class's members, read from the metatable's __index table.
                        list.Add(new JsonObject { ["name"] = "(type)", ["value"] = TypeNameOf(L, -2), ["variablesReference"] = 0 });
                        lua_pushstring(L, "__index");
                        lua_rawget(L, -2);
                        if (lua_type(L, -1) == LUA_TTABLE) Fields(L, list);
                    }
                    break;
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return list;
    }

    /// <summary>The fields of the table on top of the stack, sorted by name, each described.</summary>
    private void Fields(IntPtr L, JsonArray into)
    {
        int t = lua_gettop(L);
        var found = new List<(string, JsonObject)>();
        lua_pushnil(L);
        while (lua_next(L, t) != 0 && found.Count < 1000)
        {
            string key = KeyText(L, -2);
            found.Add((key, Describe(L, key, -1)));
            lua_settop(L, -2);
        }
        lua_settop(L, t);
        foreach (var (_, v) in found.OrderBy(f => f.Item1, StringComparer.Ordinal)) into.Add(v);
    }

    private static string KeyText(IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        if (type == LUA_TSTRING)
        {
            var p = lua_tolstring(L, idx, out nuint len);
            return Encoding.UTF8.GetString((byte*)p, (int)len);
        }
        if (type == LUA_TNUMBER) return "[" + FormatNumber(lua_tonumber(L, idx)) + "]";
        return "[" + lua_typename(L, type) + ": 0x" + ((long)lua_topointer(L, idx)).ToString("x", CultureInfo.InvariantCulture) + "]";
    }

    private static string FormatNumber(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The value at idx as the editor shows it; tables and host objects get a reference to open them.</summary>
    private JsonObject Describe(IntPtr L, string name, int idx)
    {
        int abs = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
        int type = lua_type(L, abs);
        string value = type switch
        {
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => lua_toboolean(L, abs) != 0 ? "true" : "false",
            LUA_TNUMBER => FormatNumber(lua_tonumber(L, abs)),
            LUA_TSTRING => Quote(lua_tostring(L, abs) ?? ""),
            LUA_TUSERDATA => TypeNameOf(L, abs),
            _ => lua_typename(L, type) + ": 0x" + ((long)lua_topointer(L, abs)).ToString("x", CultureInfo.InvariantCulture),
        };
        int reference = 0;
        if (type == LUA_TTABLE || type == LUA_TUSERDATA)
        {
            lua_pushvalue(L, abs);
            reference = Keep(new VariableHandle(VariableKind.Value, 0) { Reference = luaL_ref(L, LUA_REGISTRYINDEX) });
        }
        return new JsonObject { ["name"] = name, ["value"] = value, ["type"] = lua_typename(L, type), ["variablesReference"] = reference };
    }

    private static string Quote(string s)
    {
        if (s.Length > 500) s = s[..500] + "…";
        return "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";
    }

    /// <summary>A host object's name: what its metatable's __name or __tostring says, else "userdata".</summary>
    private string TypeNameOf(IntPtr L, int idx)
    {
        int top = lua_gettop(L);
        try
        {
            lua_getfield(L, LUA_GLOBALSINDEX, "tostring");
            lua_pushvalue(L, idx);
            if (lua_pcall(L, 1, 1, 0) == 0 && lua_tostring(L, -1) is { } text) return text;
            return "userdata";
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // ------------------------------------------------------------------ expressions

    /// <summary>
    /// Evaluates an expression (or runs a statement) as if written in the frame at <paramref name="level"/>: its
    /// locals and upvalues are visible by name, then the globals; an assignment to one of them changes it in the frame.
    /// </summary>
    private JsonObject? Evaluate(IntPtr L, int level, string expression, out string? error)
    {
        error = null;
        int top = lua_gettop(L);
        Record r;
        bool frame = lua_getstack(L, level + _frameBase, &r) != 0;
        try
        {
            var names = new List<(string Name, int Index, bool Local)>();
            lua_newtable(L);
            int env = lua_gettop(L);
            if (frame)
            {
                GetInfo(L, "f", &r);
                int func = lua_gettop(L);
                for (int n = 1; ; n++)
                {
                    var name = Text(lua_getupvalue(L, func, n));
                    if (name == null) break;
                    names.Add((name, n, false));
                    lua_setfield(L, env, name);
                }
                for (int n = 1; ; n++)
                {
                    var name = Text(lua_getlocal(L, &r, n));
                    if (name == null) break;
                    if (name.StartsWith('('))
                    {
                        lua_settop(L, -2);
                        continue;
                    }
                    names.Add((name, n, true));
                    lua_setfield(L, env, name);
                }
            }
            // Names the frame does not have are the globals, read and written.
            lua_newtable(L);
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            lua_setfield(L, -2, "__index");
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            lua_setfield(L, -2, "__newindex");
            lua_setmetatable(L, env);
            // A copy of what each name held, to see afterwards which the expression changed.
            lua_newtable(L);
            int before = lua_gettop(L);
            foreach (var (name, _, _) in names)
            {
                lua_getfield(L, env, name);
                lua_setfield(L, before, name);
            }
            if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes("return " + expression), "=evaluate") != 0)
            {
                lua_settop(L, -2);
                if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(expression), "=evaluate") != 0)
                {
                    error = lua_tostring(L, -1) ?? "cannot compile the expression";
                    return null;
                }
            }
            lua_pushvalue(L, env);
            lua_setfenv(L, -2);
            int chunk = lua_gettop(L);
            if (lua_pcall(L, 0, 1, 0) != 0)
            {
                error = lua_tostring(L, -1) ?? "the expression failed";
                return null;
            }
            var shown = Describe(L, "result", chunk);
            // Write back what the expression assigned.
            if (frame)
            {
                GetInfo(L, "f", &r);
                int func = lua_gettop(L);
                foreach (var (name, index, local) in names)
                {
                    lua_getfield(L, env, name);
                    lua_getfield(L, before, name);
                    bool same = lua_rawequal(L, -1, -2) != 0;
                    lua_settop(L, -2);
                    if (same)
                    {
                        lua_settop(L, -2);
                        continue;
                    }
                    if (local) lua_setlocal(L, &r, index);
                    else lua_setupvalue(L, func, index);
                }
            }
            return new JsonObject
            {
                ["result"] = shown["value"]!.GetValue<string>(),
                ["type"] = shown["type"]!.GetValue<string>(),
                ["variablesReference"] = shown["variablesReference"]!.GetValue<int>(),
            };
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
