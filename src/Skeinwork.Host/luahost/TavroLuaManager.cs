using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.LuaHost.Profiling;

namespace Skeinwork.LuaHost;

/// <summary>
/// Owns the one script state: native modules, class bindings, wait helpers and the script directories; runs the
/// hall's entry script and keeps the per-frame ticks going. Registered as "TavroLuaScriptMgr".
/// </summary>
public class TavroLuaManager : Manager
{
    private static TavroLuaManager? myInstance;

    private LuaState? lua;
    private LuaLoader? loader;
    private LuaLooper? loop;
    private string currentGameLuaPath = "";
    private string? developmentGamePath;

    /// <summary>
    /// Development tools only: scripts get the full standard libraries instead of the limits downloaded scripts run
    /// under. Set before the manager is created.
    /// </summary>
    public static bool FullLibraries { get; set; }

    /// <summary>Profile the scripts of the states this manager opens (developer tools); null for none. Set before the manager is created.</summary>
    public static ProfileRequest? Profiling { get; set; }

    private ProfileRun? profileRun;

    /// <summary>The profiling run when one was asked for.</summary>
    public ProfileRun? ProfileRun => profileRun;

    /// <summary>
    /// Development hosts (the script runner, the client on a content source): scripts may require LuaJIT's tool
    /// modules (jit.v, jit.p, jit.dump). Set before the manager is created.
    /// </summary>
    public static bool DeveloperTools { get; set; }

    /// <summary>Extra registrations run after the built-in ones (later layers add their classes here).</summary>
    public static event Action<LuaState>? Registering;

    /// <summary>A new script state is ready, its limits set, before any script of the hall runs in it.</summary>
    public static event Action<LuaState>? Created;

    /// <summary>Registers the host classes every new script state gets; the composition sets it when the host loads.</summary>
    public static Action<LuaState>? RegisterBindings { get; set; }

    public static TavroLuaManager? Instance
    {
        get
        {
            if (myInstance == null || myInstance.IsDestroyed || myInstance.World != World.Current)
                myInstance = World.Current?.FindFirst<TavroLuaManager>(includeInactive: true);
            return myInstance;
        }
    }

    /// <summary>The script state; null after <see cref="Close"/>.</summary>
    public LuaState? LuaState => lua;

    public string CurrentGameLuaPath => currentGameLuaPath;

    /// <summary>The script folder of a sub-game's resources for this process's pointer size.</summary>
    public static string GameLuaPath(int gameID) =>
        Util.Util.DataPath + string.Format(System.Globalization.CultureInfo.InvariantCulture, "Game_{0}/lua/lua{1}", gameID, AppConst.PlatformIntPtrSize);

    protected override void OnCreate()
    {
        myInstance = this;
        CreateState();
    }

    private void CreateState()
    {
        loader = new LuaLoader { Sandboxed = !FullLibraries, ReadsJitToolModules = DeveloperTools };
        lua = new LuaState(loader);
        // Downloaded scripts get the modules the host names, not LuaJIT's foreign-function access to any native code;
        // the development tools keep it with the rest of the full libraries.
        if (!FullLibraries) lua.DoString("package.loaded.ffi = nil; package.preload.ffi = nil; ffi = nil", "=host");
        OpenModules(lua);
        lua.ClearStack();
        (RegisterBindings ?? throw new InvalidOperationException("no script bindings are wired"))(lua);
        Registering?.Invoke(lua);
        lua.WaitScheduler = new LuaTaskScheduler(this);
        if (Profiling != null)
        {
            if (profileRun == null)
            {
                profileRun = SceneObject.AddComponent<ProfileRun>();
                profileRun.Request = Profiling;
            }
            // The profiler takes its module before the limits below hide it from the scripts.
            profileRun.Attach(lua, ScriptFile);
        }
        if (!FullLibraries)
        {
            try
            {
                ScriptSandbox.Apply(lua);
            }
            catch
            {
                // Never a state that runs downloaded scripts without their limits.
                lua.Dispose();
                lua = null;
                throw;
            }
        }
        SeedRandom(lua);
        Created?.Invoke(lua);
    }

    /// <summary>Build setting that fixes the scripts' random sequence (tests, replays); unset, every start differs.</summary>
    public const string RandomSeedSetting = "LuaRandomSeed";

    /// <summary>The seed math.random started from in the current state.</summary>
    public long RandomSeed { get; private set; }

    // Scripts expect math.random to differ from run to run, as the engines they come from seed it at start.
    private void SeedRandom(LuaState state)
    {
        long seed = HostSettings.Current.Has(RandomSeedSetting)
            ? HostSettings.Current.GetInt64(RandomSeedSetting)
            : System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
        RandomSeed = seed;
        // LuaJIT takes the seed as a double; whole numbers below 2^53 are kept exactly.
        state.DoString($"math.randomseed({seed.ToString(System.Globalization.CultureInfo.InvariantCulture)}); math.random()", "=seed");
    }

    private static void OpenModules(LuaState lua)
    {
        foreach (var (name, open) in new (string, Func<IntPtr>)[]
        {
            ("pb", () => Lua.Pb.PbLibrary.OpenPb),
            ("lpeg", () => NativeModules.Find(NativeModules.LPeg, "luaopen_lpeg")),
            ("bit", () => NativeModules.BuiltIn("luaopen_bit")),
            ("socket.core", () => NativeModules.Find(NativeModules.SocketCore, "luaopen_socket_core")),
        })
        {
            try
            {
                lua.OpenModule(open(), name);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or LuaScriptException)
            {
                Log.Error("cannot open the native module " + name + ": " + e.Message);
            }
        }
        foreach (var (name, symbol) in new[] { ("cjson", "luaopen_cjson"), ("cjson.safe", "luaopen_cjson_safe") })
        {
            try
            {
                lua.OpenModule(NativeModules.Find(NativeModules.CJson, symbol), name);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or LuaScriptException)
            {
                Log.Error("cannot open the native module " + name + ": " + e.Message);
            }
        }
        // The protocol buffer modules open when a script first requires them.
        foreach (var (name, open) in Lua.Pb.PbLibrary.Modules) lua.Preload(name, open);
    }

    /// <summary>Adds the hall's script directory, starts the runtime, runs "Main" and starts the ticks.</summary>
    public void InitStart()
    {
        var state = lua ?? throw new InvalidOperationException("the Lua manager was closed");
        ScriptReload.MarkStart(World);
        InitLuaPath();
        state.Start();
        StartMain();
        StartLooper();
    }

    /// <summary>
    /// Starts the runtime over the given script folders without running "Main" (developer tools, tests).
    /// </summary>
    public void StartRuntime(params string[] searchDirectories)
    {
        var state = lua ?? throw new InvalidOperationException("the Lua manager was closed");
        foreach (var d in searchDirectories) loader!.AddSearchPath(d);
        state.Start();
        StartLooper();
    }

    /// <summary>A content source's script folder searched before the installed scripts (the development loop); null for none.</summary>
    public static string? DevelopmentScriptFolder { get; set; }

    /// <summary>A content source's folder of a sub-game's scripts (resource number, game number), searched before the installed ones; null for none.</summary>
    public static Func<int, int, string?>? DevelopmentGameFolder { get; set; }

    private void InitLuaPath()
    {
        if (DevelopmentScriptFolder != null) loader!.AddSearchPath(DevelopmentScriptFolder);
        loader!.AddSearchPath(global::Skeinwork.Util.Util.DataPath + "lua/lua" + AppConst.PlatformIntPtrSize);
    }

    private void StartMain()
    {
        lua!.DoFile("Main");
        var main = lua.GetFunction("Main");
        if (main == null) return;
        try
        {
            main.Call();
        }
        finally
        {
            main.Release();
        }
    }

    private void StartLooper()
    {
        loop = SceneObject.AddComponent<LuaLooper>();
        loop.luaState = lua;
    }

    public void DoFile(string filename, params IReadOnlyList<string> args)
    {
        var state = lua ?? throw new InvalidOperationException("the Lua manager was closed");
        state.DoFile(filename, args);
    }

    /// <summary>Calls a global function by a possibly dotted name; null, calling nothing, when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => lua?.CallFunction(funcName, args);

    public void LuaGC() => lua?.Collect();

    /// <summary>
    /// Closes the script state and opens a fresh one with every module and binding; no script has run in it.
    /// Only between script calls (the error screen and the development loop call it between frames).
    /// </summary>
    public void Reopen()
    {
        if (lua is { InScriptCall: true }) throw new InvalidOperationException("the script state cannot be replaced while a script runs");
        StopAllCoroutineByLua();
        CloseNow();
        closePending = false;
        currentGameLuaPath = "";
        developmentGamePath = null;
        CreateState();
    }

    /// <summary>
    /// Closes the script state. Asked while a script is running (a script calling it, or a host call made from a
    /// script), the close waits for the next safe point of the frame, outside every script call.
    /// </summary>
    public void Close()
    {
        if (lua is { InScriptCall: true })
        {
            if (closePending) return;
            closePending = true;
            Log.Info("TavroLuaManager: closing the script state once the running script has returned");
            World.MainThread.Post(CloseWhenSafe);
            return;
        }
        CloseNow();
    }

    private bool closePending;

    private void CloseWhenSafe()
    {
        // A state opened again meanwhile (Reopen) is not the one that was asked to close.
        if (!closePending) return;
        closePending = false;
        if (lua is { InScriptCall: true })
        {
            Close();
            return;
        }
        CloseNow();
    }

    /// <summary>The file a chunk name ("Logic/HallManager.lua") was read from by the current state's search folders; the name when none has it.</summary>
    public string ScriptFile(string chunkName)
    {
        var name = chunkName.EndsWith(".lua", StringComparison.Ordinal) ? chunkName[..^4] : chunkName;
        try
        {
            return loader?.FindFile(name) is { } path ? Path.GetFullPath(path) : chunkName;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return chunkName;
        }
    }

    private void CloseNow()
    {
        profileRun?.Detach();
        if (loop != null)
        {
            loop.Destroy();
            loop = null;
        }
        if (lua != null)
        {
            lua.Dispose();
            lua = null;
        }
        loader = null;
    }

    /// <summary>Adds a folder below the data folder's Lua/ to the script search; a path that leaves it is refused.</summary>
    public void AddLuaSearchPath(string searchPath) => loader?.AddSearchPath(ScriptSearchFolder(searchPath));

    public void RemoveLuaSearchPath(string searchPath) => loader?.RemoveSearchPath(ScriptSearchFolder(searchPath));

    private static string ScriptSearchFolder(string searchPath)
    {
        if (!LuaLoader.StaysInside(searchPath.TrimStart('/')))
            throw new ArgumentException("the search path " + searchPath + " leaves the script folders");
        return global::Skeinwork.Util.Util.DataPath + "/Lua/" + searchPath;
    }

    public void GameLuaSearchPathHandler(bool isAdd, int gameID, int resourceID)
    {
        if (isAdd)
        {
            var dir = GameLuaPath(resourceID) + "/Type" + gameID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (DevelopmentGameFolder?.Invoke(resourceID, gameID) is { } dev)
            {
                loader?.AddSearchPath(dev);
                developmentGamePath = dev;
            }
            loader?.AddSearchPath(dir);
            currentGameLuaPath = dir;
        }
        else if (currentGameLuaPath.Length > 0)
        {
            loader?.RemoveSearchPath(currentGameLuaPath);
            currentGameLuaPath = "";
            if (developmentGamePath != null) loader?.RemoveSearchPath(developmentGamePath);
            developmentGamePath = null;
        }
    }

    /// <summary>Ends every pending script wait without resuming it.</summary>
    public void StopAllCoroutineByLua()
    {
        StopAllTasks();
        // The coroutines whose waits were stopped are let go, or they would stay in memory.
        lua?.CancelAllWaits();
    }

    protected override void OnDestroyed()
    {
        // The scripts hear of the shutdown while their state still lives, whichever manager goes first.
        if (lua != null) facade.GetManager<IScriptShutdownListener>(ManagerName.Game)?.TellScriptsOfShutdown();
        Close();
        if (myInstance == this) myInstance = null;
    }
}
