using System.Diagnostics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.LuaHost;

namespace Skeinwork.Client;

/// <summary>
/// The script author's loop: the hall's scripts are read straight from a content source folder, which is
/// watched; a saved change starts the scripts again in the running client (no restart, no publish in between).
/// </summary>
public sealed class DevelopmentLoop : IDisposable
{
    // Editors save in bursts (a temporary file, a rename, a touch): changes this close together are one.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(30);

    private readonly FileSystemWatcher _watcher;
    private readonly object _gate = new();
    private long _changedAt;
    private string? _changed;

    public DevelopmentLoop(string source)
    {
        ScriptFolder = Path.GetFullPath(Path.Combine(source, "hall", "lua"));
        if (!Directory.Exists(ScriptFolder)) throw new DirectoryNotFoundException($"the content source has no hall scripts at {ScriptFolder}");
        TavroLuaManager.DevelopmentScriptFolder = ScriptFolder;
        _watcher = new FileSystemWatcher(ScriptFolder, "*.lua")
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

    public string ScriptFolder { get; }

    /// <summary>Reloads done after changes.</summary>
    public int Reloads { get; private set; }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        lock (_gate)
        {
            _changedAt = Stopwatch.GetTimestamp();
            _changed = Path.GetRelativePath(ScriptFolder, e.FullPath);
        }
    }

    /// <summary>Between frames: starts the scripts again once a burst of changes has settled.</summary>
    public World Pick(World game)
    {
        string? changed;
        long at;
        lock (_gate)
        {
            changed = _changed;
            at = _changedAt;
            if (changed == null || Stopwatch.GetElapsedTime(at) < Settle) return game;
            _changed = null;
        }
        game.MakeCurrent();
        if (!ScriptReload.CanReload)
        {
            Log.Info("dev: " + changed + " changed; the scripts start when the boot reaches them");
            return game;
        }
        if (ScriptReload.Reload())
        {
            Reloads++;
            Log.Info($"dev: {changed} changed; the scripts run again {Stopwatch.GetElapsedTime(at).TotalMilliseconds:0} ms after the save");
        }
        return game;
    }

    public void Dispose()
    {
        _watcher.Dispose();
        TavroLuaManager.DevelopmentScriptFolder = null;
    }
}
