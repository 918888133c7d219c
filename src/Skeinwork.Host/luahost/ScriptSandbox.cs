using Skeinwork.Engine.Platform;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>
/// What downloaded scripts may do beyond the host's bindings. Content arrives from the update server and may have
/// been changed on the way, so scripts get no way to start programs or load native code, see only the
/// application's own folders (data, content, cache, temporary) through the file functions, and read only
/// harmless environment variables. The host's native modules stay, opened by the host itself.
/// </summary>
public static class ScriptSandbox
{
    /// <summary>Environment variables scripts may read; every other name reads as unset.</summary>
    public static readonly IReadOnlySet<string> ReadableEnvironment = new HashSet<string>(StringComparer.Ordinal)
    {
        "LANG", "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LC_CTYPE", "TZ",
    };

    private const string Script = """
        local s = __sandbox
        __sandbox = nil
        local allowPath, envOk = s.allow, s.env
        local error, type = error, type
        local function allow(path)
          local full = allowPath(path)
          if full == '' then return nil, path .. " is outside the application's folders" end
          return full
        end
        local function refuse(name)
          return function() error(name .. ' is not available to downloaded scripts', 2) end
        end
        local function checked(name, path)
          if type(path) ~= 'string' then return path end
          local full, err = allow(path)
          if full == nil then error(name .. ': ' .. err, 3) end
          return full
        end

        os.execute = refuse('os.execute')
        io.popen = refuse('io.popen')
        package.loadlib = refuse('package.loadlib')
        package.cpath = ''
        -- Preloads and the script searcher stay; the loaders of native libraries go.
        for i = #package.loaders, 3, -1 do package.loaders[i] = nil end

        os.getenv = function(name)
          if type(name) ~= 'string' then return nil end
          return envOk(name)
        end

        local open, lines, input, output = io.open, io.lines, io.input, io.output
        io.open = function(path, mode) return open(checked('io.open', path), mode) end
        io.lines = function(path, ...) if path == nil then return lines() end return lines(checked('io.lines', path), ...) end
        io.input = function(f) return input(checked('io.input', f)) end
        io.output = function(f) return output(checked('io.output', f)) end
        local remove, rename = os.remove, os.rename
        os.remove = function(path) return remove(checked('os.remove', path)) end
        os.rename = function(from, to) return rename(checked('os.rename', from), checked('os.rename', to)) end
        local dofile, loadfile = dofile, loadfile
        _G.dofile = function(path) if path == nil then return dofile() end return dofile(checked('dofile', path)) end
        _G.loadfile = function(path) if path == nil then return loadfile() end return loadfile(checked('loadfile', path)) end

        -- Compiled chunks from scripts could reach memory outside the state; source only.
        local load, loadstring, byte = load, loadstring, string.byte
        _G.loadstring = function(s, name)
          if type(s) == 'string' and byte(s, 1) == 27 then return nil, 'compiled chunks cannot be loaded by scripts' end
          return loadstring(s, name)
        end
        _G.load = function(f, name)
          if type(f) == 'string' then return _G.loadstring(f, name) end
          local first = true
          return load(function()
            local piece = f()
            if first and type(piece) == 'string' and piece ~= '' then
              first = false
              if byte(piece, 1) == 27 then error('compiled chunks cannot be loaded by scripts', 0) end
            end
            return piece
          end, name)
        end
        string.dump = refuse('string.dump')

        -- The debug functions that reach other functions' variables or the registry would undo all of the above.
        for _, k in ipairs({ 'getupvalue', 'setupvalue', 'upvalueid', 'upvaluejoin', 'getlocal', 'setlocal',
                             'getregistry', 'setmetatable', 'getmetatable', 'setfenv', 'getfenv', 'sethook' }) do
          debug[k] = nil
        end
        package.loaded.ffi, package.preload.ffi, _G.ffi = nil, nil, nil
        """;

    /// <summary>Applies the limits to the state; run once, before any downloaded script.</summary>
    public static void Apply(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        lua.RegisterStatic("__sandbox")
            .Static("allow", (string path) => Allow(path) ?? "")
            .Static("env", (string name) => ReadableEnvironment.Contains(name) ? Environment.GetEnvironmentVariable(name) : null)
            .Register();
        lua.DoString(Script, "=sandbox");
    }

    /// <summary>The full path when it lies inside one of the application's folders; otherwise null.</summary>
    public static string? Allow(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        foreach (var root in Roots())
        {
            if (Inside(full, root) && !LeavesThrough(full, root)) return full;
        }
        return null;
    }

    private static IEnumerable<string> Roots()
    {
        foreach (var r in new[] { Application.DataFolder, Application.ContentFolder, Application.CacheFolder, System.IO.Path.GetTempPath() })
        {
            if (string.IsNullOrEmpty(r)) continue;
            yield return System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(r));
        }
    }

    private static bool Inside(string full, string root) =>
        full.Equals(root, StringComparison.Ordinal) || full.StartsWith(root + "/", StringComparison.Ordinal);

    /// <summary>A link on the way below the root that points outside it.</summary>
    private static bool LeavesThrough(string full, string root)
    {
        for (var p = full; p.Length > root.Length; p = System.IO.Path.GetDirectoryName(p) ?? root)
        {
            FileSystemInfo info = Directory.Exists(p) ? new DirectoryInfo(p) : new FileInfo(p);
            if (!info.Exists || info.LinkTarget == null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !Inside(System.IO.Path.GetFullPath(target.FullName), root)) return true;
        }
        return false;
    }
}
