using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>
/// Lets development hosts require LuaJIT's own tool modules (jit.v, jit.p, jit.dump, jit.bc and the tables they
/// read) from the folder the LuaJIT package installs them in, which LuaJIT's own search path names. The host's
/// script searcher reads only the game's folders, so without this the profiler and trace tools are out of reach.
/// Only modules named "jit.*" are looked for there; players' clients never install it. All of it is Lua, with no
/// calls into the host, so a start does no more managed work than before.
/// </summary>
public static class JitToolModules
{
    private const string Holder = "__skeinwork_jit_tools";

    /// <summary>
    /// Makes the searcher with the state's own file functions; call before the state's libraries are limited, then
    /// <see cref="Install"/>.
    /// </summary>
    public static void Prepare(LuaState lua) => lua.DoString($$"""
        local open, loadstring, searchpath, gmatch, concat = io.open, loadstring, package.searchpath, string.gmatch, table.concat
        local dirs = {}
        for entry in gmatch(package.path, '[^;]+') do
          if entry:find('/luajit%-[%w.%-]+/%?%.lua$') then dirs[#dirs + 1] = entry end
        end
        if #dirs == 0 then dirs = { '/usr/local/share/luajit-2.1/?.lua', '/usr/share/luajit-2.1/?.lua' } end
        local path = concat(dirs, ';')
        {{Holder}} = function(name)
          if type(name) ~= 'string' or not name:match('^jit%.[%w_]+$') then return nil end
          local file = searchpath(name, path)
          if file == nil then
            return "\n\tno file '" .. name:gsub('%.', '/') .. ".lua' among LuaJIT's tool modules (" .. path .. "; install the luajit package)"
          end
          local f = assert(open(file, 'rb'))
          local source = f:read('*a')
          f:close()
          local chunk, err = loadstring(source, '@' .. file)
          if chunk == nil then error("error loading module '" .. name .. "': " .. err, 2) end
          return chunk
        end
        """, "=jit tools");

    /// <summary>Adds the searcher made by <see cref="Prepare"/> after the script searcher.</summary>
    public static void Install(LuaState lua) =>
        lua.DoString($"table.insert(package.loaders, 3, {Holder}); {Holder} = nil", "=jit tools");
}
