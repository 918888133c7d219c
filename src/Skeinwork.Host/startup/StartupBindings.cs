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
            .Describe("AddEvent", "Queues job ev on the worker thread; f gets each NotiData result, on the main thread.")
            .Register();
        lua.RegisterClass<ThreadEvent>("ThreadEvent")
            .Constructor(() => new ThreadEvent())
            .Property("Key", e => e.Key, (e, v) => e.Key = v ?? "")
            .Method("AddParam", (ThreadEvent e, object? v) => e.evParams.Add(v))
            .Describe("New", "A new empty job for the worker thread.")
            .Describe("Key", "What the worker does: \"UpdateExtract\" or \"UpdateDownload\".")
            .Describe("AddParam", "Appends a parameter of the job (the paths, the address).")
            .Register();
        lua.RegisterClass<NotiData>("NotiData")
            .Property("evName", d => d.evName)
            .Property("evParam", d => d.evParam)
            .Describe("evName", "The notification's name.")
            .Describe("evParam", "The value it carries (a progress text, a resource number), or nil.")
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
            .Describe("Instance", "The game manager, nil before the framework made it.")
            .Describe("MobileLoginData", "A text the login flow keeps for the scripts; nil is taken as \"\".")
            .Describe("CheckAppUpdate", "A task (StartTask runs it): asks the web server whether the client is current and learns the hall's content version, then updates the hall.")
            .Describe("OnResourceInited", "The content is ready: starts the scripts and hands the client to them (the host calls it).")
            .Describe("OnUpdateHallAction", "Brings the hall up to date: the file-by-file update when installed, else installs its shipped or downloaded zip.")
            .Describe("BeginExtract", "Unpacks zip into the content root on the worker thread (dir is not used); each step is posted as a notification.")
            .Describe("BeginMainExtract", "Unpacks zip into dir on a thread of its own; its end is posted as a notification.")
            .Describe("SaveLocalResVersion", "Records code as the installed content version of unit id.")
            .Describe("GetLocalFiles", "The installed file list (files.txt) of unit id; \"\" when absent.")
            .Describe("SaveLocalFiles", "Records text as the installed file list of unit id; nothing for \"\".")
            .Describe("GetResWebUrl", "The address unit id's files are fetched from on the update server, ending with \"/\".")
            .Describe("GetResLocalUrl", "The folder unit id is installed in, ending with \"/\".")
            .Describe("GetGameMD5", "The recorded checksum of sub-game id's zip; \"\" when absent.")
            .Describe("SaveGameMD5", "Records text as the checksum of sub-game id's zip; nothing for \"\".")
            .Describe("OnDownloadZIPRes", "A task (StartTask runs it): downloads unit id's whole zip and installs it; done runs once unpacking started.")
            .Describe("OnUpdateRes", "A task (StartTask runs it): fetches the files of unit id that differ from the server's list, checking each; an interrupted update resumes.")
            .Describe("OnDownloadGameZips", "A task (StartTask runs it): fetches sub-game id's zip checksum, then downloads, checks and installs the zip.")
            .Describe("OnUpdateGameZips", "A task (StartTask runs it): nothing when id is current; the file update when its zip is unchanged, else the zip again.")
            .Describe("OnUpdateGameAction", "Brings sub-game id up to date (first install: download and unpack its zip; then the file-by-file update); its tile's GameSelectItem gets each step.")
            .Describe("ResetEngineGameList", "Forgets the published versions announced with AddEngineGameList.")
            .Describe("AddEngineGameList", "Announces the published content version v of sub-game kind (its resource number as text), which OnUpdateGameAction brings the game to.")
            .Describe("GetEngineGameVersionCode", "The published version announced for kind, 0 when none was.")
            .Describe("CheckResIsInstall", "True when sub-game id has been installed in the data folder.")
            .Describe("CheckGameResNeedUpdate", "True when the installed version of sub-game id differs from the one announced.")
            .Describe("GetLoaclResVersionCode", "The installed content version of unit id (0 the hall); -1 when not installed or unreadable.")
            .Describe("GetServerResVersionCode", "The published content version of unit id as the operator announced it.")
            .WithSockets()
            .Register();

        lua.RegisterStatic("Singleton_TavroLanguageManager")
            .StaticProperty("Instance", () => TavroLanguageManager.Instance)
            .Describe("Instance", "The language manager, nil before it is made.")
            .Register();
        lua.RegisterClass<TavroLanguageManager>("TavroLanguageManager")
            .StaticProperty("Instance", () => TavroLanguageManager.Instance)
            .Property("LanguageIndex", m => m.LanguageIndex, (m, v) => m.LanguageIndex = v)
            .Method("AddLanguage", (TavroLanguageManager m, string key, LuaTableRef texts) => m.AddLanguage(key, RawCalls.Strings(texts)))
            .Method("RemoveLanguage", (TavroLanguageManager m, string key) => m.RemoveLanguage(key))
            .Method("GetLanguageByKey", (TavroLanguageManager m, string key) => m.GetLanguageByKey(key))
            .Method("ProcessRTLText", (TavroLanguageManager m, string? text, bool bb) => m.ProcessRTLText(text, bb))
            .Method("SetLabelToArabic", (TavroLanguageManager m, Engine.UI.Label? label) => m.SetLabelToArabic(label))
            .Describe("Instance", "The language manager, nil before it is made.")
            .Describe("LanguageIndex", "The selected language (LanguageList), kept in the store; every start selects Arabic.")
            .Describe("AddLanguage", "Adds the texts of key, one per language in LanguageList order; a key already there is refused with an error line.")
            .Describe("RemoveLanguage", "Removes key and its texts.")
            .Describe("GetLanguageByKey", "The Arabic text of key; \"\" when key or its Arabic text is missing.")
            .Describe("ProcessRTLText", "text shaped for right-to-left display, keeping [markup] when bb; \"\" for nil.")
            .Describe("SetLabelToArabic", "Turns a label's right-to-left text into visual order in place, wrapping each line by itself.")
            .Register();
        lua.RegisterEnum<LanguageList>();
        RegisterLoading(lua);
    }

    private static void RegisterLoading(LuaState lua)
    {
        lua.RegisterEnum<LoadingProgressType>();
        lua.RegisterStatic("Singleton_TavroLoadingManager").StaticProperty("Instance", () => TavroLoadingManager.Instance)
            .Describe("Instance", "The loading screen's manager, nil before the first scene made it.").Register();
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
            .Describe("Instance", "The loading screen's manager, nil before the first scene made it.")
            .Describe("LoadingGroup", "The loading screen's object, shown and hidden by ShowLoading.")
            .Describe("LoadedProgress", "The loading screen's progress bar.")
            .Describe("LabelExtract", "The label under the bar that says what is happening.")
            .Describe("SystemTipsUI", "The short message's object ShowMsgTips shows (its child Label_Tips shows the text).")
            .Describe("SystemBoxUI", "The dialog ShowSystemBox shows (children Label_System, Grid/Button_OK and Grid/Button_Cancel).")
            .Describe("TipsTweenPos", "The tween that slides the short message in, replayed by ShowMsgTips.")
            .Describe("progressType", "The phase the screen shows (LoadingProgressType).")
            .Describe("mRecordTime", "When the current phase began, in seconds.")
            .Describe("FileDownloadCount", "Files fetched so far by the running update.")
            .Describe("FileDownloadAllCount", "Files the running update fetches in all.")
            .Describe("zipDownloader", "The running zip download's request, nil when none.")
            .Describe("zipDownloading", "True while a zip downloads.")
            .Describe("RyFont", "The shared font, nil before the first scene named it.")
            .Describe("LoadLocalHttpConfig", "A task (StartTask runs it): reads Config/config.xml from the content folder and starts the remote configuration; a failure asks the player.")
            .Describe("LoadConfig", "Takes each Url element's url of a config.xml text as the update server and starts the remote configuration.")
            .Describe("LoadGameConfig", "A task (StartTask runs it): fetches the servers' addresses from the update server, retrying every 2 s, then checks the client's version.")
            .Describe("ShowLoading", "Shows or hides the loading screen and enters phase t.")
            .Describe("ShowExtract", "Enters phase t (unpacking) of the loading screen.")
            .Describe("ResetProgressValue", "Puts the progress bar back to 0.")
            .Describe("SetFont", "Makes the shared font known to labels by its name.")
            .Describe("InitSystemBox", "Gives the dialog a LuaBehaviour when it has none (its calls go to the table SystemBoxUI).")
            .Describe("ShowMsgTips", "Shows tips as a short message for time seconds.")
            .Describe("ShowSystemBox", "Shows the dialog with text; sure or cancel runs on its OK or Cancel button, which then closes it.")
            .Describe("LoadWWWText", "Fetches the text at url and calls f(lt, text) (or f(text) without lt); a failure is only logged.")
            .Register();
        lua.RegisterClass<Presentation.DelayAction>("DelayAction")
            .Method("SetEnabledAction", (Presentation.DelayAction d, float time, LuaFunctionRef? f) => d.SetEnabledAction(time, f == null ? null : () => f.Call()))
            .Method("SetDestoryAction", (Presentation.DelayAction d, float time, LuaFunctionRef? f) => d.SetDestoryAction(time, f == null ? null : () => f.Call()))
            .Method("ExcuteAction", (Presentation.DelayAction d, float time) => d.ExcuteAction(time))
            .Method("CancelAction", (Presentation.DelayAction d) => d.CancelAction())
            .Describe("SetEnabledAction", "Shows the object, then after time seconds calls f and hides it.")
            .Describe("SetDestoryAction", "Shows the object, then after time seconds calls f and destroys it.")
            .Describe("ExcuteAction", "Starts the wait of time seconds again, dropping the one pending.")
            .Describe("CancelAction", "Drops the pending wait: the function is not called.")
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
            .Property("GameSocketList", m => m.GameSocketList, (m, v) => m.GameSocketList = v)
            .Describe("SetGameSocketComp", "Keeps socket client under name for the scripts; the first client given a name keeps it.")
            .Describe("GameSocketList", "The socket clients kept with SetGameSocketComp, by name.");
}
