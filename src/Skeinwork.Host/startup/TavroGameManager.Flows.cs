using System.Collections;
using System.Collections.Concurrent;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Tasks;
using Skeinwork.Engine.Web;
using Skeinwork.Framework;

namespace Skeinwork.Startup;

public partial class TavroGameManager
{
    public const int HallResID = 0;

    private readonly List<string> downloadFiles = new();
    private readonly ConcurrentQueue<int> extractFiles = new();

    public string InstallZIPPath = "";
    public string InstallDirPath = "";
    public int InstallResID;

    private static void Post(string name, params object?[] args) => NotifacitionCenter.getInstance().postNotification(name, args);

    private static string Stamp() => UpdatePlan.Stamp(DateTime.Now);

    /// <summary>Copies the zip shipped with the client into the content root and installs it; downloads it when absent.</summary>
    public IEnumerator FirstStartGameExtractZip(int resID)
    {
        var d = Util.Util.DataPath;
        Directory.CreateDirectory(d);
        var name = GetResNameByID(resID);
        var source = Util.Util.streamingAssetsPathWWW + "Zips/" + name;
        var target = d + name;
        using var request = WebRequest.Get(source).Send();
        yield return request;
        if (request.Error != null)
        {
            Log.Error("找不到资源ZIP,开始下载");
            StartTask(OnDownloadZIPRes(resID, null));
            yield break;
        }
        if (!TryWrite(target, request.Bytes)) yield break;
        Post(NotiConst.RES_DOWNLOAD_COMPLETE, resID);
        BeginMainExtract(target, d, resID);
    }

    /// <summary>Downloads a unit's full zip and installs it; <paramref name="onComplete"/> runs once extraction started.</summary>
    public IEnumerator OnDownloadZIPRes(int resID, Action? onComplete)
    {
        var d = Util.Util.DataPath;
        var name = GetResNameByID(resID);
        var url = W + "Zips/" + name;
        Log.Info(url);
        var request = WebRequest.Get(url).Send();
        Post(NotiConst.RES_DOWNLOAD_BEGIN, resID, request);
        yield return request;
        if (request.Error != null)
        {
            Log.Error("下载资源文件出错! Error " + request.Error + " url " + url);
            request.Dispose();
            Post(NotiConst.RES_DOWNLOAD_FAIL, resID);
            yield break;
        }
        Directory.CreateDirectory(d);
        bool written = TryWrite(d + name, request.Bytes);
        request.Dispose();
        if (!written)
        {
            Post(NotiConst.RES_DOWNLOAD_FAIL, resID);
            yield break;
        }
        Post(NotiConst.RES_DOWNLOAD_COMPLETE, resID);
        BeginMainExtract(d + name, d, resID);
        onComplete?.Invoke();
    }

    /// <summary>Extracts a zip on a thread of its own; the next frames turn its end into a notification.</summary>
    public void BeginMainExtract(string zipdataPath, string dirPath, int resID)
    {
        if (!File.Exists(zipdataPath))
        {
            Log.Error("解压的目标文件不存在");
            return;
        }
        InstallZIPPath = zipdataPath;
        InstallDirPath = dirPath;
        InstallResID = resID;
        // Each thread takes its own copy: a second installation may start before the first has read them.
        var (zip, dir, id) = (InstallZIPPath, InstallDirPath, InstallResID);
        var t = new Thread(() => InstallThread(zip, dir, id)) { IsBackground = true, Name = "install " + id };
        t.Start();
    }

    private void InstallThread(string zip, string dir, int resID)
    {
        try
        {
            Directory.CreateDirectory(dir);
            ZipUtil.UnzipFile(zip, dir);
            if (File.Exists(zip)) File.Delete(zip);
        }
        catch (Exception e)
        {
            Log.Error("install of " + zip + " failed: " + e.Message);
        }
        extractFiles.Enqueue(resID);
    }

    /// <summary>Fetches the files of a unit whose checksum changed since the saved list, one after another.</summary>
    public IEnumerator OnUpdateRes(int resID)
    {
        int local = GetLoaclResVersionCode(resID);
        int server = GetServerResVersionCode(resID);
        Log.Info("OnUpdateRes resID " + resID + " localResCode " + local + " serverResCode " + server);
        if (local == server)
        {
            TrySaveVersion(resID, server);
            Post(NotiConst.RES_UPDATE_COMPLETE, resID);
            yield break;
        }
        var stamp = Stamp();
        var listUrl = GetResWebUrl(resID) + "files.txt?v=" + stamp;
        string listText;
        using (var listRequest = WebRequest.Get(listUrl).Send())
        {
            yield return listRequest;
            if (listRequest.Error != null)
            {
                Log.Error("下载资源失败 " + listRequest.Error + " url " + listUrl);
                Post(NotiConst.RES_UPDATE_FAIL, resID);
                yield break;
            }
            listText = listRequest.Text;
        }
        var folder = GetResLocalUrl(resID);
        Directory.CreateDirectory(folder);
        var saved = GetLocalFiles(resID);
        UpdatePlan plan;
        try
        {
            plan = UpdatePlan.Make(listText, saved, folder, GetResWebUrl(resID), stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("下载资源失败 " + e.Message + " url " + listUrl);
            Post(NotiConst.RES_UPDATE_FAIL, resID);
            yield break;
        }
        Log.Info("远程版本号文件个数=>" + listText.Split('\n').Length);
        Log.Info("本地版本号文件个数=>" + (saved.Length == 0 ? 0 : saved.Split('\n').Length));
        if (plan.Rejected.Count > 0)
        {
            // A list that tries to write outside the unit is not applied.
            Post(NotiConst.RES_UPDATE_FAIL, resID);
            yield break;
        }
        if (plan.Fetch.Count > 0) Post(NotiConst.RES_UPDATE_BEGIN, resID, plan.Fetch.Count, 0);
        // Strictly one file after another, but without waiting a frame between two of them.
        var fetch = new UpdateDownloader(plan.Fetch, f => Post(NotiConst.RES_UPDATE_ING, resID, f.Size), World.MainThread).Start();
        yield return fetch;
        if (fetch.Error != null)
        {
            Log.Error("下载资源失败 " + fetch.Error + " filename " + fetch.FailedUrl);
            Post(NotiConst.RES_UPDATE_FAIL, resID);
            yield break;
        }
        yield return WaitForEndOfFrame.Instance;
        Log.Info("更新完成");
        try
        {
            SaveLocalFiles(resID, listText);
            SaveLocalResVersion(resID, server);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("saving the update records failed: " + e.Message);
            Post(NotiConst.RES_UPDATE_FAIL, resID);
            yield break;
        }
        Post(NotiConst.RES_UPDATE_COMPLETE, resID);
    }

    /// <summary>Entry of a sub-game: update it when installed, else download it whole.</summary>
    public void OnUpdateGameAction(int resID)
    {
        if (CheckResIsInstall(resID)) StartTask(OnUpdateGameZips(resID));
        else StartTask(OnDownloadGameZips(resID));
    }

    public void OnUpdateHallAction()
    {
        if (CheckResIsInstall(HallResID)) StartTask(OnUpdateRes(HallResID));
        else StartTask(FirstStartGameExtractZip(HallResID));
    }

    public IEnumerator OnDownloadGameZips(int resID)
    {
        var url = W + "Zips/Game_" + resID + ".txt?v=" + Stamp();
        using var request = WebRequest.Get(url).Send();
        yield return request;
        if (request.Error != null)
        {
            Log.Error("下载资源失败 " + request.Error + " url " + url);
            Post(NotiConst.RES_DOWNLOAD_FAIL, resID);
            yield break;
        }
        var serverMd5 = request.Text;
        Log.Info("serverMD5 " + serverMd5);
        StartTask(OnDownloadZIPRes(resID, () => SaveGameMD5(resID, serverMd5)));
    }

    public IEnumerator OnUpdateGameZips(int resID)
    {
        int local = GetLoaclResVersionCode(resID);
        int server = GetServerResVersionCode(resID);
        Log.Info("OnUpdateGameZips resID " + resID + " localResCode " + local + " serverResCode " + server);
        if (local == server)
        {
            Post(NotiConst.RES_UPDATE_COMPLETE, resID);
            yield break;
        }
        var url = W + "Zips/Game_" + resID + ".txt";
        using var request = WebRequest.Get(url).Send();
        yield return request;
        if (request.Error != null)
        {
            Log.Error("下载资源失败 " + request.Error + " url " + url);
            Post(NotiConst.RES_UPDATE_FAIL, resID);
            yield break;
        }
        var serverMd5 = request.Text;
        var localMd5 = GetGameMD5(resID);
        Log.Info("serverMD5 " + serverMd5 + " localMD5 " + localMd5);
        if (serverMd5 == localMd5) StartTask(OnUpdateRes(resID));
        else StartTask(OnDownloadZIPRes(resID, () => SaveGameMD5(resID, serverMd5)));
    }

    /// <summary>Queues the extraction of a zip into the content root on the worker.</summary>
    public void BeginExtract(string zipdataPath, string dirPath, int resID)
    {
        if (!File.Exists(zipdataPath))
        {
            Log.Error("解压的目标文件不存在");
            return;
        }
        var ev = new ThreadEvent { Key = TavroThreadManager.UpdateExtract };
        ev.evParams.AddRange(new object?[] { zipdataPath, Util.Util.DataPath, resID });
        Worker().AddEvent(ev, OnThreadCompleted);
    }

    public void BeginDownload(string url, string file)
    {
        var ev = new ThreadEvent { Key = TavroThreadManager.UpdateDownload };
        ev.evParams.AddRange(new object?[] { url, file });
        Worker().AddEvent(ev, OnThreadCompleted);
    }

    /// <summary>The worker, registered by its first user: the start-up command leaves it out of the registry.</summary>
    private TavroThreadManager Worker() =>
        facade.GetManager<TavroThreadManager>(ManagerName.Thread) ?? facade.AddManager<TavroThreadManager>(ManagerName.Thread);

    /// <summary>Runs on the worker's thread.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        switch (data.evName)
        {
            case TavroThreadManager.UpdateExtract:
                if (data.evParam is int id) extractFiles.Enqueue(id);
                break;
            case TavroThreadManager.UpdateDownload:
                lock (downloadFiles) downloadFiles.Add(data.evParam?.ToString() ?? "");
                break;
        }
    }

    public bool IsDownOK(string file)
    {
        lock (downloadFiles) return downloadFiles.Contains(file);
    }

    /// <summary>At most one finished extraction becomes a notification per frame.</summary>
    protected void PostOneFinishedExtraction()
    {
        if (extractFiles.TryDequeue(out var resID)) Post(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, resID);
    }

    private static bool TryWrite(string path, byte[] bytes)
    {
        try
        {
            SafeFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("writing " + path + " failed: " + e.Message);
            return false;
        }
    }

    private void TrySaveVersion(int resID, int code)
    {
        try
        {
            SaveLocalResVersion(resID, code);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("saving the version of " + resID + " failed: " + e.Message);
        }
    }
}
