using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Lua.Budget;
using Skeinwork.Lua.Native;

namespace Skeinwork.Lua;

// The script state's calls and errors.
public sealed unsafe partial class LuaState
{
    /// <summary>Main-thread check; returns the main stack and its current top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr Begin(out int top)
    {
        CheckThread();
        var L = _current;
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        top = lua_gettop(L);
        return L;
    }

    internal bool OnOwnThread => Environment.CurrentManagedThreadId == _mainThread;

    /// <summary>The script's own text for a value (tostring, so a __tostring of its metatable counts).</summary>
    internal string? TextOf(LuaHandle h)
    {
        if (_L == IntPtr.Zero || !OnOwnThread || h.IsReleased) return null;
        try
        {
            var r = CallFunction("tostring", h);
            return r is { Length: > 0 } ? r[0] as string : null;
        }
        catch (LuaScriptException)
        {
            return null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThread) ThrowWrongThread();
    }

    private void ThrowWrongThread()
    {
        if (_L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        throw new InvalidOperationException("the Lua state is used from a thread other than the one that created it");
    }

    /// <summary>
    /// Calls the function below nargs arguments above top, with the traceback handler slid under it.
    /// Leaves nresults values above top; on failure restores top and throws.
    /// </summary>
    internal void PCall(IntPtr L, int top, int nargs, int nresults)
    {
        if (_L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackFn);
        lua_insert(L, top + 1);
        if (ScriptCall(L, nargs, nresults, top + 1) != LUA_OK) ThrowError(L, top);
        lua_remove(L, top + 1);
    }

    internal object?[] TakeResults(IntPtr L, int top) => TakeResults(L, top, top + 1);

    private ScriptBudget? _budget;

    /// <summary>The limits the scripts run under; null until <see cref="LimitScripts"/>.</summary>
    public ScriptBudget? Budget => _budget;

    /// <summary>
    /// Puts every call from the host into scripts under a time budget and the state under a memory budget; once.
    /// </summary>
    public ScriptBudget LimitScripts(TimeSpan callTime, long memoryBytes)
    {
        CheckThread();
        if (_budget != null) throw new InvalidOperationException("the scripts are already limited");
        var b = new ScriptBudget(this, callTime, memoryBytes);
        _budget = b;
        return b;
    }

    // Every call from the host into the state goes through here, so the budget sees where calls start and end.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CallScripts(IntPtr L, int nargs, int nresults, int errfunc)
    {
        var b = _budget;
        if (b == null) return lua_pcall(L, nargs, nresults, errfunc);
        b.Enter();
        int rc = lua_pcall(L, nargs, nresults, errfunc);
        b.Exit();
        return rc;
    }

    /// <summary>Reads the values from first to the top as host values and restores top.</summary>
    internal object?[] TakeResults(IntPtr L, int top, int first)
    {
        int n = lua_gettop(L) - first + 1;
        if (n <= 0)
        {
            lua_settop(L, top);
            return [];
        }
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = ToObject(L, first + i);
        lua_settop(L, top);
        return r;
    }

    /// <summary>Pushes the error handler that host calls run under.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushHandler(IntPtr L) => lua_rawgeti_fast(L, LUA_REGISTRYINDEX, _tracebackFn);

    /// <summary>Like <see cref="PCall"/> with the handler already at top + 1 and the function above it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PCallHandled(IntPtr L, int top, int nargs, int nresults)
    {
        if (ScriptCall(L, nargs, nresults, top + 1) != LUA_OK) ThrowError(L, top);
    }

    /// <summary>
    /// A call into the scripts (under their budget), its time counted as the scripts' share of the frame while the
    /// frame's cost is read, and in <see cref="TakeScriptMilliseconds"/> while <see cref="MeasureScriptTime"/> is on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ScriptCall(IntPtr L, int nargs, int nresults, int handler)
    {
        if (!_measureScriptTime && !FrameCost.Enter(FramePhase.Script)) return CallScripts(L, nargs, nresults, handler);
        return MeasuredCall(L, nargs, nresults, handler, phaseEntered: !_measureScriptTime);
    }

    private int MeasuredCall(IntPtr L, int nargs, int nresults, int handler, bool phaseEntered)
    {
        bool phase = phaseEntered || FrameCost.Enter(FramePhase.Script);
        bool clocked = _measureScriptTime;
        bool outermost = clocked && _scriptDepth++ == 0;
        if (clocked) _lastEntry = System.Diagnostics.Stopwatch.GetTimestamp();
        if (outermost) _scriptSince = _lastEntry;
        try
        {
            return CallScripts(L, nargs, nresults, handler);
        }
        finally
        {
            if (clocked) _scriptDepth = Math.Max(0, _scriptDepth - 1);
            if (outermost) _scriptTicks += System.Diagnostics.Stopwatch.GetTimestamp() - _scriptSince;
            if (phase) FrameCost.Exit();
        }
    }

    private bool _measureScriptTime;
    private int _scriptDepth;
    private long _scriptSince;
    private long _scriptTicks;
    private long _lastEntry;

    /// <summary>Microseconds since the host last called into the scripts (while <see cref="MeasureScriptTime"/> is on).</summary>
    public double MicrosecondsSinceScriptEntry =>
        (System.Diagnostics.Stopwatch.GetTimestamp() - _lastEntry) * 1_000_000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Keep a clock of the time the host spends in script calls (a profiler weighs its samples by it).</summary>
    public bool MeasureScriptTime
    {
        get => _measureScriptTime;
        set
        {
            _measureScriptTime = value;
            _scriptDepth = 0;
            _scriptTicks = 0;
        }
    }

    /// <summary>Milliseconds spent in script calls since the last take, the call running now included.</summary>
    public double TakeScriptMilliseconds()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long ticks = _scriptTicks;
        if (_scriptDepth > 0)
        {
            ticks += now - _scriptSince;
            _scriptSince = now;
        }
        _scriptTicks = 0;
        return ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T TakeResult<T>(IntPtr L, int top, int at)
    {
        // Numbers, the common result, need no protection: nothing below can throw.
        if (LuaMarshal.TryReadNumber(L, at, out T value))
        {
            lua_settop(L, top);
            return value;
        }
        return TakeResultChecked<T>(L, top, at);
    }

    private T TakeResultChecked<T>(IntPtr L, int top, int at)
    {
        try
        {
            return lua_type(L, at) == LUA_TNIL ? default! : LuaMarshal.Read<T>(this, L, at);
        }
        catch (LuaBindingException e)
        {
            throw new LuaScriptException("bad result: " + e.Message.Replace("bad argument #" + at + " ", ""));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackFn);

    private (string Message, string Traceback) ReadError(IntPtr L, int top)
    {
        string msg, tb = "";
        if (lua_istable(L, -1))
        {
            lua_rawgeti(L, -1, 1);
            msg = lua_tostring(L, -1) ?? "error";
            lua_settop(L, -2);
            lua_rawgeti(L, -1, 2);
            tb = (lua_tostring(L, -1) ?? "").TrimStart('\n');
            lua_settop(L, -2);
        }
        else
        {
            msg = lua_tostring(L, -1) ?? "error object is not a string (" + lua_typename(L, lua_type(L, -1)) + ")";
        }
        lua_settop(L, top);
        return (msg, tb);
    }

    private void ThrowError(IntPtr L, int top)
    {
        var (msg, tb) = ReadError(L, top);
        throw new LuaScriptException(msg, tb);
    }

    /// <summary>A protected call for our own machinery (function and nargs above top).</summary>
    private void ProtectedCall(IntPtr L, int top, int nargs, int nresults) => PCall(L, top, nargs, nresults);

    private void RunChunkWithArgs(ReadOnlySpan<byte> code, string chunkName, int top, int nargs, int nresults)
    {
        var L = _current;
        int rc = luaL_loadbuffer(L, code, chunkName);
        if (rc != LUA_OK)
        {
            var msg = lua_tostring(L, -1) ?? "cannot load " + chunkName;
            lua_settop(L, top);
            throw new LuaScriptException(msg);
        }
        if (nargs > 0) lua_insert(L, top + 1);
        PCall(L, top, nargs, nresults);
    }

    private void RunEmbedded(string name, int nargs, int nresults)
    {
        var L = _current;
        int top = lua_gettop(L) - nargs;
        RunChunkWithArgs(ReadEmbedded(name), "@Skeinwork/" + name, top, nargs, nresults);
    }

    /// <summary>The embedded copy of a base script ("Core", "ValueTypes", "Event", "Coroutine").</summary>
    public static byte[] ReadEmbedded(string name)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Skeinwork.Lua.Scripts." + name + ".lua")
            ?? throw new FileNotFoundException("no embedded script " + name);
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    private void Resolve(IntPtr L, int top, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _resolveFn);
        lua_pushstring(L, name);
        PCall(L, top, 1, 1);
    }

    // Raw access from the host side: a metamethod that raised here would have no protected call to land in.
    private static void RawGet(IntPtr L, int table, string key)
    {
        if (table < 0 && table > LUA_REGISTRYINDEX) table = lua_gettop(L) + table + 1;
        if (lua_type(L, table) != LUA_TTABLE)
        {
            lua_pushnil(L);
            return;
        }
        lua_pushstring(L, key);
        lua_rawget(L, table);
    }

    /// <summary>table[key] = the value on top (popped).</summary>
    private static void RawSet(IntPtr L, int table, string key)
    {
        if (table < 0 && table > LUA_REGISTRYINDEX) table = lua_gettop(L) + table + 1;
        if (lua_type(L, table) != LUA_TTABLE) throw new InvalidOperationException("cannot store " + key + ": not a table");
        lua_pushstring(L, key);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    private static int FieldRef(IntPtr L, int table, string name)
    {
        lua_getfield(L, table, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static int RefAt(IntPtr L, int index)
    {
        lua_pushvalue(L, index);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void GetPackageField(IntPtr L, string field)
    {
        RawGet(L, LUA_GLOBALSINDEX, "package");
        RawGet(L, -1, field);
        lua_remove(L, -2);
    }

    private void StoreLoaded(IntPtr L, string name, int valueIndex)
    {
        GetPackageField(L, "loaded");
        lua_pushvalue(L, valueIndex);
        RawSet(L, -2, name);
        lua_settop(L, -2);
    }
}
