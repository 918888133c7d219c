namespace Skeinwork.Lua;

/// <summary>Host handle to a script table: get and set by string or integer key (raw Lua keys, 1-based arrays).</summary>
public sealed class LuaTableRef : LuaHandle
{
    internal LuaTableRef(LuaState state, IntPtr L, int index) : base(state, L, index) { }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[long key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public T? Get<T>(string key) => GetAny<string, T>(key);

    public T? Get<T>(long key) => GetAny<long, T>(key);

    /// <summary>The function stored under key, or null when that field is not a function.</summary>
    public LuaFunctionRef? GetFunction(string key)
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        lua_pushstring(L, key);
        lua_rawget(L, -2);
        var f = lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunctionRef(s, L, -1) : null;
        lua_settop(L, top);
        return f;
    }

    /// <summary>
    /// Calls table[key](table) when that field is a function, and says whether it was one. The per-frame calls of
    /// bound objects go this way: no handle is made for a function that is called once and let go.
    /// </summary>
    public bool InvokeSelfField(string key)
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        lua_pushstring(L, key);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            return false;
        }
        // table, function -> handler, function, table: the table becomes the function's one argument.
        s.PushHandler(L);
        lua_insert(L, top + 1);
        lua_insert(L, -2);
        s.PCallHandled(L, top, 1, 0);
        lua_settop(L, top);
        return true;
    }

    /// <summary>
    /// The function under key, looked up in the table and then along the tables its metatables name as __index (a
    /// class's methods); null when there is none. Nothing runs on the way: an __index function is not called.
    /// </summary>
    public LuaFunctionRef? GetMethod(string key)
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        LuaFunctionRef? f = null;
        for (int depth = 0; depth < 16; depth++)
        {
            lua_pushstring(L, key);
            lua_rawget(L, -2);
            if (lua_type(L, -1) == LUA_TFUNCTION)
            {
                f = new LuaFunctionRef(s, L, -1);
                break;
            }
            lua_settop(L, -2);
            if (lua_getmetatable(L, -1) == 0) break;
            lua_pushstring(L, "__index");
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE) break;
            // The stack now ends with table, metatable, __index: look on in the __index table.
            lua_replace(L, -3);
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return f;
    }

    public void Set<T>(string key, T value) => SetAny(key, value);

    public void Set<T>(long key, T value) => SetAny(key, value);

    /// <summary>The length operator's value (the array part's border).</summary>
    public int Length
    {
        get
        {
            var L = State.Begin(out int top);
            PushOn(L);
            int n = (int)lua_objlen(L, -1);
            lua_settop(L, top);
            return n;
        }
    }

    /// <summary>Every key and value of the table (raw, in the table's own order).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var s = State;
        var L = s.Begin(out int top);
        var result = new List<KeyValuePair<object, object?>>();
        try
        {
            PushOn(L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                var k = s.ToObject(L, -2);
                if (k != null) result.Add(new(k, s.ToObject(L, -1)));
                lua_settop(L, -2);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return result;
    }

    private T? GetAny<TK, T>(TK key)
    {
        var s = State;
        var L = s.Begin(out int top);
        try
        {
            PushOn(L);
            LuaMarshal.Push(s, L, key);
            lua_rawget(L, -2);
            if (lua_isnil(L, -1)) return default;
            return LuaMarshal.Read<T>(s, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void SetAny<TK, T>(TK key, T value)
    {
        var s = State;
        var L = s.Begin(out int top);
        PushOn(L);
        LuaMarshal.Push(s, L, key);
        LuaMarshal.Push(s, L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>The table's own text, as the script's tostring gives it; "table" where it cannot be asked.</summary>
    public override string ToString() => State.TextOf(this) ?? "table";
}
