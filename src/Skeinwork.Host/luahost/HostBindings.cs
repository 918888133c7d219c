using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using Skeinwork.Resources;
using Skeinwork.Startup;
using U = Skeinwork.Util.Util;

namespace Skeinwork.LuaHost;

/// <summary>What scripts see of the framework and the script manager, and the namespace host classes are registered in.</summary>
public static class HostBindings
{
    public const string Namespace = "Skeinwork";

    public static void RegisterNotifications(LuaState lua)
    {
        lua.RegisterClass<NotifacitionCenter>("NotifacitionCenter")
            .Static("getInstance", () => NotifacitionCenter.getInstance())
            .Method("registerObserver", (NotifacitionCenter n, string type, LuaTableRef? lt, LuaFunctionRef? lf) =>
                n.registerObserver(type, lt == null ? null : new ScriptTable(lt), lf == null ? null : new ScriptFunction(lf)))
            .Method("registerObserver", (NotifacitionCenter n, string type, LuaFunctionRef lf) =>
                n.registerObserver(type, null, new ScriptFunction(lf)))
            .Method("removeObserver", (NotifacitionCenter n, string key) => n.removeObserver(key))
            .Method("removeObserver", (NotifacitionCenter n, string key, object handle) => n.removeObserver(key, handle as EventListenerDelegate))
            .Method("removeAllObservers", (NotifacitionCenter n) => n.removeAllObservers())
            .Method("postNotification", (NotifacitionCenter n, NotifyEvent e) => n.postNotification(e))
            .Raw("postNotification", PostByName)
            .Describe("getInstance", "The one notification centre of the process.")
            .Describe("registerObserver", "Calls lf (with lt first when given, then the posted values' array) on each post of type; gives the handle removeObserver takes.")
            .Describe("removeObserver", "Removes every observer of key, or only the one handle stands for.")
            .Describe("removeAllObservers", "Removes every observer of every name.")
            .Describe("postNotification", "Calls the observers of a name with the values after it (or of a NotifyEvent's Type); an observer's error ends the post.")
            .Register();

        lua.RegisterClass<NotifyEvent>("NotifyEvent")
            .Constructor((string type, LuaTableRef? sender, LuaFunctionRef? func) =>
                new NotifyEvent(type, sender == null ? null : new ScriptTable(sender), func == null ? null : new ScriptFunction(func)))
            .Constructor((string type, LuaTableRef? sender) => new NotifyEvent(type, sender == null ? null : new ScriptTable(sender)))
            .Property("Type", e => e.Type, (e, v) => e.Type = v ?? "")
            .Property("Sender", e => (e.Sender as ScriptTable)?.Table, (e, v) => e.Sender = v == null ? null : new ScriptTable(v))
            .Property("Func", e => (e.Func as ScriptFunction)?.Function, (e, v) => e.Func = v == null ? null : new ScriptFunction(v))
            .Describe("New", "A notification record of name type, with a sender table and a function when given.")
            .Describe("Type", "The notification's name, which observers registered for.")
            .Describe("Sender", "The table that sent it, nil for none.")
            .Describe("Func", "A function carried with it, nil for none.")
            .Register();

        lua.RegisterClass<EventListenerDelegate>("EventListenerDelegate").Register();
    }

    /// <summary>postNotification(name, ...): the values after the name arrive as the argument array.</summary>
    private static int PostByName(LuaState state, IntPtr L)
    {
        var center = state.ToObject(L, 1) as NotifacitionCenter ?? NotifacitionCenter.getInstance();
        var first = state.ToObject(L, 2);
        if (first is NotifyEvent e)
        {
            center.postNotification(e);
            return 0;
        }
        var name = first as string ?? throw new ArgumentException("postNotification needs a name");
        var args = RawCalls.ValuesFrom(state, L, 3);
        center.postNotification(name, args);
        return 0;
    }

    public static void RegisterAppConst(LuaState lua)
    {
        lua.RegisterStatic("AppConst", Namespace)
            .StaticProperty("DebugMode", () => AppConst.DebugMode)
            .StaticProperty("UpdateMode", () => AppConst.UpdateMode)
            .StaticProperty("LuaBundleMode", () => AppConst.LuaBundleMode)
            .StaticProperty("BundleMode", () => AppConst.BundleMode)
            .StaticProperty("LuaByteMode", () => AppConst.LuaByteMode)
            .StaticProperty("TimerInterval", () => AppConst.TimerInterval)
            .StaticProperty("GameFrameRate", () => AppConst.GameFrameRate)
            .StaticProperty("AppName", () => AppConst.AppName)
            .StaticProperty("LuaBundleTempDir", () => AppConst.LuaBundleTempDir)
            .StaticProperty("ExtName", () => AppConst.ExtName)
            .StaticProperty("AppPrefix", () => AppConst.AppPrefix)
            .StaticProperty("saveDir", () => AppConst.saveDir, v => AppConst.saveDir = v)
            .StaticProperty("injectionFilesPath", () => AppConst.injectionFilesPath, v => AppConst.injectionFilesPath = v)
            .StaticProperty("hallFileDir", () => AppConst.hallFileDir, v => AppConst.hallFileDir = v)
            .StaticProperty("hallABFileDir", () => AppConst.hallABFileDir, v => AppConst.hallABFileDir = v)
            .StaticProperty("gameFileDir", () => AppConst.gameFileDir, v => AppConst.gameFileDir = v)
            .StaticProperty("gameABSaveDir", () => AppConst.gameABSaveDir, v => AppConst.gameABSaveDir = v)
            .StaticProperty("UpdateURL", () => AppConst.UpdateURL, v => AppConst.UpdateURL = v ?? "")
            .StaticProperty("ServiceURL", () => AppConst.ServiceURL, v => AppConst.ServiceURL = v ?? "")
            .StaticProperty("HallResVersionCode", () => AppConst.HallResVersionCode, v => AppConst.HallResVersionCode = v)
            .StaticProperty("HTTP_URL", () => AppConst.HTTP_URL, v => AppConst.HTTP_URL = v ?? "")
            .StaticProperty("HTTPWebServerURL", () => AppConst.HTTPWebServerURL, v => AppConst.HTTPWebServerURL = v ?? "")
            .StaticProperty("IsNewVersionClearRes", () => AppConst.IsNewVersionClearRes, v => AppConst.IsNewVersionClearRes = v)
            .StaticProperty("ScreenWidth", () => AppConst.ScreenWidth, v => AppConst.ScreenWidth = v)
            .StaticProperty("ScreenHeight", () => AppConst.ScreenHeight, v => AppConst.ScreenHeight = v)
            .StaticProperty("Platform", () => AppConst.Platform, v => AppConst.Platform = v)
            .StaticProperty("PlatformIntPtrSize", () => AppConst.PlatformIntPtrSize, v => AppConst.PlatformIntPtrSize = v)
            .StaticProperty("PackageID", () => AppConst.PackageID)
            .StaticProperty("WebUrl", () => AppConst.WebUrl)
            .StaticProperty("FrameworkRoot", () => AppConst.FrameworkRoot)
            .Describe("DebugMode", "Build switch: false in this build.")
            .Describe("UpdateMode", "Build switch: true, the hall and games update from the update server.")
            .Describe("LuaBundleMode", "Build switch: false, scripts are loose files rather than bundled.")
            .Describe("BundleMode", "Build switch: true, content comes from bundles.")
            .Describe("LuaByteMode", "Build switch: false, scripts are source rather than bytecode.")
            .Describe("TimerInterval", "Seconds between the host's timer ticks (1).")
            .Describe("GameFrameRate", "Frames per second set at start (30).")
            .Describe("AppName", "The application's name, \"Skeinwork\"; Util.DataPath is named after it.")
            .Describe("LuaBundleTempDir", "The folder name bundled scripts would be unpacked to (\"TempLua/\").")
            .Describe("ExtName", "The file extension of content bundles (\".orbpack\").")
            .Describe("AppPrefix", "The prefix of the application's own names (\"Skeinwork_\").")
            .Describe("saveDir", "The folder generated binding files are written to.")
            .Describe("injectionFilesPath", "The folder of binding injection files beside the program.")
            .Describe("hallFileDir", "The folder of the hall's bundled content beside the program.")
            .Describe("hallABFileDir", "The folder the hall's bundles are saved to.")
            .Describe("gameFileDir", "The prefix of a sub-game's bundled content folder beside the program (+ its number).")
            .Describe("gameABSaveDir", "The prefix of the folder a sub-game's bundles are saved to (+ its number).")
            .Describe("UpdateURL", "The update server's address, from Config/config.xml and then the remote configuration.")
            .Describe("ServiceURL", "The customer service system's address, from the remote configuration.")
            .Describe("HallResVersionCode", "The hall's content version the operator announced at start.")
            .Describe("HTTP_URL", "The API server's address, from the remote configuration.")
            .Describe("HTTPWebServerURL", "The web server's address, from the remote configuration.")
            .Describe("IsNewVersionClearRes", "When true, a new client version clears the installed content at start.")
            .Describe("ScreenWidth", "The window width in pixels kept at start and by Util.SetResolution.")
            .Describe("ScreenHeight", "The window height in pixels kept at start and by Util.SetResolution.")
            .Describe("Platform", "The platform code scripts branch on, set once at start.")
            .Describe("PlatformIntPtrSize", "The process's pointer size in bits: 64 or 32; sub-game scripts are picked by it.")
            .Describe("PackageID", "The distribution channel as a number; 100 when it is not a decimal integer.")
            .Describe("WebUrl", "The root of the hall's content on the update server (UpdateURL .. \"/Android/\").")
            .Describe("FrameworkRoot", "The folder of the host's framework files beside the program.")
            .Describe("GetPackageID", "As PackageID.")
            .Static("GetPackageID", () => AppConst.GetPackageID())
            .Register();
    }

    public static void RegisterLuaManager(LuaState lua)
    {
        lua.RegisterClass<TavroLuaManager>("TavroLuaManager", Namespace)
            .StaticProperty("Instance", () => TavroLuaManager.Instance)
            .Method("InitStart", (TavroLuaManager m) => m.InitStart())
            .Method("DoFile", (TavroLuaManager m, string f) => m.DoFile(f))
            .RawMethod("CallFunction", CallFunctionFromScript, typeof(object), new("name", typeof(string)), new("...", typeof(object), true))
            .Method("LuaGC", (TavroLuaManager m) => m.LuaGC())
            .Method("Close", (TavroLuaManager m) => m.Close())
            .Method("AddLuaSearchPath", (TavroLuaManager m, string p) => m.AddLuaSearchPath(p))
            .Method("RemoveLuaSearchPath", (TavroLuaManager m, string p) => m.RemoveLuaSearchPath(p))
            .Method("GameLuaSearchPathHandler", (TavroLuaManager m, bool add, int gameID, int resID) => m.GameLuaSearchPathHandler(add, gameID, resID))
            .Method("StopAllCoroutineByLua", (TavroLuaManager m) => m.StopAllCoroutineByLua())
            .Describe("Instance", "The script manager, nil before it is made.")
            .Describe("InitStart", "Adds the hall's script folder, starts the runtime, runs \"Main\" and starts the ticks (the host calls it).")
            .Describe("CallFunction", "Calls a global function by a possibly dotted name (\"LuaStart.Init\") with the remaining arguments and gives its results; nothing when absent.")
            .Describe("Close", "Closes the script state, at the frame's next safe point when asked from a script.")
            .Describe("StopAllCoroutineByLua", "Ends every pending script wait without resuming it.")
            .Describe("DoFile", "Runs a script file of the search folders by name (\"Logic/LuaStart\", no extension).")
            .Describe("AddLuaSearchPath", "Adds a folder the scripts' require searches, before the others.")
            .Describe("RemoveLuaSearchPath", "Takes a folder added with AddLuaSearchPath out of the search.")
            .Describe("GameLuaSearchPathHandler", "Adds (true) or removes (false) sub-game resID's lua/TypeN folder (N = gameID) to the search, so require \"GameMain\" finds its main script.")
            .Describe("LuaGC", "Runs a full collection of the script state now.")
            .Register();
    }

    private static int CallFunctionFromScript(LuaState state, IntPtr L)
    {
        var m = state.ToObject(L, 1) as TavroLuaManager ?? throw new ArgumentException("CallFunction needs the manager");
        var name = state.ToObject(L, 2) as string ?? throw new ArgumentException("CallFunction needs a function name");
        var args = RawCalls.ValuesFrom(state, L, 3);
        var results = m.CallFunction(name, args);
        return RawCalls.PushResults(state, L, results);
    }
}
