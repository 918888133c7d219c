using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using Skeinwork.LuaHost;
using Skeinwork.Net;

namespace Skeinwork.Startup;

/// <summary>What scripts see of the start-up managers: the worker thread, the game manager, languages and loading.</summary>
public static class StartupBindings
{
    private const string Namespace = HostBindings.Namespace;

    public static void Register(LuaState lua)
    {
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
            .Method("AddLanguage", (TavroLanguageManager m, string key, LuaTableRef texts) => m.AddLanguage(key, RawCalls.Strings(texts)))
            .Method("RemoveLanguage", (TavroLanguageManager m, string key) => m.RemoveLanguage(key))
            .Method("GetLanguageByKey", (TavroLanguageManager m, string key) => m.GetLanguageByKey(key))
            .Method("ProcessRTLText", (TavroLanguageManager m, string? text, bool bb) => m.ProcessRTLText(text, bb))
            .Method("SetLabelToArabic", (TavroLanguageManager m, Engine.UI.Label? label) => m.SetLabelToArabic(label))
            .Register();
        lua.RegisterEnum<LanguageList>();
        RegisterLoading(lua);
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
            .Method("LoadWWWText", (TavroLoadingManager m, string url, LuaTableRef? lt, LuaFunctionRef? f) => m.LoadWWWText(ScriptSandbox.NetworkAddress(url, "LoadWWWText"), lt, f))
            .Register();
        lua.RegisterClass<Presentation.DelayAction>("DelayAction")
            .Method("SetEnabledAction", (Presentation.DelayAction d, float time, LuaFunctionRef? f) => d.SetEnabledAction(time, f == null ? null : () => f.Call()))
            .Method("SetDestoryAction", (Presentation.DelayAction d, float time, LuaFunctionRef? f) => d.SetDestoryAction(time, f == null ? null : () => f.Call()))
            .Method("ExcuteAction", (Presentation.DelayAction d, float time) => d.ExcuteAction(time))
            .Method("CancelAction", (Presentation.DelayAction d) => d.CancelAction())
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

    /// <summary>The game manager's socket registry members, added to its class binding.</summary>
    private static LuaClassBuilder<TavroGameManager> WithSockets(this LuaClassBuilder<TavroGameManager> b) =>
        b.Method("SetGameSocketComp", (TavroGameManager m, string name, string script, SocketClient client) => m.SetGameSocketComp(name, script, client))
            .Property("GameSocketList", m => m.GameSocketList, (m, v) => m.GameSocketList = v);
}
