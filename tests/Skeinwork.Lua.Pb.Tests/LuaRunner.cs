using Skeinwork.Lua.Native;
using Skeinwork.Lua.Pb;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb.Tests;

/// <summary>A real LuaJIT state with the pb modules preloaded, the test schema loaded and a table printer.</summary>
public sealed unsafe class LuaRunner : IDisposable
{
    public static readonly string SchemaPath = Path.Combine(AppContext.BaseDirectory, "Fixtures", "schema.pb");

    private const string Prelude = """
        pb = require "pb"
        function ser(v)
          local t = type(v)
          if t == "table" then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b)
              local ta, tb = type(a), type(b)
              if ta ~= tb then return ta < tb end
              return a < b
            end)
            local out = {}
            for _, k in ipairs(keys) do
              if type(k) == "number" and k >= 1 and k <= #v and k == math.floor(k) then
                out[#out + 1] = ser(v[k])
              else
                out[#out + 1] = (type(k) == "string" and k or "[" .. ser(k) .. "]") .. "=" .. ser(v[k])
              end
            end
            return "{" .. table.concat(out, ",") .. "}"
          elseif t == "string" then
            return (string.format("%q", v):gsub("[\128-\255]", function(c) return "\\" .. c:byte() end))
          elseif t == "number" then
            if v == math.floor(v) and math.abs(v) < 2^63 then return string.format("%d", v) end
            return string.format("%.17g", v)
          end
          return tostring(v)
        end
        """;

    public IntPtr L { get; }

    public LuaRunner(bool loadSchema = true)
    {
        EnsureLoaded();
        L = luaL_newstate();
        luaL_openlibs(L);
        lua_getglobal(L, "package");
        lua_getfield(L, -1, "preload");
        foreach (var (name, open) in PbLibrary.Modules)
        {
            lua_pushcfunction(L, open);
            lua_setfield(L, -2, name);
        }
        lua_pop(L, 2);
        lua_pushstring(L, SchemaPath);
        lua_setglobal(L, "SCHEMA");
        Run(Prelude);
        if (loadSchema) Run("assert(pb.loadfile(SCHEMA))");
    }

    /// <summary>Runs a chunk and returns its results as strings (tostring of each).</summary>
    public string?[] RunAll(string code)
    {
        int top = lua_gettop(L);
        lua_getglobal(L, "debug");
        lua_getfield(L, -1, "traceback");
        lua_remove(L, -2);
        int handler = lua_gettop(L);
        if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(code), "=test") != 0 ||
            lua_pcall(L, 0, LUA_MULTRET, handler) != 0)
        {
            string msg = lua_tostring(L, -1) ?? "(no message)";
            lua_settop(L, top);
            throw new LuaScriptException(msg);
        }
        int n = lua_gettop(L) - handler;
        var results = new string?[n];
        for (int i = 0; i < n; i++)
        {
            int idx = handler + 1 + i;
            results[i] = lua_type(L, idx) switch
            {
                LUA_TNIL => null,
                LUA_TBOOLEAN => lua_toboolean(L, idx) != 0 ? "true" : "false",
                _ => lua_tostring(L, idx) ?? lua_typename(L, lua_type(L, idx)),
            };
        }
        lua_settop(L, top);
        return results;
    }

    public string? Run(string code)
    {
        var r = RunAll(code);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>The message of the error the chunk raises; fails when it raises none.</summary>
    public string Error(string code)
    {
        try
        {
            Run(code);
        }
        catch (LuaScriptException e)
        {
            return e.Message;
        }
        throw new Xunit.Sdk.XunitException("expected a Lua error from: " + code);
    }

    /// <summary>Runs a chunk whose first result is a string and returns its raw bytes.</summary>
    public byte[] Bytes(string code)
    {
        Run("__bytes = (function() " + code + " end)()");
        lua_getglobal(L, "__bytes");
        var b = lua_tobytes(L, -1);
        lua_pop(L, 1);
        return b ?? throw new Xunit.Sdk.XunitException("chunk returned no string: " + code);
    }

    public void SetBytes(string global, byte[] data)
    {
        lua_pushbytes(L, data);
        lua_setglobal(L, global);
    }

    public void Dispose() => lua_close(L);
}
