using Skeinwork.Engine.Platform;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>
/// What downloaded scripts may do beyond the host's bindings. Content arrives from the update server and may have
/// been changed on the way, so scripts get no way to start programs, load native code or compiled chunks, or reach
/// the VM's internals; they read only the content, data and cache folders (their temporary folder is in the
/// cache) and write only the data and cache folders, never the content folder or the installed scripts; they read
/// only harmless environment variables, and run under a time budget per call and a memory budget. The host's
/// native modules stay, opened by the host itself.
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
        local HostJitUtil, getregistry = s.jitUtilKey, debug.getregistry
        local allowPath, envOk, tempName = s.allow, s.env, s.tmpname
        local error, type, pcall, tostring, select = error, type, pcall, tostring, select
        local byte, find, concat, unpack = string.byte, string.find, table.concat, unpack
        -- The host answers with the full path, or with why the path is refused.
        local function allow(path, write)
          local full = allowPath(path, write)
          if byte(full, 1) ~= 47 then return nil, path .. full end
          return full
        end
        local function refuse(name, why)
          return function() error(name .. (why or ' is not available to downloaded scripts'), 2) end
        end
        local function checked(name, path, write)
          if type(path) ~= 'string' then return path end
          local full, err = allow(path, write)
          if full == nil then error(name .. ': ' .. err, 3) end
          return full
        end
        local function writes(mode) return type(mode) == 'string' and find(mode, '[wa+]') ~= nil end

        os.execute = refuse('os.execute')
        io.popen = refuse('io.popen')
        os.exit = refuse('os.exit', ' is not available to downloaded scripts: the player ends the client')
        package.loadlib = refuse('package.loadlib')
        package.cpath = ''
        -- Preloads and the script searcher stay; the loaders of native libraries go.
        for i = #package.loaders, 3, -1 do package.loaders[i] = nil end

        os.getenv = function(name)
          if type(name) ~= 'string' then return nil end
          return envOk(name)
        end
        os.tmpname = function() return tempName() end

        local open, lines, input, output = io.open, io.lines, io.input, io.output
        io.open = function(path, mode) return open(checked('io.open', path, writes(mode)), mode) end
        io.lines = function(path, ...) if path == nil then return lines() end return lines(checked('io.lines', path), ...) end
        io.input = function(f) return input(checked('io.input', f)) end
        io.output = function(f) return output(checked('io.output', f, true)) end
        local remove, rename = os.remove, os.rename
        os.remove = function(path) return remove(checked('os.remove', path, true)) end
        os.rename = function(from, to) return rename(checked('os.rename', from, true), checked('os.rename', to, true)) end

        -- Compiled chunks from scripts could reach memory outside the state: every way from bytes to code takes
        -- the whole text first and compiles it as source only.
        local load = load
        local compiled = 'compiled chunks cannot be loaded by scripts'
        local function source(chunk, name, mode, env)
          if type(mode) == 'string' and not find(mode, 't', 1, true) then return nil, compiled end
          if type(chunk) == 'function' then
            local pieces, n, reader = {}, 0, chunk
            while true do
              local piece = reader()
              if piece == nil or piece == '' then break end
              if type(piece) ~= 'string' then return nil, 'reader function must return a string' end
              n = n + 1
              pieces[n] = piece
            end
            chunk = concat(pieces)
          end
          if type(chunk) == 'string' and byte(chunk, 1) == 27 then return nil, compiled end
          if env == nil then return load(chunk, name, 't') end
          return load(chunk, name, 't', env)
        end
        _G.load = function(chunk, name, mode, env) return source(chunk, name, mode, env) end
        _G.loadstring = function(chunk, name) return source(chunk, name) end
        _G.loadfile = function(path)
          if path == nil then return nil, 'loadfile: standard input is not available to downloaded scripts' end
          local full, err = allow(tostring(path))
          if full == nil then return nil, 'loadfile: ' .. err end
          local f, oerr = open(full, 'rb')
          if not f then return nil, oerr end
          local text = f:read('*a')
          f:close()
          return source(text, '@' .. tostring(path))
        end
        _G.dofile = function(path)
          if path == nil then error('dofile: standard input is not available to downloaded scripts', 2) end
          local full, err = allow(tostring(path))
          if full == nil then error('dofile: ' .. err, 2) end
          local f, lerr = _G.loadfile(path)
          if not f then error(lerr, 2) end
          return f()
        end
        string.dump = refuse('string.dump')

        -- The debug functions that reach other functions' variables, the registry or hooks would undo all of
        -- the above; getinfo keeps everything but the function itself.
        for _, k in ipairs({ 'getupvalue', 'setupvalue', 'upvalueid', 'upvaluejoin', 'getlocal', 'setlocal',
                             'getregistry', 'setmetatable', 'getmetatable', 'setfenv', 'getfenv', 'sethook', 'gethook' }) do
          debug[k] = nil
        end
        local getinfo, gsub = debug.getinfo, string.gsub
        debug.getinfo = function(...)
          local n = select('#', ...)
          local args = { ... }
          local at = type(args[1]) == 'thread' and 3 or 2
          -- A level on the caller's own stack counts this wrapper too; another coroutine's stack does not have it.
          if at == 2 and type(args[1]) == 'number' then args[1] = args[1] + 1 end
          if n >= at and type(args[at]) == 'string' then args[at] = gsub(args[at], 'f', '') end
          local info = getinfo(unpack(args, 1, n))
          if info then info.func = nil end
          return info
        end
        -- The compiler's and profiler's views of the VM: addresses and the wrappers' insides. The host keeps the
        -- compiler's view in the registry, out of the scripts' reach, for its own checks.
        getregistry()[HostJitUtil] = require('jit.util')
        -- The dev loop keeps them for LuaJIT's tool modules (jit.v, jit.p, jit.dump), which the author asks for.
        if not s.keepJitTools then
          for _, k in ipairs({ 'jit.util', 'jit.profile' }) do package.loaded[k], package.preload[k] = nil, nil end
          if type(jit) == 'table' then jit.util, jit.profile, jit.attach = nil, nil, nil end
        end
        package.loaded.ffi, package.preload.ffi, _G.ffi = nil, nil, nil
        """;

    /// <summary>Budget settings: the time one call into scripts may take, and the memory the scripts may hold.</summary>
    public const string CallBudgetSetting = "ScriptCallBudgetMs", MemoryBudgetSetting = "ScriptMemoryBudgetMB";

    /// <summary>Defaults of the budgets: five seconds a call, 512 MB.</summary>
    public const long DefaultCallBudgetMs = 5000, DefaultMemoryBudgetMB = 512;

    /// <summary>The registry key under which the host keeps jit.util, which scripts do not get.</summary>
    public const string JitUtilKey = "skeinwork.host.jit.util";

    /// <summary>The scripts' own temporary folder, inside the client's cache (never the system's).</summary>
    public static string TemporaryFolder => System.IO.Path.Combine(Application.CacheFolder, "script-temp");

    /// <summary>Applies the limits to the state; run once, before any downloaded script.</summary>
    public static void Apply(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        var settings = HostSettings.IsLoaded ? HostSettings.Current : null;
        long callMs = settings?.GetInt64(CallBudgetSetting, DefaultCallBudgetMs) ?? DefaultCallBudgetMs;
        long memoryMB = settings?.GetInt64(MemoryBudgetSetting, DefaultMemoryBudgetMB) ?? DefaultMemoryBudgetMB;
        lua.LimitScripts(TimeSpan.FromMilliseconds(Math.Max(1, callMs)), Math.Max(1, memoryMB) << 20);
        lua.RegisterStatic("__sandbox")
            .Static("allow", (string path, bool write) => Check(path, write))
            .Static("env", (string name) => ReadableEnvironment.Contains(name) ? Environment.GetEnvironmentVariable(name) : null)
            .Static("tmpname", TemporaryName)
            .StaticProperty("jitUtilKey", () => JitUtilKey)
            .StaticProperty("keepJitTools", () => TavroLuaManager.DeveloperTools)
            .Register();
        lua.DoString(Script, "=sandbox");
    }

    /// <summary>
    /// The path, when a host function given it by a downloaded script may read it; otherwise an error naming the
    /// rule (the development tools' full libraries take any path).
    /// </summary>
    public static string ReadablePath(string path, string who)
    {
        if (TavroLuaManager.FullLibraries) return path;
        return Allow(path ?? "") ?? throw new ArgumentException(who + ": " + path + " is outside the application's folders");
    }

    /// <summary>
    /// A name below the data folder that a host function may write for a script (a capture): refused in the installed
    /// scripts' folders; the host function itself keeps the name inside the data folder.
    /// </summary>
    public static string WritableDataName(string name, string who)
    {
        if (TavroLuaManager.FullLibraries || string.IsNullOrWhiteSpace(name)) return name;
        var full = Full(System.IO.Path.Combine(Application.DataFolder, name.TrimStart('/')));
        if (full != null && InScriptFolder(full))
            throw new ArgumentException(who + ": " + name + " is in the installed scripts' folders, which scripts only read");
        return name;
    }

    /// <summary>
    /// The address, when a downloaded script may request it: http and https only, never file:// or another local
    /// scheme. An empty address (none given) passes, for the functions that treat it as "nothing to fetch".
    /// </summary>
    public static string NetworkAddress(string? url, string who)
    {
        if (string.IsNullOrEmpty(url) || TavroLuaManager.FullLibraries) return url ?? "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) return url;
        var scheme = url.IndexOf(':') is > 0 and var i ? url[..i] + ":" : "this";
        throw new ArgumentException(who + ": " + scheme + " addresses are refused; scripts request only http and https addresses");
    }

    /// <summary>A new file name in the scripts' temporary folder; the file is made empty, as the stock function does.</summary>
    public static string TemporaryName()
    {
        Directory.CreateDirectory(TemporaryFolder);
        var path = System.IO.Path.Combine(TemporaryFolder, "lua_" + Guid.NewGuid().ToString("N")[..12]);
        using (File.Create(path)) { }
        return path;
    }

    /// <summary>The full path when a script may use it (read, or write); else why not, after a space.</summary>
    private static string Check(string path, bool write)
    {
        var full = write ? AllowWrite(path) : Allow(path);
        if (full != null) return full;
        if (Allow(path) is { } readable && write)
        {
            return Inside(readable, Root(Application.ContentFolder))
                ? " is in the client's content folder, which scripts only read"
                : " is in the installed scripts' folders, which scripts only read";
        }
        return " is outside the application's folders";
    }

    /// <summary>
    /// The full path when a script may write it: inside the data, cache or temporary folder, and not in the content
    /// folder or the installed scripts' folders (lua/ of the hall and of each game); otherwise null.
    /// </summary>
    public static string? AllowWrite(string path)
    {
        var full = Full(path);
        if (full == null) return null;
        if (!string.IsNullOrEmpty(Application.ContentFolder) && Inside(full, Root(Application.ContentFolder))) return null;
        foreach (var root in new[] { Application.DataFolder, Application.CacheFolder })
        {
            if (string.IsNullOrEmpty(root)) continue;
            var r = Root(root);
            if (Inside(full, r) && !LeavesThrough(full, r) && !InScriptFolder(full)) return full;
        }
        return null;
    }

    /// <summary>True for a path in an installed script folder: lua/ of the hall or of a game, in any case.</summary>
    public static bool InScriptFolder(string full)
    {
        if (string.IsNullOrEmpty(Application.DataFolder)) return false;
        var data = Root(Application.DataFolder);
        if (!Inside(full, data) || full.Length == data.Length) return false;
        var parts = full[(data.Length + 1)..].Split('/');
        // data/<app>/lua/..., data/<app>/Game_N/lua/...
        for (int i = 1; i < parts.Length && i < 3; i++)
            if (parts[i].Equals("lua", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The full path when a script may read it (inside one of the application's folders); otherwise null.</summary>
    public static string? Allow(string path)
    {
        var full = Full(path);
        if (full == null) return null;
        foreach (var root in Roots())
        {
            if (Inside(full, root) && !LeavesThrough(full, root)) return full;
        }
        return null;
    }

    private static string? Full(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        try
        {
            return System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private static string Root(string r) => System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(r));

    private static IEnumerable<string> Roots()
    {
        foreach (var r in new[] { Application.DataFolder, Application.ContentFolder, Application.CacheFolder })
        {
            if (string.IsNullOrEmpty(r)) continue;
            yield return Root(r);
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
