using Skeinwork.Lua.Binding;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Engine.Web;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.LuaHost;

namespace Skeinwork.Startup;

/// <summary>
/// One sub-game tile of the hall: shows the progress of its game's content flows on the tile's bar, forwards every
/// step of them to the tile's script table, and once a fresh zip has been extracted starts the game's incremental
/// update itself. Only notifications for its own resource number are handled. Main thread only.
/// </summary>
public class GameSelectItem : Component
{
    public const string KindName = "GameSelectItem";

    /// <summary>Where the bar sits below the tile's own object.</summary>
    public const string BarPath = "Download_Team/Download Bar";

    private const float ZipShare = 0.8f;
    private const float ExtractStep = 0.01f;
    private const float ExtractInterval = 1.0f;
    private const float RunOutInterval = 0.05f;

    private ProgressBar? _loadingPercent;
    private bool _downloading;
    private int downloadFileCount;
    private int downloadTotalCount;
    private LuaTableRef? m_luaTable;
    private int _gameId;
    private GameItemEnum _curStatus = GameItemEnum.none;
    private WebRequest? zipDownloader;
    private float _exTimeRecord;
    private float _downProgress;
    private readonly ObserverSet _observers = new();

    public int GameId => _gameId;

    public GameItemEnum Status => _curStatus;

    public bool IsDownload => _downloading;

    /// <summary>The value last shown on the bar by a progress step.</summary>
    public float DownProgress => _downProgress;

    public int DownloadFileCount => downloadFileCount;

    public int DownloadTotalCount => downloadTotalCount;

    /// <summary>The tile's bar; null when the tile has none at <see cref="BarPath"/>.</summary>
    public ProgressBar? Bar => _loadingPercent;

    public void SetGameID(int gameid) => _gameId = gameid;

    public void SetLuaTable(LuaTableRef? lt) => m_luaTable = lt;

    public void SetIsDownload(bool val) => _downloading = val;

    protected override void OnCreate()
    {
        _loadingPercent = Transform.Find(BarPath)?.SceneObject.GetComponent<ProgressBar>();
        if (_loadingPercent == null) Log.Warning("GameSelectItem: no progress bar at " + BarPath + " below " + Name);
        _observers
            .Add(NotiConst.RES_DOWNLOAD_BEGIN, OnDownloadBegin)
            .Add(NotiConst.RES_DOWNLOAD_FAIL, OnDownloadFail)
            .Add(NotiConst.RES_DOWNLOAD_COMPLETE, OnDownloadComplete)
            .Add(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, OnExtractComplete)
            .Add(NotiConst.RES_UPDATE_BEGIN, OnUpdateBegin)
            .Add(NotiConst.RES_UPDATE_ING, OnUpdateIng)
            .Add(NotiConst.RES_UPDATE_FAIL, OnUpdateFail)
            .Add(NotiConst.RES_UPDATE_COMPLETE, OnUpdateComplete);
    }

    protected override void OnDestroyed()
    {
        _observers.RemoveAll();
        zipDownloader = null;
    }

    /// <summary>True when the notification is for this tile's game; logs the step when it is.</summary>
    private bool Mine(List<object?>? args, string logText)
    {
        if (args == null || args.Count == 0 || !TryNumber(args[0], out var id) || id != _gameId || IsDestroyed) return false;
        Log.Info(logText + id);
        return true;
    }

    private static bool TryNumber(object? value, out int n)
    {
        switch (value)
        {
            case int i: n = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: n = (int)l; return true;
            case double d when double.IsInteger(d) && d is >= int.MinValue and <= int.MaxValue: n = (int)d; return true;
            default: n = 0; return false;
        }
    }

    private void OnDownloadBegin(List<object?>? args)
    {
        if (!Mine(args, "DownloadBegin ")) return;
        zipDownloader = args!.Count > 1 ? args[1] as WebRequest : null;
        _curStatus = GameItemEnum.downzip;
        ResetBar();
        CallMethod("DownloadBegin", []);
    }

    private void OnDownloadFail(List<object?>? args)
    {
        if (!Mine(args, "DownloadFail ")) return;
        CallMethod("DownloadFail", []);
    }

    private void OnDownloadComplete(List<object?>? args)
    {
        if (!Mine(args, "DownloadComplete ")) return;
        _exTimeRecord = Time.GameTime;
        _curStatus = GameItemEnum.extract;
        CallMethod("DownloadComplete", []);
    }

    private void OnExtractComplete(List<object?>? args)
    {
        if (!Mine(args, "ExtractCompleted ")) return;
        _curStatus = GameItemEnum.extractfinished;
        CallMethod("ExtractCompleted", []);
    }

    private void OnUpdateBegin(List<object?>? args)
    {
        if (!Mine(args, "UpdateStart ")) return;
        _curStatus = GameItemEnum.update;
        ResetBar();
        downloadFileCount = 0;
        downloadTotalCount = args!.Count > 1 && TryNumber(args[1], out var total) ? total : 0;
        CallMethod("UpdateStart", []);
    }

    private void OnUpdateIng(List<object?>? args)
    {
        if (!Mine(args, "UpdateIng ")) return;
        downloadFileCount++;
        CallMethod("UpdateIng", []);
    }

    private void OnUpdateFail(List<object?>? args)
    {
        if (!Mine(args, "UpdateFailed ")) return;
        CallMethod("UpdateFailed", []);
    }

    private void OnUpdateComplete(List<object?>? args)
    {
        if (!Mine(args, "OnUpdateCompleted ")) return;
        CallMethod("UpdateCompleted", []);
    }

    private void ResetBar()
    {
        _downProgress = 0;
        SetBar(0);
    }

    private void SetBar(float value)
    {
        if (_loadingPercent != null && !_loadingPercent.IsDestroyed) _loadingPercent.Value = value;
    }

    /// <summary>Calls the named function of the tile's table with the table and the arguments; nothing when either is missing.</summary>
    public void CallMethod(string func, object?[] args)
    {
        if (m_luaTable == null || m_luaTable.IsReleased) return;
        var f = m_luaTable.GetFunction(func);
        if (f == null) return;
        try
        {
            f.Call(m_luaTable, args);
        }
        catch (LuaScriptException e)
        {
            ScriptHandlers.Uncaught("GameSelectItem " + _gameId + ": " + func, e);
        }
        finally
        {
            f.Release();
        }
    }

    protected override void OnUpdate()
    {
        if (!_downloading) return;
        switch (_curStatus)
        {
            case GameItemEnum.none:
                SetBar(1);
                break;
            case GameItemEnum.downzip:
                _downProgress = (zipDownloader?.Progress ?? 0f) * ZipShare;
                SetBar(_downProgress);
                break;
            case GameItemEnum.update:
                _downProgress = downloadTotalCount == 0 ? 0f : downloadFileCount / (float)downloadTotalCount;
                SetBar(_downProgress);
                break;
            case GameItemEnum.extract:
                if (Time.GameTime - _exTimeRecord >= ExtractInterval && _downProgress < 1f)
                {
                    _downProgress += ExtractStep;
                    _exTimeRecord = Time.GameTime;
                    if (_downProgress <= 1f) SetBar(_downProgress);
                }
                break;
            case GameItemEnum.extractfinished:
                if (_downProgress >= 1f - 1e-4f)
                {
                    _curStatus = GameItemEnum.none;
                    var gm = AppFacade.Instance.GetManager<TavroGameManager>(ManagerName.Game);
                    if (gm == null) Log.Error("GameSelectItem " + _gameId + ": no game manager to update the game");
                    else StartTask(gm.OnUpdateRes(_gameId));
                }
                else if (Time.GameTime - _exTimeRecord >= RunOutInterval)
                {
                    _downProgress = Math.Min(1f, _downProgress + ExtractStep);
                    _exTimeRecord = Time.GameTime;
                    SetBar(_downProgress);
                }
                break;
        }
    }
}
