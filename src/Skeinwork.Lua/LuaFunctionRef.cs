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
        PushOn(L);
        foreach (var a in args) s.PushAny(L, a);
        s.PCall(L, top, args.Length, LUA_MULTRET);
        return s.TakeResults(L, top);
    }

    public void Invoke()
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        s.PCall(L, top, 0, 0);
        lua_settop(L, top);
    }

    public void Invoke<T1>(T1 a)
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        s.PCall(L, top, 1, 0);
        lua_settop(L, top);
    }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        LuaMarshal.Push(s, L, b);
        s.PCall(L, top, 2, 0);
        lua_settop(L, top);
    }

    public void Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        LuaMarshal.Push(s, L, b);
        LuaMarshal.Push(s, L, c);
        s.PCall(L, top, 3, 0);
        lua_settop(L, top);
    }

    public TR Invoke<TR>()
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        s.PCall(L, top, 0, 1);
        return s.TakeResult<TR>(L, top);
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        s.PCall(L, top, 1, 1);
        return s.TakeResult<TR>(L, top);
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        LuaMarshal.Push(s, L, b);
        s.PCall(L, top, 2, 1);
        return s.TakeResult<TR>(L, top);
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        LuaMarshal.Push(s, L, a);
        LuaMarshal.Push(s, L, b);
        LuaMarshal.Push(s, L, c);
        s.PCall(L, top, 3, 1);
        return s.TakeResult<TR>(L, top);
    }
}
