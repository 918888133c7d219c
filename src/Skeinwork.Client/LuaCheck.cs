using Skeinwork.Engine.Core;
using Skeinwork.Engine.Scene;
using Skeinwork.LuaHost;

namespace Skeinwork.Client;

/// <summary>
/// "--lua-check": the Lua manager's script state in a client process with its window open, asked whether a hot loop
/// becomes machine code. Prints "compiled" or "interpreted" and the number of traces; exit code 5 when interpreted.
/// </summary>
public static class LuaCheck
{
    // jit.util is the host's alone in the client's state (scripts do not get it); the probe gets it from the host.
    private const string Probe = """
        local util = __jitutil or require "jit.util"
        __jitutil = nil
        local x = 0
        for i = 1, 20000 do x = x + i % 7 end
        local n = 0
        for t = 1, 1000 do if util.traceinfo(t) then n = n + 1 end end
        return n
        """;

    public static int Run(World world)
    {
        var manager = new SceneObject(world, "GameManager").AddComponent<TavroLuaManager>();
        var lua = manager.LuaState ?? throw new InvalidOperationException("the Lua manager has no script state");
        var L = lua.Handle;
        Lua.Native.LuaNative.lua_getfield(L, Lua.Native.LuaNative.LUA_REGISTRYINDEX, ScriptSandbox.JitUtilKey);
        Lua.Native.LuaNative.lua_setglobal(L, "__jitutil");
        int traces = Convert.ToInt32(lua.DoString(Probe, "=lua-check")[0], System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine((traces > 0 ? "compiled " : "interpreted ") + traces);
        manager.Close();
        return traces > 0 ? 0 : 5;
    }
}
