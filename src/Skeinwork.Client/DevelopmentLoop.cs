using System.Diagnostics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.LuaHost;

namespace Skeinwork.Client;

/// <summary>
/// The script author's loop: the scripts are read straight from a content source folder, which is watched. A
/// saved hall script starts the hall's scripts again in the running client (no restart, no publish in between);
/// a saved sub-game script is loaded again in place, so the running game uses it from its next call.
/// </summary>
public sealed class DevelopmentLoop : IDisposable
{
    // Editors save in bursts (a temporary file, a rename, a touch): changes this close together are one.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(30);

    private readonly FileSystemWatcher _watcher;
    private readonly object _gate = new();
    private long _changedAt;
    private string? _changed;
    private readonly HashSet<string> _games = new();

    public DevelopmentLoop(string source)
    {
        Source = Path.GetFullPath(source);
        ScriptFolder = Path.Combine(Source, "hall", "lua");
        if (!Directory.Exists(ScriptFolder)) throw new DirectoryNotFoundException($"the content source has no hall scripts at {ScriptFolder}");
        TavroLuaManager.DevelopmentScriptFolder = ScriptFolder;
        TavroLuaManager.DevelopmentGameFolder = (resourceId, gameId) =>
        {
            var dir = Path.Combine(Source, "games", resourceId.ToString(System.Globalization.CultureInfo.InvariantCulture), "lua", "Type" + gameId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return Directory.Exists(dir) ? dir : null;
        };
        _watcher = new FileSystemWatcher(Source, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Error += (_, e) => Log.Warning("dev: watching the scripts failed: " + e.GetException().Message);
        _watcher.EnableRaisingEvents = true;
        Log.Info("dev: the hall's scripts come from " + ScriptFolder + "; saving one reloads them");
    }

    public string Source { get; }

    public string ScriptFolder { get; }

    /// <summary>Reloads done after changes.</summary>
    public int Reloads { get; private set; }

    /// <summary>Reloads tried after changes, those that failed included (their error is the one to show now).</summary>
    public int Attempts { get; private set; }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        var relative = Path.GetRelativePath(Source, e.FullPath).Replace('\\', '/');
        lock (_gate)
        {
            _changedAt = Stopwatch.GetTimestamp();
            // games/N/lua/TypeK/Module.lua: a sub-game's module; hall/lua/...: the hall's.
            var parts = relative.Split('/');
            if (parts.Length >= 5 && parts[0] == "games" && parts[2] == "lua") _games.Add(string.Join(".", parts[4..])[..^4]);
            else if (parts.Length >= 3 && parts[0] == "hall" && parts[1] == "lua") _changed = string.Join("/", parts[2..]);
            _lastPath = e.FullPath;
        }
    }

    private string? _lastPath;

    /// <summary>The time from the file's save to now.</summary>
    private static double SinceSave(string? path)
    {
        try
        {
            return path != null && File.Exists(path) ? (DateTime.UtcNow - File.GetLastWriteTimeUtc(path)).TotalMilliseconds : double.NaN;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    /// <summary>Between frames: starts the scripts again once a burst of changes has settled.</summary>
    public World Pick(World game)
    {
        string? changed;
        string? path;
        string[] modules;
        long at;
        lock (_gate)
        {
            changed = _changed;
            at = _changedAt;
            path = _lastPath;
            if ((changed == null && _games.Count == 0) || Stopwatch.GetElapsedTime(at) < Settle) return game;
            _changed = null;
            modules = _games.ToArray();
            _games.Clear();
        }
        game.MakeCurrent();
        if (changed == null)
        {
            ReloadGameModules(modules, path);
            return game;
        }
        if (!ScriptReload.CanReload)
        {
            Log.Info("dev: " + changed + " changed; the scripts start when the boot reaches them");
            return game;
        }
        Attempts++;
        if (ScriptReload.Reload())
        {
            Reloads++;
            Log.Info($"dev: {changed} changed; the scripts run again {SinceSave(path):0} ms after the save");
        }
        return game;
    }

    // A sub-game's module loaded before is loaded again now; one not loaded yet is read fresh when required.
    private void ReloadGameModules(string[] modules, string? path)
    {
        var lua = TavroLuaManager.Instance?.LuaState;
        if (lua == null) return;
        foreach (var m in modules)
        {
            Attempts++;
            try
            {
                var reload = (Skeinwork.Lua.LuaFunctionRef)lua.DoString(
                    "return function(m) if package.loaded[m] == nil then return false end package.loaded[m] = nil require(m) return true end", "=dev")[0]!;
                object?[] r;
                try
                {
                    r = reload.Call(m);
                }
                finally
                {
                    reload.Release();
                }
                bool again = r.Length > 0 && r[0] is true;
                Reloads += again ? 1 : 0;
                Log.Info($"dev: the game module {m} changed; " + (again ? $"loaded again {SinceSave(path):0} ms after the save" : "it loads when the game requires it"));
            }
            catch (Exception e)
            {
                Log.Uncaught("dev: the game module " + m + " failed to load: " + e.Message, e is IScriptError se ? se.ScriptTraceback : e.StackTrace);
            }
        }
    }

    public void Dispose()
    {
        _watcher.Dispose();
        TavroLuaManager.DevelopmentScriptFolder = null;
        TavroLuaManager.DevelopmentGameFolder = null;
    }
}
