namespace Skeinwork.Lua.Binding;

/// <summary>Picks the first registered overload whose argument count and Lua types fit the call.</summary>
internal sealed class OverloadSet(List<LuaCallback> overloads) : LuaCallback
{
    internal override int Invoke(IntPtr L)
    {
        int n = lua_gettop(L);
        foreach (var o in overloads)
        {
            if (o.Matches(L, n)) return o.Invoke(L);
        }
        var types = new string[n];
        for (int i = 0; i < n; i++) types[i] = lua_typename(L, lua_type(L, i + 1));
        throw new LuaBindingException($"no overload of '{Name}' takes ({string.Join(", ", types)})");
    }
}
