using System.Runtime.InteropServices;
using Skeinwork.Engine.Logging;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>
/// The bridge every pb function goes through: no Lua error is ever raised from C#. A failing function
/// returns a sentinel and the message, and the Lua wrapper turns that into error(message, 2).
/// </summary>
internal static unsafe class PbRuntime
{
    /// <summary>A unique address, pushed as light userdata to mark a failed call.</summary>
    public static readonly IntPtr Sentinel = Marshal.AllocHGlobal(1);

    /// <summary>Runs a function body with its context, turning any exception into the sentinel and message.</summary>
    public static int Guard(IntPtr L, delegate*<IntPtr, PbContext, int> body)
    {
        int top = lua_gettop(L);
        try
        {
            var ctx = PbContext.FromHandle(lua_touserdata(L, lua_upvalueindex(1)))
                      ?? throw new PbException("pb module used after its Lua state was closed");
            return body(L, ctx);
        }
        catch (Exception e)
        {
            lua_settop(L, top);
            lua_pushlightuserdata(L, Sentinel);
            lua_pushstring(L, e is PbException ? e.Message : e.GetType().Name + ": " + e.Message);
            return 2;
        }
    }

    /// <summary>Builds a module: a table of raw functions (each with the context id as upvalue) handed to a Lua
    /// wrapper chunk, whose result is left on the stack.</summary>
    public static int Open(IntPtr L, string chunkName, string wrapper, (string Name, IntPtr Fn)[] functions, string? meta)
    {
        try
        {
            var ctx = PbContext.For(L);
            int top = lua_gettop(L);
            if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(wrapper), chunkName) != 0)
                return Broken(L, top, chunkName);
            lua_createtable(L, 0, functions.Length);
            foreach (var (name, fn) in functions)
            {
                lua_pushlightuserdata(L, ctx.Handle);
                lua_pushcclosure(L, fn, 1);
                lua_setfield(L, -2, name);
            }
            lua_pushlightuserdata(L, Sentinel);
            int args = 2;
            if (meta != null)
            {
                luaL_newmetatable(L, Z(meta));
                args++;
            }
            if (lua_pcall(L, args, 1, 0) != 0) return Broken(L, top, chunkName);
            return 1;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            lua_pushnil(L);
            return 1;
        }
    }

    private static int Broken(IntPtr L, int top, string chunkName)
    {
        Log.Error($"{chunkName}: {lua_tostring(L, -1)}");
        lua_settop(L, top);
        lua_pushnil(L);
        return 1;
    }

    public static byte* Z(string s)
    {
        // Metatable names are a few fixed literals; keep their bytes alive for the process.
        lock (Names)
        {
            if (!Names.TryGetValue(s, out var p))
            {
                p = Marshal.StringToCoTaskMemUTF8(s);
                Names[s] = p;
            }
            return (byte*)p;
        }
    }

    private static readonly Dictionary<string, IntPtr> Names = new();

    /// <summary>The common head of every wrapper: raw, sentinel and metatable come in as chunk arguments.</summary>
    public const string WrapperHead = """
        local raw, E, mt = ...
        local error, pairs, select = error, pairs, select
        local function check(a, ...)
          if a == E then error((...), 2) end
          return a, ...
        end
        local function wrap(f) return function(...) return check(f(...)) end end
        local M = {}
        for k, f in pairs(raw) do
          if k:sub(1, 2) ~= "__" then M[k] = wrap(f) end
        end
        if mt then
          mt.__index = M
          mt.__len = raw.__len
          mt.__tostring = raw.__tostring
          mt.__gc = raw.__gc
        end

        """;
}
