namespace Skeinwork.Lua;

/// <summary>
/// Host handle to a script function. Calls run on the main thread; a script error becomes a
/// <see cref="LuaScriptException"/> and leaves the state usable. Typed Invoke overloads do not allocate.
/// </summary>
public sealed class LuaFunctionRef : LuaHandle
{
    internal LuaFunctionRef(LuaState state, IntPtr L, int index) : base(state, L, index) { }

    /// <summary>Calls with any arguments and returns every result (an empty array for none).</summary>
    public object?[] Call(params object?[] args)
    {
        var s = State;
        var L = s.Begin(out int top);
        // The stack always has room for a few values; only long argument lists need a check.
        if (args.Length > 8 && lua_checkstack(L, args.Length + 2) == 0)
            throw new InvalidOperationException("too many arguments for a Lua call");
        s.PushHandler(L);
        PushOn(L);
        foreach (var a in args) s.PushAny(L, a);
        s.PCallHandled(L, top, args.Length, LUA_MULTRET);
        return s.TakeResults(L, top, top + 2);
    }

    /// <summary>Calls with typed arguments (no boxing) and returns every result.</summary>
    public object?[] CallAll<T1>(T1 a)
    {
        var s = State;
        var L = s.Begin(out int top);
        s.PushHandler(L);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        s.PCallHandled(L, top, 1, LUA_MULTRET);
        return s.TakeResults(L, top, top + 2);
    }

    public object?[] CallAll<T1, T2>(T1 a, T2 b)
    {
        var s = State;
        var L = s.Begin(out int top);
        s.PushHandler(L);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        LuaMarshal.Push(s, L, b);
        s.PCallHandled(L, top, 2, LUA_MULTRET);
        return s.TakeResults(L, top, top + 2);
    }

    public object?[] CallAll<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var s = State;
        var L = s.Begin(out int top);
        s.PushHandler(L);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        LuaMarshal.Push(s, L, b);
        LuaMarshal.Push(s, L, c);
        s.PCallHandled(L, top, 3, LUA_MULTRET);
        return s.TakeResults(L, top, top + 2);
    }

    public void Invoke()
    {
        var s = State;
        var L = s.Begin(out int top);
        s.PushHandler(L);
        PushOn(L);
        s.PCallHandled(L, top, 0, 0);
        lua_settop(L, top);
    }

    public void Invoke<T1>(T1 a)
    {
        var s = State;
        var L = s.Begin(out int top);
        s.PushHandler(L);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        s.PCallHandled(L, top, 1, 0);
        lua_settop(L, top);
    }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        var s = State;
        var L = s.Begin(out int top);
        s.PushHandler(L);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        LuaMarshal.Push(s, L, b);
        s.PCallHandled(L, top, 2, 0);
        lua_settop(L, top);
    }

    public void Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var s = State;
        var L = s.Begin(out int top);
        s.PushHandler(L);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        LuaMarshal.Push(s, L, b);
        LuaMarshal.Push(s, L, c);
        s.PCallHandled(L, top, 3, 0);
        lua_settop(L, top);
    }

    public TR Invoke<TR>()
    {
        var s = State;
        var L = s.Begin(out int top);
        s.PushHandler(L);
        PushOn(L);
        s.PCallHandled(L, top, 0, 1);
        return s.TakeResult<TR>(L, top, top + 2);
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        var s = State;
        var L = s.Begin(out int top);
        s.PushHandler(L);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        s.PCallHandled(L, top, 1, 1);
        return s.TakeResult<TR>(L, top, top + 2);
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        var s = State;
        var L = s.Begin(out int top);
        s.PushHandler(L);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        LuaMarshal.Push(s, L, b);
        s.PCallHandled(L, top, 2, 1);
        return s.TakeResult<TR>(L, top, top + 2);
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        var s = State;
        var L = s.Begin(out int top);
        s.PushHandler(L);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        LuaMarshal.Push(s, L, b);
        LuaMarshal.Push(s, L, c);
        s.PCallHandled(L, top, 3, 1);
        return s.TakeResult<TR>(L, top, top + 2);
    }
}
