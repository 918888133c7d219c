using System.Collections;
using System.Collections.Concurrent;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Tasks;
using Skeinwork.Engine.Web;
using Skeinwork.Framework;
using Skeinwork.Util;

namespace Skeinwork.Startup;

public partial class TavroGameManager
{
    public const int HallResID = 0;

    private readonly List<string> downloadFiles = new();
    private readonly ConcurrentQueue<int> extractFiles = new();

    // Installations that failed their checks, reported as a failed download on the main thread.
    private readonly ConcurrentQueue<int> failedInstalls = new();

    public string InstallZIPPath = "";
    public string InstallDirPath = "";
    public int InstallResID;

    private static void Post(string name, params object?[] args) => NotifacitionCenter.getInstance().postNotification(name, args);

    private static string Stamp() => UpdatePlan.Stamp(DateTime.Now);

    /// <summary>A GET with the settings' time-out for small answers.</summary>
    internal static WebRequest Request(string url) => new(url) { Timeout = ContentSettings.RequestTimeout };

    /// <summary>
    /// A GET whose body goes to <paramref name="path"/>, bounded by the settings' idle time-out, overall deadline and
    /// zip size (the server's announced length bounds it further: the transport reads no more than that).
    /// </summary>
    private static WebRequest DownloadRequest(string url, string path) => new(url)
    {
        DownloadPath = path,
        IdleTimeout = ContentSettings.DownloadIdleTimeout,
        Timeout = ContentSettings.DownloadDeadline,
        MaxDownloadBytes = ContentSettings.MaxZipDownloadBytes,
    };

    /// <summary>Copies the zip shipped with the client into the content root and installs it; downloads it when absent.</summary>
    public IEnumerator FirstStartGameExtractZip(int resID)
    {
        var d = Util.Util.DataPath;
        Directory.CreateDirectory(d);
        var name = GetResNameByID(resID);
        var source = Util.Util.streamingAssetsPathWWW + "Zips/" + name;
        var target = d + name;
        // Streamed to the file: a zip of any size is copied without being held in memory.
        using var request = DownloadRequest(source, target).Send();
        yield return request;
        if (request.Error != null)
        {
            Log.Error("找不到资源ZIP,开始下载");
            Log.Info("the packaged zip could not be copied: " + request.Error);
            StartTask(OnDownloadZIPRes(resID, null));
            yield break;
        }
        Post(NotiConst.RES_DOWNLOAD_COMPLETE, resID);
        BeginMainExtract(target, d, resID);
    }

    /// <summary>Downloads a unit's full zip and installs it; <paramref name="onComplete"/> runs once extraction started.</summary>
    public IEnumerator OnDownloadZIPRes(int resID, Action? onComplete) => DownloadZip(resID, onComplete, null);

    /// <summary>The zip download; with <paramref name="zipMd5"/> the zip must hash to it before it is installed.</summary>
    private IEnumerator DownloadZip(int resID, Action? onComplete, string? zipMd5)
    {
        var d = Util.Util.DataPath;
        var name = GetResNameByID(resID);
        var url = W + "Zips/" + name;
        Log.Info(url);
        var request = DownloadRequest(url, d + name).Send();
        Post(NotiConst.RES_DOWNLOAD_BEGIN, resID, request);
        yield return request;
        if (request.Error != null)
        {
            Log.Error("下载资源文件出错! Error " + request.Error + " url " + url);
            request.Dispose();
            Post(NotiConst.RES_DOWNLOAD_FAIL, resID);
            yield break;
        }
        request.Dispose();
        Post(NotiConst.RES_DOWNLOAD_COMPLETE, resID);
        StartInstall(d + name, d, resID, zipMd5);
        onComplete?.Invoke();
    }

    /// <summary>Extracts a zip on a thread of its own; the next frames turn its end into a notification.</summary>
    public void BeginMainExtract(string zipdataPath, string dirPath, int resID) => StartInstall(zipdataPath, dirPath, resID, null);

    private void StartInstall(string zipdataPath, string dirPath, int resID, string? zipMd5)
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
        int local = GetLoaclResVersionCode(id);
        var t = new Thread(() => InstallThread(zip, dir, id, zipMd5, local)) { IsBackground = true, Name = "install " + id };
        t.Start();
    }

    private void InstallThread(string zip, string dir, int resID, string? zipMd5, int localVersion)
    {
        string? error;
        try
        {
            Directory.CreateDirectory(dir);
            var expected = zipMd5?.Trim();
            if (expected is { Length: 32 } && !string.Equals(UpdatePlan.Md5Of(zip), expected, StringComparison.OrdinalIgnoreCase))
                error = "the zip's MD5 differs from the server's zip checksum";
            else
                error = ZipInstaller.Install(zip, dir, resID, localVersion);
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        SafeFile.TryDelete(zip);
        if (error == null)
        {
            extractFiles.Enqueue(resID);
            return;
        }
        Log.Error("解压出错!! ex:" + zip + ": " + error);
        failedInstalls.Enqueue(resID);
    }

    /// <summary>Removes what interrupted runs left in a unit's folder: unfinished files and a zip never installed.</summary>
    private void RemoveLeftovers(int resID)
    {
        var zip = Util.Util.DataPath + GetResNameByID(resID);
        if (File.Exists(zip))
        {
            SafeFile.TryDelete(zip);
            Log.Info("removed the zip an earlier run left: " + zip);
        }
        int n = SafeFile.RemoveLeftovers(GetResLocalUrl(resID));
        if (n > 0) Log.Info("removed " + n + " unfinished files an earlier run left in unit " + resID);
    }

    /// <summary>
    /// Fetches the files of a unit whose content differs from the server's list, checks each against the list and
    /// notes it in the unit's journal, so an interrupted update goes on where it stopped.
    /// </summary>
    public IEnumerator OnUpdateRes(int resID)
    {
        int local = GetLoaclResVersionCode(resID);
        int server = GetServerResVersionCode(resID);
        Log.Info("OnUpdateRes resID " + resID + " localResCode " + local + " serverResCode " + server);
        // The version the check announced is not signed: with signed content it cannot say "nothing new" on its own
        // (a server could hold the client on what it has), so the signed list is fetched and decides.
        if (local == server && !ContentSettings.RequireSignedContent)
        {
            TrySaveVersion(resID, server);
            Post(NotiConst.RES_UPDATE_COMPLETE, resID);
            yield break;
        }
        var stamp = Stamp();
        var listUrl = GetResWebUrl(resID) + "files.txt?v=" + stamp;
        string listText;
        byte[] listBytes;
        using (var listRequest = Request(listUrl).Send())
        {
            yield return listRequest;
            if (listRequest.Error != null)
            {
                Log.Error("下载资源失败 " + listRequest.Error + " url " + listUrl);
                Post(NotiConst.RES_UPDATE_FAIL, resID);
                yield break;
            }
            listText = listRequest.Text;
            listBytes = listRequest.Bytes;
        }
        int signedVersion = -1;
        if (ContentSettings.RequireSignedContent)
        {
            var sigUrl = GetResWebUrl(resID) + "files.txt" + ContentSignature.Suffix + "?v=" + stamp;
            string? sigText = null;
            using (var sigRequest = Request(sigUrl).Send())
            {
                yield return sigRequest;
                if (sigRequest.Error == null) sigText = sigRequest.Text;
                else if (sigRequest.StatusCode != 404)
                {
                    Log.Error("下载资源失败 " + sigRequest.Error + " url " + sigUrl);
                    Post(NotiConst.RES_UPDATE_FAIL, resID);
                    yield break;
                }
            }
            var refused = ListTrust.Check(listBytes, sigText, resID, local, out signedVersion, fetched: true, contentRoot: Util.Util.DataPath);
            if (refused != null)
            {
                Log.Error(refused);
                Post(NotiConst.RES_UPDATE_FAIL, resID);
                yield break;
            }
        }
        var folder = GetResLocalUrl(resID);
        var saved = GetLocalFiles(resID);
        var journalPath = UnitRecords.JournalPath(folder);
        // Off the main thread: files no record describes are hashed on disk, which may take a while.
        var webUrl = GetResWebUrl(resID);
        var making = Task.Run(() => UpdatePlan.Make(listText, saved, folder, webUrl, stamp, UpdateJournal.Read(journalPath)));
        yield return new WaitUntil(() => making.IsCompleted);
        if (making.Exception?.InnerException is { } failure)
        {
            Log.Error("下载资源失败 " + failure.Message + " url " + listUrl);
            Post(NotiConst.RES_UPDATE_FAIL, resID);
            yield break;
        }
        var plan = making.Result;
        Log.Info("远程版本号文件个数=>" + listText.Split('\n').Length);
        Log.Info("本地版本号文件个数=>" + (saved.Length == 0 ? 0 : saved.Split('\n').Length));
        if (plan.Rejected.Count > 0)
        {
            // A list that tries to write outside the unit, or is no checksum list, changes nothing.
            Post(NotiConst.RES_UPDATE_FAIL, resID);
            yield break;
        }
        if (plan.Hashed > 0) Log.Info("checked " + plan.Hashed + " files on disk that no record described");
        if (plan.Fetch.Count > 0) Post(NotiConst.RES_UPDATE_BEGIN, resID, plan.Fetch.Count, 0);
        UpdateDownloader fetch;
        using (var journal = new UpdateJournal(journalPath))
        {
            if (plan.Fetch.Count > 0) Directory.CreateDirectory(folder);
            fetch = new UpdateDownloader(plan.Fetch, f => Post(NotiConst.RES_UPDATE_ING, resID, f.Size), World.MainThread,
                ContentSettings.UpdateConcurrency, journal, deadline: ContentSettings.DownloadDeadline).Start();
            yield return fetch;
        }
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
            Directory.CreateDirectory(folder);
            // Before the new list is recorded: a run stopped in between removes the rest on its next update.
            int stale = StaleFiles.Remove(folder, saved, listText);
            if (stale > 0) Log.Info("removed " + stale + " files the list no longer names in unit " + resID);
            SaveLocalFiles(resID, listText);
            SaveLocalResVersion(resID, signedVersion >= 0 ? signedVersion : server);
            ListTrust.NoteInstalled(Util.Util.DataPath, resID, signedVersion);
            UnitRecords.DropJournal(folder);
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
        RemoveLeftovers(resID);
        if (CheckResIsInstall(resID)) StartTask(OnUpdateGameZips(resID));
        else StartTask(OnDownloadGameZips(resID));
    }

    public void OnUpdateHallAction()
    {
        RemoveLeftovers(HallResID);
        if (CheckResIsInstall(HallResID)) StartTask(OnUpdateRes(HallResID));
        else StartTask(FirstStartGameExtractZip(HallResID));
    }

    public IEnumerator OnDownloadGameZips(int resID)
    {
        var url = W + "Zips/Game_" + resID + ".txt?v=" + Stamp();
        using var request = Request(url).Send();
        yield return request;
        if (request.Error != null)
        {
            Log.Error("下载资源失败 " + request.Error + " url " + url);
            Post(NotiConst.RES_DOWNLOAD_FAIL, resID);
            yield break;
        }
        var serverMd5 = request.Text;
        Log.Info("serverMD5 " + serverMd5);
        StartTask(DownloadZip(resID, () => SaveGameMD5(resID, serverMd5), serverMd5));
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
        using var request = Request(url).Send();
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
        else StartTask(DownloadZip(resID, () => SaveGameMD5(resID, serverMd5), serverMd5));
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
        if (failedInstalls.TryDequeue(out var failed)) Post(NotiConst.RES_DOWNLOAD_FAIL, failed);
        else if (extractFiles.TryDequeue(out var resID)) Post(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, resID);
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
