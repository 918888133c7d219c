using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Lua.Native;

namespace Skeinwork.Lua;

// The script state's running code.
public sealed unsafe partial class LuaState
{
    /// <summary>Runs the base scripts (from the search directories, else the embedded copies). Once.</summary>
    public void Start()
    {
        CheckThread();
        if (_started) throw new InvalidOperationException("the state was already started");
        _started = true;
        var L = _current;
        foreach (var name in BaseScripts)
        {
            var chunk = FileReader.ReadFile(name);
            string shortName = name[(name.LastIndexOf('/') + 1)..];
            int top = lua_gettop(L);
            int nargs = 0;
            if (shortName == "Event")
            {
                PushCallback(L, new RawCallback(LogFromScript, 0));
                nargs = 1;
            }
            else if (shortName == "Coroutine")
            {
                PushCallback(L, new RawCallback(WaitFromScript, 1));
                PushCallback(L, new RawCallback(CancelFromScript, 0));
                PushCallback(L, new RawCallback(WrapFromScript, 1));
                PushCallback(L, new RawCallback(LogFromScript, 0));
                nargs = 4;
            }
            if (chunk != null) RunChunkWithArgs(chunk.Bytes, chunk.ChunkName, top, nargs, 1);
            else if (shortName != "ValueTypes") RunEmbedded(shortName, nargs, 1);
            else lua_pushnil(L);
            if (shortName == "Event" && lua_istable(L, -1))
            {
                _tickUpdate = FieldRef(L, lua_gettop(L), "update");
                _tickLate = FieldRef(L, lua_gettop(L), "late");
                _tickFixed = FieldRef(L, lua_gettop(L), "fixed");
            }
            else if (shortName == "Coroutine" && lua_isfunction(L, -1))
            {
                lua_pushvalue(L, -1);
                _resumeFn = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_settop(L, top);
        }
        RefreshValueTypes();
    }

    /// <summary>Compiles and runs a chunk of source or LuaJIT bytecode; returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName)
    {
        var L = Begin(out int top);
        RunChunkWithArgs(code, chunkName, top, 0, LUA_MULTRET);
        return TakeResults(L, top);
    }

    /// <summary>
    /// Runs the script file with that name through the file reader ("cannot open" when none is found), the
    /// arguments given to its main chunk as "...".
    /// </summary>
    public object?[] DoFile(string name, params IReadOnlyList<string> args)
    {
        CheckThread();
        var chunk = FileReader.ReadFile(name) ?? throw new LuaScriptException("cannot open " + name);
        var L = Begin(out int top);
        foreach (var a in args) lua_pushstring(L, a);
        RunChunkWithArgs(chunk.Bytes, chunk.ChunkName, top, args.Count, LUA_MULTRET);
        return TakeResults(L, top);
    }

    /// <summary>Scripts' require, called from the host.</summary>
    public object? Require(string module)
    {
        var r = CallFunction("require", module) ?? throw new InvalidOperationException("require is missing");
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>
    /// The global function with a possibly dotted name ("HallManager.OnResume") as a new handle the caller
    /// owns (release it when done); null, after logging, when there is none.
    /// </summary>
    public LuaFunctionRef? GetFunction(string name)
    {
        var L = Begin(out int top);
        Resolve(L, top, name);
        LuaFunctionRef? f = null;
        if (lua_isfunction(L, -1)) f = new LuaFunctionRef(this, L, -1);
        lua_settop(L, top);
        if (f == null) Log.Error(string.Format("Lua function {0} not exists", name));
        return f;
    }

    /// <summary>Whether a global function with this possibly dotted name exists; nothing is logged when not.</summary>
    public bool HasFunction(string name)
    {
        var L = Begin(out int top);
        Resolve(L, top, name);
        bool found = lua_isfunction(L, -1);
        lua_settop(L, top);
        return found;
    }

    /// <summary>The table at a possibly dotted global name, or null.</summary>
    public LuaTableRef? GetTable(string name)
    {
        var L = Begin(out int top);
        Resolve(L, top, name);
        var t = lua_istable(L, -1) ? new LuaTableRef(this, L, -1) : null;
        lua_settop(L, top);
        return t;
    }

    /// <summary>
    /// Calls a global function by dotted name with the arguments in order and returns all its results;
    /// null (after logging) when there is none. The name is looked up afresh on every call, so a function
    /// redefined or a table replaced by a script is the one called next; no handle is kept.
    /// </summary>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        var L = Begin(out int top);
        if (args.Length > 8 && lua_checkstack(L, args.Length + 2) == 0)
            throw new InvalidOperationException("too many arguments for a Lua call");
        PushHandler(L);
        if (!PushByName(L, name, top)) return Missing(L, top, name);
        foreach (var a in args) PushAny(L, a);
        PCallHandled(L, top, args.Length, LUA_MULTRET);
        return TakeResults(L, top, top + 2);
    }

    /// <summary>The same with typed arguments, which the hot host-to-script calls use.</summary>
    public object?[]? CallFunction<T1>(string name, T1 a)
    {
        var L = Begin(out int top);
        PushHandler(L);
        if (!PushByName(L, name, top)) return Missing(L, top, name);
        LuaMarshal.Push(this, L, a);
        PCallHandled(L, top, 1, LUA_MULTRET);
        return TakeResults(L, top, top + 2);
    }

    public object?[]? CallFunction<T1, T2>(string name, T1 a, T2 b)
    {
        var L = Begin(out int top);
        PushHandler(L);
        if (!PushByName(L, name, top)) return Missing(L, top, name);
        LuaMarshal.Push(this, L, a);
        LuaMarshal.Push(this, L, b);
        PCallHandled(L, top, 2, LUA_MULTRET);
        return TakeResults(L, top, top + 2);
    }

    public object?[]? CallFunction<T1, T2, T3>(string name, T1 a, T2 b, T3 c)
    {
        var L = Begin(out int top);
        PushHandler(L);
        if (!PushByName(L, name, top)) return Missing(L, top, name);
        LuaMarshal.Push(this, L, a);
        LuaMarshal.Push(this, L, b);
        LuaMarshal.Push(this, L, c);
        PCallHandled(L, top, 3, LUA_MULTRET);
        return TakeResults(L, top, top + 2);
    }

    private static object?[]? Missing(IntPtr L, int top, string name)
    {
        lua_settop(L, top);
        Log.Error(string.Format("Lua function {0} not exists", name));
        return null;
    }

    // Registry references of the interned parts of each dotted name called by name; bounded, as a script may
    // call by names it makes up.
    private readonly Dictionary<string, int[]> _nameKeys = new();
    private const int MaxNames = 4096;

    /// <summary>
    /// Pushes the current value at a dotted global name and says whether it is a function. Plain tables are
    /// read raw; anything else (an inherited field, a guarded table) goes through the script-side resolver.
    /// </summary>
    private bool PushByName(IntPtr L, string name, int top)
    {
        if (!_nameKeys.TryGetValue(name, out var keys)) keys = NameKeys(L, name);
        lua_rawgeti_fast(L, LUA_REGISTRYINDEX, keys[0]);
        lua_rawget_fast(L, LUA_GLOBALSINDEX);
        for (int i = 1; i < keys.Length; i++)
        {
            if (lua_type_fast(L, -1) != LUA_TTABLE) goto slow;
            lua_rawgeti_fast(L, LUA_REGISTRYINDEX, keys[i]);
            lua_rawget_fast(L, -2);
            lua_replace(L, -2);
        }
        if (lua_type_fast(L, -1) == LUA_TFUNCTION) return true;
    slow:
        lua_settop(L, top + 1);
        Resolve(L, top + 1, name);
        return lua_isfunction(L, -1);
    }

    private int[] NameKeys(IntPtr L, string name)
    {
        if (_nameKeys.Count >= MaxNames)
        {
            foreach (var old in _nameKeys.Values)
                foreach (var r in old) luaL_unref(L, LUA_REGISTRYINDEX, r);
            _nameKeys.Clear();
        }
        var parts = name.Split('.', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) parts = [name];
        var keys = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            lua_pushstring(L, parts[i]);
            keys[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        _nameKeys[name] = keys;
        return keys;
    }

    public object? GetGlobal(string name)
    {
        var L = Begin(out int top);
        RawGet(L, LUA_GLOBALSINDEX, name);
        var v = ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    public void SetGlobal(string name, object? value)
    {
        var L = Begin(out int top);
        PushAny(L, value);
        RawSet(L, LUA_GLOBALSINDEX, name);
        lua_settop(L, top);
    }

    /// <summary>Makes a new empty script table.</summary>
    public LuaTableRef NewTable()
    {
        var L = Begin(out int top);
        lua_newtable(L);
        var t = new LuaTableRef(this, L, -1);
        lua_settop(L, top);
        return t;
    }
}
