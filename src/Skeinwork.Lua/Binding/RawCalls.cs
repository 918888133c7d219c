namespace Skeinwork.Lua.Binding;

/// <summary>Helpers that binding files share: a raw call's arguments and results, a script's list of texts.</summary>
public static class RawCalls
{
    /// <summary>The values of a raw call from stack slot <paramref name="first"/> to the top.</summary>
    public static object?[] ValuesFrom(LuaState state, IntPtr L, int first)
    {
        int top = Native.LuaNative.lua_gettop(L);
        var values = new object?[Math.Max(0, top - first + 1)];
        for (int i = first; i <= top; i++) values[i - first] = state.ToObject(L, i);
        return values;
    }

    /// <summary>Pushes a call's results as the raw function's own; none for a call that found nothing.</summary>
    public static int PushResults(LuaState state, IntPtr L, object?[]? results)
    {
        if (results == null) return 0;
        if (results.Length > 8 && Native.LuaNative.lua_checkstack(L, results.Length) == 0)
            throw new InvalidOperationException("too many results for the script stack");
        foreach (var r in results) state.Push(L, r);
        return results.Length;
    }

    /// <summary>A script's list of texts (1 to n) as an array.</summary>
    public static string[] Strings(LuaTableRef t)
    {
        var list = new string[t.Length];
        for (int i = 0; i < list.Length; i++) list[i] = t.Get<string>(i + 1) ?? "";
        return list;
    }
}
