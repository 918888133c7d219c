using System.Collections;
using System.Text.Json;
using Skeinwork.Bridges;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Storage;
using Skeinwork.Engine.Tasks;
using Skeinwork.Engine.Web;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Resources;
using U = Skeinwork.Util.Util;

namespace Skeinwork.Startup;

public partial class TavroGameManager
{
    public const int CheckAPIRequestMaxCount = 3;

    public int CurrentCheckAPIRequestCount;
    public string MobileLoginData = "";
    private string _dataPath = "";

    private readonly ObserverSet _contentObservers = new();

    protected override void OnCreate()
    {
        SceneObject.MarkKeepAcrossScenes();
        _dataPath = U.DataPath;
        Application.SleepTimeout = Application.NeverSleep;
    }

    protected override void OnStart() => RegisterEvent();

    protected override void OnUpdate()
    {
        if (InputSystem.BackPressed) U.CallMethod("HallManager", "EscapeAction");
        PostOneFinishedExtraction();
    }

    protected override void OnPause(bool paused)
    {
        if (!paused) U.CallMethod("HallManager", "OnResume");
    }

    private bool _scriptsToldOfShutdown;

    /// <summary>Calls "HallManager"."OnDestroy" once; the Lua manager calls it too, before its state closes.</summary>
    void IScriptShutdownListener.TellScriptsOfShutdown() => TellScriptsOfShutdown();

    internal void TellScriptsOfShutdown()
    {
        if (_scriptsToldOfShutdown) return;
        _scriptsToldOfShutdown = true;
        // The hook is the hall's to have: scripts without it (a prompt, a hall that keeps nothing) end quietly.
        if (TavroLuaManager?.LuaState is not { } lua || !lua.HasFunction("HallManager.OnDestroy")) return;
        try
        {
            U.CallMethod("HallManager", "OnDestroy");
        }
        catch (Exception e)
        {
            Log.Error("HallManager.OnDestroy failed: " + e.Message);
        }
    }

    protected override void OnDestroyed()
    {
        TellScriptsOfShutdown();
        TavroLuaManager?.Close();
        Log.Info("~GameManager was destroyed");
    }

    public void WiFiChange(int isConnnect) => Log.Info("isConnnect:" + isConnnect);

    private static TavroLoadingManager? Loading => TavroLoadingManager.Instance;

    private static string Text(string key) => TavroLanguageManager.Instance?.GetLanguageByKey(key) ?? "";

    public void RegisterEvent()
    {
        _contentObservers
            .Add(NotiConst.RES_DOWNLOAD_BEGIN, DownloadBegin)
            .Add(NotiConst.RES_DOWNLOAD_FAIL, DownloadFail)
            .Add(NotiConst.RES_DOWNLOAD_COMPLETE, DownloadComplete)
            .Add(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, ExtractCompleted)
            .Add(NotiConst.RES_UPDATE_BEGIN, UpdateStart)
            .Add(NotiConst.RES_UPDATE_ING, OnUpdateIng)
            .Add(NotiConst.RES_UPDATE_FAIL, UpdateFailed)
            .Add(NotiConst.RES_UPDATE_COMPLETE, OnUpdateCompleted);
    }

    public void RemoveEvent()
    {
        _contentObservers.RemoveAll();
    }

    /// <summary>The resource number a content notification is about, or -1.</summary>
    private static int ResId(List<object?>? args) => args is { Count: > 0 } && args[0] is int id ? id : -1;

    public void DownloadBegin(List<object?>? args)
    {
        int id = ResId(args);
        if (id != HallResID) return;
        Log.Info("DownloadBegin " + id);
        var l = Loading;
        if (l == null) return;
        l.zipDownloading = true;
        l.zipDownloader = args!.Count > 1 ? args[1] as WebRequest : null;
        l.ResetProgressValue();
        l.ShowLoading(true, LoadingProgressType.DownloadingZip);
    }

    public void DownloadFail(List<object?>? args)
    {
        int id = ResId(args);
        if (id != HallResID) return;
        Log.Info("DownloadFail " + id);
        var l = Loading;
        if (l == null) return;
        l.zipDownloading = false;
        l.ShowSystemBox(Text("FistDownloadHallFail"), () => StartTask(OnDownloadZIPRes(HallResID, null)), Application.RequestQuit);
    }

    public void DownloadComplete(List<object?>? args)
    {
        int id = ResId(args);
        if (id != HallResID) return;
        Log.Info("DownloadComplete " + id);
        var l = Loading;
        if (l == null) return;
        l.zipDownloading = false;
        l.ShowLoading(false, LoadingProgressType.None);
        l.ShowLoading(true, LoadingProgressType.Extract);
    }

    public void ExtractCompleted(List<object?>? args)
    {
        int id = ResId(args);
        if (id != HallResID) return;
        Log.Info("ExtractCompleted " + id);
        var l = Loading;
        if (l != null)
        {
            l.ShowLoading(true, LoadingProgressType.None);
            if (l.LoadedProgress != null) l.LoadedProgress.Value = 1f;
            l.LabelExtract?.SceneObject.SetActive(false);
        }
        StartTask(OnUpdateRes(HallResID));
    }

    public void UpdateStart(List<object?>? args)
    {
        int id = ResId(args);
        if (id != HallResID) return;
        var l = Loading;
        if (l == null) return;
        l.FileDownloadCount = 0;
        l.FileDownloadAllCount = args!.Count > 1 && args[1] is int n ? n : 0;
        l.ResetProgressValue();
        l.ShowLoading(true, LoadingProgressType.Update);
    }

    public void OnUpdateIng(List<object?>? args)
    {
        int id = ResId(args);
        if (id != HallResID) return;
        Log.Info("OnUpdateIng " + id);
        var l = Loading;
        if (l != null) l.FileDownloadCount++;
    }

    public void UpdateFailed(List<object?>? args)
    {
        int id = ResId(args);
        if (id != HallResID) return;
        Log.Info("UpdateFailed " + id);
        Loading?.ShowSystemBox(Text("NetworkError"), () => StartTask(OnUpdateRes(HallResID)), Application.RequestQuit);
    }

    public void OnUpdateCompleted(List<object?>? args)
    {
        int id = ResId(args);
        if (id != HallResID) return;
        Log.Info("OnUpdateCompleted " + id);
        Loading?.ShowLoading(false, LoadingProgressType.None);
        var res = facade.GetManager<TavroResourceManager>(ManagerName.Resource);
        if (res != null) res.Initialize(OnResourceInited);
        else OnResourceInited();
    }

    /// <summary>The content is ready: start the scripts and hand the client over to them.</summary>
    public void OnResourceInited()
    {
        RemoveEvent();
        Log.Info("资源初始化结束");
        var lua = TavroLuaManager;
        if (lua == null)
        {
            Log.Error("the Lua manager is missing; the scripts cannot start");
            return;
        }
        try
        {
            lua.InitStart();
            lua.DoFile("Logic/LuaStart");
            // A missing entry point stops the start as loudly as a failing one.
            if (U.CallMethod("LuaStart", "Init") == null)
                throw new InvalidOperationException("LuaStart.Init not exists: Logic/LuaStart.lua must define the function LuaStart.Init");
        }
        catch (Exception e)
        {
            Log.Uncaught("starting the scripts failed: " + e.Message, e is IScriptError se ? se.ScriptTraceback : e.StackTrace, startFailed: true);
        }
    }

    /// <summary>Asks the web server whether the application is current and learns the hall's content version.</summary>
    public IEnumerator CheckAppUpdate()
    {
        int installed = TavroSDKLoginManager.Instance?.GetAppVersion() ?? 1;
        if (AppConst.IsNewVersionClearRes) ClearResourcesForNewVersion(installed);
        var url = AppConst.HTTPWebServerURL + "/api/package/check?pid=" + AppConst.PackageID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var request = Request(url).Send();
        yield return request;
        // An error status, a time-out and an answer that is no usable check (a portal's page, a cut or altered body)
        // are all the same failed check: a tip, then another try, and after the last the boot goes on without it.
        string? problem = request.Result != WebRequestResult.Success ? request.Error : null;
        var text = problem == null ? request.Text : "";
        request.Dispose();
        JsonElement root = default;
        if (problem == null)
        {
            Log.Info("check返回text => " + BootAnswer.Shortened(text));
            problem = BootAnswer.Parse(text, out root);
            // Only an answer that reads as one reaches the scripts.
            if (problem == null) MobileLoginData = text;
        }
        if (problem != null)
        {
            Log.Error(url + " " + problem);
            Loading?.ShowMsgTips(Text("WebInterfaceDataError"), 2f);
            yield return new WaitForSeconds(2);
            CurrentCheckAPIRequestCount++;
            if (CurrentCheckAPIRequestCount < CheckAPIRequestMaxCount) StartTask(CheckAppUpdate());
            else OnUpdateHallAction();
            yield break;
        }
        // A well-formed refusal is the server's word: its message is shown and the boot waits on it.
        var code = BootAnswer.Code(root);
        if (code != "200")
        {
            Log.Error("接口数据返回错误 code " + code);
            Loading?.ShowMsgTips(Text("WebInterfaceError") + BootAnswer.Message(root), 2f);
            yield break;
        }
        ReadCheck(root, out var appUrl, out var serverVersion, out var update);
        Log.Info("localVersionCode " + installed + " serverVersionCode " + serverVersion + " appUrl " + appUrl);
        if (appUrl.Length > 0 && update && installed < serverVersion)
        {
            Loading?.ShowSystemBox(Text("UpdateAPPVersion"), () =>
            {
                Application.OpenURL(appUrl);
                Application.RequestQuit();
            }, Application.RequestQuit);
        }
        else
        {
            OnUpdateHallAction();
        }
    }

    /// <summary>The version check's fields; a field of the wrong type stops the reading with an error line and no update.</summary>
    private static void ReadCheck(JsonElement root, out string appUrl, out int serverVersion, out bool update)
    {
        appUrl = "";
        serverVersion = 1;
        update = false;
        try
        {
            var data = root.GetProperty("data");
            appUrl = Member(data, "apkDownloadUrl")?.GetString() ?? "";
            serverVersion = Member(data, "apkVersion")?.GetInt32() ?? 0;
            update = Member(data, "appUpdate")?.GetBoolean() ?? false;
            AppConst.HallResVersionCode = Member(data, "resourceVersion")?.GetInt32() ?? 0;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error("MobileConfig 获取信息异常 " + e.Message);
            update = false;
        }
    }

    private static JsonElement? Member(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    private void ClearResourcesForNewVersion(int installed)
    {
        var store = KeyValueStore.Default;
        int saved = store.GetInt("HallResVersion", 0);
        Log.Info("新版本清空资源 resVerCode " + saved + " localVersionCode " + installed);
        if (saved == installed) return;
        store.SetInt("HallResVersion", installed);
        if (Directory.Exists(U.DataPath))
        {
            Log.Info("新版本清空所有资源");
            Directory.Delete(U.DataPath, recursive: true);
        }
    }
}
