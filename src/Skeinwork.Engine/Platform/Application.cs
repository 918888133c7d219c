using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Platform;

/// <summary>
/// Facts about the running application and the machine, and its life-cycle events.
/// The desktop layer and the command line set the folders and the screen; everything else is read lazily.
/// </summary>
public static class Application
{
    /// <summary>Folder name below the per-user data and cache folders.</summary>
    public const string FolderName = "skeinwork-client";

    /// <summary><see cref="SleepTimeout"/> value: the screen never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: the system's own setting.</summary>
    public const int SystemSetting = -2;

    private const string DeviceIdFileName = "device-id";
    private static readonly object Gate = new();
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];

    private static string? _contentFolder;
    private static string? _dataFolder;
    private static string? _cacheFolder;
    private static string? _deviceId;
    private static string? _deviceModel;
    private static bool _paused;
    private static bool _quitRequested;

    /// <summary>Where the executable lives, without a trailing separator.</summary>
    public static string InstallPath { get; } = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>Read-only content shipped with the program: "Content" beside the executable unless overridden.</summary>
    public static string ContentFolder
    {
        get { lock (Gate) return _contentFolder ??= Path.Combine(InstallPath, "Content"); }
        set { lock (Gate) _contentFolder = NormaliseFolder(value); }
    }

    /// <summary>The writable per-user data folder. Not created until something writes there.</summary>
    public static string DataFolder
    {
        get { lock (Gate) return _dataFolder ??= Path.Combine(XdgBase("XDG_DATA_HOME", ".local/share"), FolderName); }
        set { lock (Gate) { _dataFolder = NormaliseFolder(value); _deviceId = null; } }
    }

    /// <summary>A folder for files that may vanish between runs.</summary>
    public static string CacheFolder
    {
        get { lock (Gate) return _cacheFolder ??= Path.Combine(XdgBase("XDG_CACHE_HOME", ".cache"), FolderName); }
        set { lock (Gate) _cacheFolder = NormaliseFolder(value); }
    }

    private static int _targetFrameRate = 30;

    /// <summary>Frames per second the frame loop aims at; a window follows every value set here.</summary>
    public static int TargetFrameRate
    {
        get => Volatile.Read(ref _targetFrameRate);
        set
        {
            Volatile.Write(ref _targetFrameRate, value);
            TargetFrameRateSet?.Invoke(value);
        }
    }

    /// <summary>Raised whenever the target is set (to the same value too), so a window can follow it.</summary>
    public static event Action<int>? TargetFrameRateSet;

    /// <summary>Screen (window) size in pixels; the window layer keeps these current.</summary>
    public static int ScreenWidth { get; set; } = 1280;

    public static int ScreenHeight { get; set; } = 720;

    /// <summary>Accepted for the scripts' sake; a desktop has no screen dimming to control.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Mixed into the machine id so the identifier cannot be traced back to it.</summary>
    public static string DeviceIdSalt { get; set; } = "skeinwork-client device id";

    /// <summary>Files tried for the machine id, in order.</summary>
    internal static string[] MachineIdFiles { get; set; } = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    internal static string ProductNameFile { get; set; } = "/sys/class/dmi/id/product_name";

    /// <summary>The program that opens URLs; a bare name is looked up in PATH.</summary>
    public static string UrlOpener { get; set; } = "xdg-open";

    /// <summary>
    /// An identifier of this machine that stays the same across runs: derived from the machine id,
    /// or a random one kept in the data folder when the machine has none.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (Gate) return _deviceId ??= ComputeDeviceId();
        }
    }

    /// <summary>The machine's model as its firmware names it, or "PC".</summary>
    public static string DeviceModel
    {
        get
        {
            lock (Gate) return _deviceModel ??= ReadDeviceModel();
        }
    }

    public static bool IsPaused { get { lock (Gate) return _paused; } }

    public static bool IsQuitRequested { get { lock (Gate) return _quitRequested; } }

    /// <summary>Raised with the new state whenever the application goes to or comes back from the background.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised once, on the first <see cref="RequestQuit"/>; the frame loop ends when it sees it.</summary>
    public static event Action? QuitRequested;

    /// <summary>Raised once by the frame loop as the application ends, before the scene is torn down.</summary>
    public static event Action? Quitting;

    public static void SetPaused(bool paused)
    {
        lock (Gate)
        {
            if (_paused == paused) return;
            _paused = paused;
        }
        Raise(PauseChanged, h => h(paused), nameof(PauseChanged));
    }

    public static void RequestQuit()
    {
        lock (Gate)
        {
            if (_quitRequested) return;
            _quitRequested = true;
        }
        Log.Info("quit requested");
        Raise(QuitRequested, h => h(), nameof(QuitRequested));
    }

    /// <summary>
    /// Makes the data and cache folders if missing, as the desktop layer does at start. False (and logged)
    /// when one cannot be made.
    /// </summary>
    public static bool CreateFolders()
    {
        bool ok = true;
        foreach (string folder in new[] { DataFolder, CacheFolder })
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("cannot make the folder " + folder + ": " + e.Message);
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>Called by the frame loop when it stops.</summary>
    public static void NotifyQuitting() => Raise(Quitting, h => h(), nameof(Quitting));

    /// <summary>
    /// Opens an http, https or mailto address in the user's browser or mail program.
    /// Returns false (and logs why) for any other address or when no opener is installed.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || !OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            Log.Warning("OpenURL refused: not an http, https or mailto address: " + url);
            return false;
        }
        string? opener = FindProgram(UrlOpener);
        if (opener == null)
        {
            Log.Warning("OpenURL: no program to open addresses (" + UrlOpener + " not found)");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            var process = Process.Start(start);
            if (process == null) return false;
            // Reap the opener without blocking the frame.
            _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("OpenURL: " + opener + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Back to the state of a fresh process: default folders, nothing cached, not paused, no quit asked.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _contentFolder = _dataFolder = _cacheFolder = null;
            _deviceId = _deviceModel = null;
            _paused = _quitRequested = false;
        }
    }

    /// <summary>Forgets the cached identifier and model so the next read works them out again.</summary>
    internal static void ResetCachedFacts()
    {
        lock (Gate)
        {
            _deviceId = null;
            _deviceModel = null;
        }
    }

    private static string NormaliseFolder(string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(value);
        string full = Path.GetFullPath(value);
        return full.Length > 1 ? Path.TrimEndingDirectorySeparator(full) : full;
    }

    private static string XdgBase(string variable, string fallbackBelowHome)
    {
        string? set = Environment.GetEnvironmentVariable(variable);
        // The base-directory rules ignore relative values.
        if (!string.IsNullOrEmpty(set) && Path.IsPathRooted(set)) return Path.TrimEndingDirectorySeparator(set);
        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, fallbackBelowHome);
    }

    private static string ComputeDeviceId()
    {
        foreach (string file in MachineIdFiles)
        {
            string? machineId = TryReadLine(file);
            if (string.IsNullOrEmpty(machineId)) continue;
            byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(DeviceIdSalt), Encoding.UTF8.GetBytes(machineId));
            return Convert.ToHexStringLower(mac.AsSpan(0, 20));
        }
        return StoredRandomDeviceId();
    }

    private static string StoredRandomDeviceId()
    {
        string folder = _dataFolder ?? Path.Combine(XdgBase("XDG_DATA_HOME", ".local/share"), FolderName);
        string path = Path.Combine(folder, DeviceIdFileName);
        string? stored = TryReadLine(path);
        if (stored is { Length: 40 } && stored.All(Uri.IsHexDigit)) return stored;
        if (stored != null) Log.Warning("device id file is unreadable, making a new one: " + path);

        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        try
        {
            Directory.CreateDirectory(folder);
            string temp = path + "." + Environment.ProcessId + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                f.Write(Encoding.ASCII.GetBytes(id + "\n"));
                f.Flush(true);
            }
            File.Move(temp, path, true);
            Log.Info("no machine id; made a device id and kept it in " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("device id cannot be kept in " + path + " (" + e.Message + "); it lasts this run only");
        }
        return id;
    }

    private static string ReadDeviceModel()
    {
        string? product = TryReadLine(ProductNameFile);
        return string.IsNullOrWhiteSpace(product) ? "PC" : product;
    }

    private static string? TryReadLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            return reader.ReadLine()?.Trim() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? FindProgram(string name)
    {
        if (name.Contains('/')) return File.Exists(name) ? name : null;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void Raise<T>(T? handlers, Action<T> call, string name) where T : Delegate
    {
        if (handlers == null) return;
        foreach (T h in handlers.GetInvocationList().Cast<T>())
        {
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                // A script's handler failing is an uncaught script error; a host handler's a plain error line.
                if (e is IScriptError se) Log.Uncaught(name + " handler failed: " + e.Message, se.ScriptTraceback);
                else Log.Error(name + " handler failed: " + e.Message);
            }
        }
    }
}
