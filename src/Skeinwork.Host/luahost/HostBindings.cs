using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.Resources;
using Skeinwork.Startup;
using U = Skeinwork.Util.Util;

namespace Skeinwork.LuaHost;

/// <summary>The host classes scripts may use; each layer's classes are registered here or through Registering.</summary>
public static class HostBindings
{
    public const string Namespace = "Skeinwork";

    public static void Register(LuaState lua)
    {
        EngineBindings.Register(lua);
        UiBindings.Register(lua);

        lua.RegisterClass<Base>("Base").Register();
        lua.RegisterClass<Manager>("Manager").Register();

        RegisterNotifications(lua);
        RegisterAppConst(lua);
        RegisterUtil(lua);
        RegisterManagers(lua);
        RegisterText(lua);
        NetBindings.Register(lua);
        TextBindings.Register(lua);
        Bridges.BridgeBindings.Register(lua);
        Net.WebServiceBindings.Register(lua);
        PhysicsBindings.Register(lua);
        ModelBindings.Register(lua);
        Bridges.Social.SocialBindings.Register(lua);
        Bridges.Reports.ReportBindings.Register(lua);
        Bridges.Attribution.AttributionBindings.Register(lua);
        Bridges.WebView.WebViewBindings.Register(lua);
        LuaHelperBindings.Register(lua);
        Startup.GameSelectItemBindings.Register(lua);
        ListenerBindings.Register(lua);
        Presentation.PresentationBindings.Register(lua);
    }

    private static void RegisterText(LuaState lua)
    {
        lua.RegisterStatic("UIPersianUtils")
            .Static("ContainsArabic", (string t) => Text.UIPersianUtils.ContainsArabic(t ?? ""))
            .Static("IsRTL", (string t) => Text.UIPersianUtils.IsRTL(t ?? ""))
            .Static("ToALBPersian", (string t) => Text.UIPersianUtils.ToALBPersian(t ?? ""))
            .Static("ToALBPersianAutoMark", (string t) => Text.UIPersianUtils.ToALBPersianAutoMark(t ?? ""))
            .Static("ToALBPersianWithMeta", (string t) => Text.UIPersianUtils.ToALBPersianWithMeta(t))
            .Register();
        lua.RegisterStatic("ArabicShaper")
            .Static("Convert", (string t) => Text.ArabicShaper.Convert(t ?? ""))
            .Static("Convert", (string t, bool diacritics) => Text.ArabicShaper.Convert(t ?? "", diacritics))
            .Static("Convert", (string t, bool diacritics, bool arabicDigits) => Text.ArabicShaper.Convert(t ?? "", diacritics, arabicDigits))
            .Register();
    }

    private static void RegisterNotifications(LuaState lua)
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
            .Register();

        lua.RegisterClass<NotifyEvent>("NotifyEvent")
            .Constructor((string type, LuaTableRef? sender, LuaFunctionRef? func) =>
                new NotifyEvent(type, sender == null ? null : new ScriptTable(sender), func == null ? null : new ScriptFunction(func)))
            .Constructor((string type, LuaTableRef? sender) => new NotifyEvent(type, sender == null ? null : new ScriptTable(sender)))
            .Property("Type", e => e.Type, (e, v) => e.Type = v ?? "")
            .Property("Sender", e => (e.Sender as ScriptTable)?.Table, (e, v) => e.Sender = v == null ? null : new ScriptTable(v))
            .Property("Func", e => (e.Func as ScriptFunction)?.Function, (e, v) => e.Func = v == null ? null : new ScriptFunction(v))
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
        var args = ValuesFrom(state, L, 3);
        center.postNotification(name, args);
        return 0;
    }

    private static void RegisterAppConst(LuaState lua)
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
            .Static("GetPackageID", () => AppConst.GetPackageID())
            .Register();
    }

    private static void RegisterUtil(LuaState lua) => Util.UtilBindings.Register(lua);

    /// <summary>Util.CallMethod(module, func, ...) from a script: the results come back as the call's results.</summary>
    internal static int CallMethodFromScript(LuaState state, IntPtr L)
    {
        var module = state.ToObject(L, 1) as string ?? throw new ArgumentException("CallMethod needs a module name");
        var func = state.ToObject(L, 2) as string ?? throw new ArgumentException("CallMethod needs a function name");
        var args = ValuesFrom(state, L, 3);
        var results = U.CallMethod(module, func, args);
        return PushResults(state, L, results);
    }

    private static void RegisterManagers(LuaState lua)
    {
        lua.RegisterClass<TavroLuaManager>("TavroLuaManager", Namespace)
            .StaticProperty("Instance", () => TavroLuaManager.Instance)
            .Method("InitStart", (TavroLuaManager m) => m.InitStart())
            .Method("DoFile", (TavroLuaManager m, string f) => m.DoFile(f))
            .Raw("CallFunction", CallFunctionFromScript)
            .Method("LuaGC", (TavroLuaManager m) => m.LuaGC())
            .Method("Close", (TavroLuaManager m) => m.Close())
            .Method("AddLuaSearchPath", (TavroLuaManager m, string p) => m.AddLuaSearchPath(p))
            .Method("RemoveLuaSearchPath", (TavroLuaManager m, string p) => m.RemoveLuaSearchPath(p))
            .Method("GameLuaSearchPathHandler", (TavroLuaManager m, bool add, int gameID, int resID) => m.GameLuaSearchPathHandler(add, gameID, resID))
            .Method("StopAllCoroutineByLua", (TavroLuaManager m) => m.StopAllCoroutineByLua())
            .Describe("DoFile", "Runs a script file of the search folders by name (\"Logic/LuaStart\", no extension).")
            .Describe("AddLuaSearchPath", "Adds a folder the scripts' require searches, before the others.")
            .Describe("RemoveLuaSearchPath", "Takes a folder added with AddLuaSearchPath out of the search.")
            .Describe("GameLuaSearchPathHandler", "Adds (true) or removes (false) sub-game resID's lua/TypeN folder (N = gameID) to the search, so require \"GameMain\" finds its main script.")
            .Describe("LuaGC", "Runs a full collection of the script state now.")
            .Register();

        lua.RegisterClass<TavroThreadManager>("TavroThreadManager", Namespace)
            .Method("AddEvent", (TavroThreadManager m, ThreadEvent ev, LuaFunctionRef? f) =>
                m.AddEvent(ev, f == null ? null : OnMainThread(m, f)))
            .Register();
        lua.RegisterClass<ThreadEvent>("ThreadEvent")
            .Constructor(() => new ThreadEvent())
            .Property("Key", e => e.Key, (e, v) => e.Key = v ?? "")
            .Method("AddParam", (ThreadEvent e, object? v) => e.evParams.Add(v))
            .Register();
        lua.RegisterClass<NotiData>("NotiData")
            .Property("evName", d => d.evName)
            .Property("evParam", d => d.evParam)
            .Register();

        lua.RegisterClass<TavroGameManager>("TavroGameManager", Namespace)
            .StaticProperty("Instance", () => AppFacade.Instance.GetManager<TavroGameManager>(ManagerName.Game))
            .Property("MobileLoginData", m => m.MobileLoginData, (m, v) => m.MobileLoginData = v ?? "")
            .Method("CheckAppUpdate", (TavroGameManager m) => m.CheckAppUpdate())
            .Method("OnResourceInited", (TavroGameManager m) => m.OnResourceInited())
            .Method("OnUpdateHallAction", (TavroGameManager m) => m.OnUpdateHallAction())
            .Method("OnUpdateGameAction", (TavroGameManager m, int id) => m.OnUpdateGameAction(id))
            .Method("ResetEngineGameList", (TavroGameManager m) => m.ResetEngineGameList())
            .Method("AddEngineGameList", (TavroGameManager m, string kind, int v) => m.AddEngineGameList(kind, v))
            .Method("GetEngineGameVersionCode", (TavroGameManager m, string kind) => m.GetEngineGameVersionCode(kind))
            .Method("BeginExtract", (TavroGameManager m, string zip, string dir, int id) => m.BeginExtract(zip, dir, id))
            .Method("BeginMainExtract", (TavroGameManager m, string zip, string dir, int id) => m.BeginMainExtract(zip, dir, id))
            .Method("CheckResIsInstall", (TavroGameManager m, int id) => m.CheckResIsInstall(id))
            .Method("CheckGameResNeedUpdate", (TavroGameManager m, int id) => m.CheckGameResNeedUpdate(id))
            .Method("GetLoaclResVersionCode", (TavroGameManager m, int id) => m.GetLoaclResVersionCode(id))
            .Method("GetServerResVersionCode", (TavroGameManager m, int id) => m.GetServerResVersionCode(id))
            .Method("SaveLocalResVersion", (TavroGameManager m, int id, int code) => m.SaveLocalResVersion(id, code))
            .Method("GetLocalFiles", (TavroGameManager m, int id) => m.GetLocalFiles(id))
            .Method("SaveLocalFiles", (TavroGameManager m, int id, string text) => m.SaveLocalFiles(id, text))
            .Method("GetResWebUrl", (TavroGameManager m, int id) => m.GetResWebUrl(id))
            .Method("GetResLocalUrl", (TavroGameManager m, int id) => m.GetResLocalUrl(id))
            .Method("GetGameMD5", (TavroGameManager m, int id) => m.GetGameMD5(id))
            .Method("SaveGameMD5", (TavroGameManager m, int id, string text) => m.SaveGameMD5(id, text))
            .Method("OnDownloadZIPRes", (TavroGameManager m, int id, LuaFunctionRef? done) =>
                m.OnDownloadZIPRes(id, done == null ? null : () => done.Call()))
            .Method("OnUpdateRes", (TavroGameManager m, int id) => m.OnUpdateRes(id))
            .Method("OnDownloadGameZips", (TavroGameManager m, int id) => m.OnDownloadGameZips(id))
            .Method("OnUpdateGameZips", (TavroGameManager m, int id) => m.OnUpdateGameZips(id))
            .Describe("OnUpdateGameAction", "Brings sub-game id up to date (first install: download and unpack its zip; then the file-by-file update); its tile's GameSelectItem gets each step.")
            .Describe("ResetEngineGameList", "Forgets the published versions announced with AddEngineGameList.")
            .Describe("AddEngineGameList", "Announces the published content version v of sub-game kind (its resource number as text), which OnUpdateGameAction brings the game to.")
            .Describe("GetEngineGameVersionCode", "The published version announced for kind, 0 when none was.")
            .Describe("CheckResIsInstall", "True when sub-game id has been installed in the data folder.")
            .Describe("CheckGameResNeedUpdate", "True when the installed version of sub-game id is older than the one announced.")
            .Describe("GetLoaclResVersionCode", "The installed content version of unit id (0 the hall), 0 when not installed.")
            .Describe("GetServerResVersionCode", "The published content version of unit id as the operator announced it.")
            .WithSockets()
            .Register();

        lua.RegisterStatic("Singleton_TavroLanguageManager")
            .StaticProperty("Instance", () => TavroLanguageManager.Instance)
            .Register();
        lua.RegisterClass<TavroLanguageManager>("TavroLanguageManager")
            .StaticProperty("Instance", () => TavroLanguageManager.Instance)
            .Property("LanguageIndex", m => m.LanguageIndex, (m, v) => m.LanguageIndex = v)
            .Method("AddLanguage", (TavroLanguageManager m, string key, LuaTableRef texts) => m.AddLanguage(key, Strings(texts)))
            .Method("RemoveLanguage", (TavroLanguageManager m, string key) => m.RemoveLanguage(key))
            .Method("GetLanguageByKey", (TavroLanguageManager m, string key) => m.GetLanguageByKey(key))
            .Method("ProcessRTLText", (TavroLanguageManager m, string? text, bool bb) => m.ProcessRTLText(text, bb))
            .Method("SetLabelToArabic", (TavroLanguageManager m, Engine.UI.Label? label) => m.SetLabelToArabic(label))
            .Register();
        lua.RegisterEnum<LanguageList>();
        RegisterLoading(lua);

        RegisterResources(lua);
        LuaBehaviourBindings.Register(lua);
        GameResourceBindings.Register(lua);
        SoundBindings.Register(lua);
    }

    /// <summary>The values of a raw call from stack slot <paramref name="first"/> to the top.</summary>
    internal static object?[] ValuesFrom(LuaState state, IntPtr L, int first)
    {
        int top = Lua.Native.LuaNative.lua_gettop(L);
        var values = new object?[Math.Max(0, top - first + 1)];
        for (int i = first; i <= top; i++) values[i - first] = state.ToObject(L, i);
        return values;
    }

    /// <summary>Pushes a call's results as the raw function's own; none for a call that found nothing.</summary>
    internal static int PushResults(LuaState state, IntPtr L, object?[]? results)
    {
        if (results == null) return 0;
        if (results.Length > 8 && Lua.Native.LuaNative.lua_checkstack(L, results.Length) == 0)
            throw new InvalidOperationException("too many results for the script stack");
        foreach (var r in results) state.Push(L, r);
        return results.Length;
    }

    /// <summary>A script's list of texts (1 to n) as an array.</summary>
    private static string[] Strings(LuaTableRef t)
    {
        var list = new string[t.Length];
        for (int i = 0; i < list.Length; i++) list[i] = t.Get<string>(i + 1) ?? "";
        return list;
    }

    private static void RegisterLoading(LuaState lua)
    {
        lua.RegisterEnum<LoadingProgressType>();
        lua.RegisterStatic("Singleton_TavroLoadingManager").StaticProperty("Instance", () => TavroLoadingManager.Instance).Register();
        lua.RegisterClass<TavroLoadingManager>("TavroLoadingManager")
            .StaticProperty("Instance", () => TavroLoadingManager.Instance)
            .Field("LoadingGroup", m => m.LoadingGroup, (m, v) => m.LoadingGroup = v)
            .Field("LoadedProgress", m => m.LoadedProgress, (m, v) => m.LoadedProgress = v)
            .Field("LabelExtract", m => m.LabelExtract, (m, v) => m.LabelExtract = v)
            .Field("SystemTipsUI", m => m.SystemTipsUI, (m, v) => m.SystemTipsUI = v)
            .Field("SystemBoxUI", m => m.SystemBoxUI, (m, v) => m.SystemBoxUI = v)
            .Field("TipsTweenPos", m => m.TipsTweenPos, (m, v) => m.TipsTweenPos = v)
            .Field("progressType", m => m.progressType, (m, v) => m.progressType = v)
            .Field("mRecordTime", m => m.mRecordTime, (m, v) => m.mRecordTime = v)
            .Field("FileDownloadCount", m => m.FileDownloadCount, (m, v) => m.FileDownloadCount = v)
            .Field("FileDownloadAllCount", m => m.FileDownloadAllCount, (m, v) => m.FileDownloadAllCount = v)
            .Field("zipDownloader", m => m.zipDownloader, (m, v) => m.zipDownloader = v)
            .Field("zipDownloading", m => m.zipDownloading, (m, v) => m.zipDownloading = v)
            .Property("RyFont", m => m.RyFont)
            .Method("LoadLocalHttpConfig", (TavroLoadingManager m) => m.LoadLocalHttpConfig())
            .Method("LoadConfig", (TavroLoadingManager m, string text) => m.LoadConfig(text))
            .Method("LoadGameConfig", (TavroLoadingManager m) => m.LoadGameConfig())
            .Method("ShowLoading", (TavroLoadingManager m, bool show, LoadingProgressType t) => m.ShowLoading(show, t))
            .Method("ShowExtract", (TavroLoadingManager m, bool show, LoadingProgressType t) => m.ShowExtract(show, t))
            .Method("ResetProgressValue", (TavroLoadingManager m) => m.ResetProgressValue())
            .Method("SetFont", (TavroLoadingManager m) => m.SetFont())
            .Method("InitSystemBox", (TavroLoadingManager m) => m.InitSystemBox())
            .Method("ShowMsgTips", (TavroLoadingManager m, string tips, float time) => m.ShowMsgTips(tips, time))
            .Method("ShowSystemBox", (TavroLoadingManager m, string text, LuaFunctionRef? sure, LuaFunctionRef? cancel) =>
                m.ShowSystemBox(text, sure == null ? null : () => sure.Call(), cancel == null ? null : () => cancel.Call()))
            .Method("LoadWWWText", (TavroLoadingManager m, string url, LuaTableRef? lt, LuaFunctionRef? f) => m.LoadWWWText(url, lt, f))
            .Register();
        lua.RegisterClass<Presentation.DelayAction>("DelayAction")
            .Method("SetEnabledAction", (Presentation.DelayAction d, float time, LuaFunctionRef? f) => d.SetEnabledAction(time, f == null ? null : () => f.Call()))
            .Method("SetDestoryAction", (Presentation.DelayAction d, float time, LuaFunctionRef? f) => d.SetDestoryAction(time, f == null ? null : () => f.Call()))
            .Method("ExcuteAction", (Presentation.DelayAction d, float time) => d.ExcuteAction(time))
            .Method("CancelAction", (Presentation.DelayAction d) => d.CancelAction())
            .Register();
    }

    private static void RegisterResources(LuaState lua)
    {
        lua.RegisterEnum<ResType>();
        lua.RegisterClass<TavroResourceManager>("TavroResourceManager", Namespace)
            .StaticProperty("Instance", () => AppFacade.Instance.GetManager<TavroResourceManager>(ManagerName.Resource))
            .Method("Initialize", (TavroResourceManager m, LuaFunctionRef? f) => m.Initialize(f == null ? null : () => f.Call()))
            .Method("BuildPath", (TavroResourceManager m, string path, ResType type) => m.BuildPath(path, type))
            .Method("GetGameLuaPath", (TavroResourceManager m, int id) => m.GetGameLuaPath(id))
            .Method("LoadSceneObjectRes", (TavroResourceManager m, string path, LuaFunctionRef? f) => m.LoadSceneObjectRes(path, ScriptCallbacks.Once<Engine.Scene.SceneObject>(f)))
            .Method("LoadSceneObjectRes", (TavroResourceManager m, string path, LuaFunctionRef? f, bool unload) => m.LoadSceneObjectRes(path, ScriptCallbacks.Once<Engine.Scene.SceneObject>(f), unload))
            .Method("LoadTextureRes", (TavroResourceManager m, string path, LuaFunctionRef? f) => m.LoadTextureRes(path, ScriptCallbacks.Once<Engine.Content.TextureAsset?>(f)))
            .Method("LoadTextureRes", (TavroResourceManager m, string path, LuaFunctionRef? f, bool unload) => m.LoadTextureRes(path, ScriptCallbacks.Once<Engine.Content.TextureAsset?>(f), unload))
            .Method("LoadAudioClipRes", (TavroResourceManager m, string path, LuaFunctionRef? f) => m.LoadAudioClipRes(path, ScriptCallbacks.Once<Engine.Content.AudioAsset?>(f)))
            .Method("LoadAudioClipRes", (TavroResourceManager m, string path, LuaFunctionRef? f, bool unload) => m.LoadAudioClipRes(path, ScriptCallbacks.Once<Engine.Content.AudioAsset?>(f), unload))
            .Method("LoadTextAssetRes", (TavroResourceManager m, string path, LuaFunctionRef? f) => m.LoadTextAssetResBytes(path, ScriptCallbacks.Once<byte[]>(f)))
            .Method("EncryptAB", (TavroResourceManager m, string resPath, LuaFunctionRef? f) => m.EncryptAB(resPath, ScriptCallbacks.Once<Engine.Content.AssetBundle?>(f)))
            .Method("LoadGameResComplete", (TavroResourceManager m, string resPath, object? obj) => m.LoadGameResComplete(resPath, obj))
            .Method("AddBundleCache", (TavroResourceManager m, string resPath, Engine.Content.AssetBundle? b) => m.AddBundleCache(resPath, b))
            .Method("AddResCache", (TavroResourceManager m, string resPath, object? obj) => m.AddResCache(resPath, obj))
            .Method("GetAssetBundle", (TavroResourceManager m, string keyPath) => m.GetAssetBundle(keyPath))
            .Method("UnloadAB", (TavroResourceManager m, string path) => m.UnloadAB(path))
            .Method("UnloadABFullPath", (TavroResourceManager m, string path) => m.UnloadABFullPath(path))
            .Method("DeleteAB", (TavroResourceManager m, string path) => m.DeleteAB(path))
            .Method("DeleteABFullPath", (TavroResourceManager m, string path) => m.DeleteABFullPath(path))
            .Method("DeleteAllAB", (TavroResourceManager m) => m.DeleteAllAB())
            .Method("CheckExtendExists", (TavroResourceManager m, string path, LuaTableRef? ext) => m.CheckExtendExists(path, ext == null ? null : Strings(ext)))
            .Method("ResourceLoad", (TavroResourceManager m, string path) => m.ResourceLoad(path))
            .Method("ResourceLoad", (TavroResourceManager m, string path, string? cls) => m.ResourceLoad(path, cls))
            .Property("ResExtends", m => m.ResExtends, (m, v) => m.ResExtends = v ?? new())
            .Register();
        // ResExtends as scripts index it: resExtends[ResType.texture] = { ".png", ".jpg" }.
        lua.RegisterClass<Dictionary<ResType, string[]>>("")
            .Property("Count", d => d.Count)
            .Method("ContainsKey", (Dictionary<ResType, string[]> d, ResType k) => d.ContainsKey(k))
            .Method("get_Item", (Dictionary<ResType, string[]> d, ResType k) => d.TryGetValue(k, out var v) ? v : null)
            .Method("set_Item", (Dictionary<ResType, string[]> d, ResType k, LuaTableRef? v) => d[k] = v == null ? [] : Strings(v))
            .Method("Remove", (Dictionary<ResType, string[]> d, ResType k) => d.Remove(k))
            .Method("Clear", (Dictionary<ResType, string[]> d) => d.Clear())
            .Register();
        // The pending bundle load handed to observers of a decrypting load's notification.
        lua.RegisterClass<Engine.Content.BundleLoadOperation>("AssetBundleCreateRequest")
            .Property("progress", o => o.Progress)
            .Property("isDone", o => o.IsDone)
            .Property("assetBundle", o => o.Bundle)
            .Register();
        lua.RegisterClass<Engine.Content.AssetBundle>("AssetBundle")
            .Property("name", b => b.Name)
            .Method("Unload", (Engine.Content.AssetBundle b, bool all) => b.Unload(all))
            .Register();
        lua.RegisterClass<Engine.Content.TextAsset>("TextAsset")
            .Property("text", t => t.Text)
            .Property("bytes", t => t.Bytes)
            .Register();
    }

    /// <summary>
    /// A script callback for results produced on the worker's thread: each call is handed to the main thread, where
    /// the script state may be used.
    /// </summary>
    private static Action<NotiData> OnMainThread(TavroThreadManager m, LuaFunctionRef f)
    {
        var queue = m.World.MainThread;
        return d => queue.Post(() =>
        {
            if (f.IsLive) f.Call(d);
        });
    }

    private static int CallFunctionFromScript(LuaState state, IntPtr L)
    {
        var m = state.ToObject(L, 1) as TavroLuaManager ?? throw new ArgumentException("CallFunction needs the manager");
        var name = state.ToObject(L, 2) as string ?? throw new ArgumentException("CallFunction needs a function name");
        var args = ValuesFrom(state, L, 3);
        var results = m.CallFunction(name, args);
        return PushResults(state, L, results);
    }
}
