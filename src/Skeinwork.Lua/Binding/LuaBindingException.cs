namespace Skeinwork.Lua.Binding;

/// <summary>A script used a bound member wrongly (bad argument, missing overload, bad self).</summary>
public sealed class LuaBindingException(string message) : Exception(message)
{
    internal static LuaBindingException Expected(IntPtr L, int index, string expected)
    {
        int t = lua_type(L, index);
        string got = t == LUA_TNONE ? "no value" : lua_typename(L, t);
        return new LuaBindingException($"bad argument #{index} ({expected} expected, got {got})");
    }
}
