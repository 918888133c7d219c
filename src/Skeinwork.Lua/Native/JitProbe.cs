using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Native;

/// <summary>Runs a hot loop in a fresh state and reports whether it became machine code.</summary>
internal static class JitProbe
{
    private const string Script = """
        if not jit or not jit.status() then return false, "the JIT compiler is off" end
        local util = require "jit.util"
        local why
        jit.attach(function(what, tr, func, pc, otr, oex)
          if what == "abort" and why == nil then why = tostring(oex or otr) end
        end, "trace")
        local x = 0
        for i = 1, 20000 do x = x + i % 7 end
        jit.attach(function() end)
        for n = 1, 64 do
          if util.traceinfo(n) then return true end
        end
        return false, "no trace was compiled" .. (why and (" (" .. why .. ")") or "")
        """;

    public static JitHealth Run()
    {
        ulong code = LibraryPlacement.CodeAddress("libluajit");
        ulong free = code == 0 ? 0 : LibraryPlacement.FreeAround(code);
        var L = luaL_newstate();
        if (L == IntPtr.Zero) return new JitHealth(false, free, "cannot create a Lua state");
        try
        {
            luaL_openlibs(L);
            if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(Script), "=jit probe") != 0 || lua_pcall(L, 0, 2, 0) != 0)
                return new JitHealth(false, free, lua_tostring(L, -1) ?? "the probe failed");
            bool ok = lua_toboolean(L, -2) != 0;
            return new JitHealth(ok, free, ok ? null : lua_tostring(L, -1));
        }
        finally
        {
            lua_close(L);
        }
    }
}
