using Skeinwork.Engine.Logging;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>
/// Lets development hosts require LuaJIT's own tool modules (jit.v, jit.p, jit.dump, jit.bc and the tables they
/// read) from the folder the LuaJIT package installs them in. The host's script searcher reads only the game's
/// folders, so without this the profiler and trace tools are out of reach. Only modules named "jit.*" are looked
/// for there; players' clients never install it.
/// </summary>
public static class JitToolModules
{
    private static readonly string[] Roots = { "/usr/local/share", "/usr/share" };

    /// <summary>The folders holding a "jit" folder of tool modules, the newest LuaJIT first.</summary>
    public static IReadOnlyList<string> Folders()
    {
        var found = new List<string>();
        foreach (var root in Roots)
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                found.AddRange(Directory.GetDirectories(root, "luajit-*")
                    .Where(d => File.Exists(Path.Combine(d, "jit", "vmdef.lua")))
                    .OrderByDescending(d => d, StringComparer.Ordinal));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"LuaJIT's tool modules: cannot list {root}: {e.Message}");
            }
        }
        return found;
    }

    /// <summary>Adds the searcher for "jit.*" modules after the script searcher.</summary>
    public static void Install(LuaState lua)
    {
        var folders = Folders();
        if (folders.Count == 0) Log.Warning("LuaJIT's tool modules (jit.v, jit.p, jit.dump) were not found; install the luajit package to use them");
        lua.RegisterStatic("__jittools")
            .Static("find", (string name) => Find(folders, name))
            .Static("read", (string path) => File.ReadAllText(path))
            .Register();
        lua.DoString("""
            local tools, loadstring, match, gsub = __jittools, loadstring, string.match, string.gsub
            __jittools = nil
            table.insert(package.loaders, 3, function(name)
              if type(name) ~= 'string' or not match(name, '^jit%.[%w_]+$') then return nil end
              local path = tools.find(name)
              if path == nil then return "\n\tno file '" .. gsub(name, '%.', '/') .. ".lua' among LuaJIT's tool modules" end
              local chunk, err = loadstring(tools.read(path), '@' .. path)
              if chunk == nil then error("error loading module '" .. name .. "': " .. err, 2) end
              return chunk
            end)
            """, "=jit tools");
    }

    private static string? Find(IReadOnlyList<string> folders, string name)
    {
        var leaf = name.Split('.');
        if (leaf.Length != 2 || leaf[0] != "jit" || leaf[1].Length == 0 || !leaf[1].All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return null;
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, "jit", leaf[1] + ".lua");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
