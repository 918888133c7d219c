using System.Diagnostics;
using System.Globalization;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;

namespace Skeinwork.Startup;

/// <summary>
/// One long-lived worker thread that runs extraction and download jobs in queue order and reports results through a
/// callback and the controller, on the thread that produced them.
/// </summary>
public class TavroThreadManager : Manager
{
    public const string UpdateExtract = "UpdateExtract";
    public const string UpdateDownload = "UpdateDownload";
    public const string UpdateProgress = "UpdateProgress";

    private static readonly object m_lockObject = new();
    private static readonly Queue<ThreadEvent> events = new();

    private Thread? thread;
    private Action<NotiData>? func;
    private readonly Stopwatch sw = new();
    private string currDownFile = "";
    private Action<NotiData>? m_SyncEvent;
    private volatile bool _stopping;

    protected override void OnCreate()
    {
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(WorkerLoop) { IsBackground = true, Name = "content worker" };
    }

    protected override void OnStart()
    {
        thread?.Start();
    }

    /// <summary>Whether the worker thread is alive; after destruction it has ended and no job can start.</summary>
    public bool IsRunning => thread is { IsAlive: true };

    /// <summary>Queues a job; <paramref name="callback"/> receives this and every later result.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? callback)
    {
        lock (m_lockObject)
        {
            func = callback;
            events.Enqueue(ev);
        }
    }

    private void OnSyncEvent(NotiData data)
    {
        func?.Invoke(data);
        facade.SendMessageCommand(data.evName, data.evParam);
    }

    private void WorkerLoop()
    {
        while (!_stopping)
        {
            lock (m_lockObject)
            {
                if (events.Count > 0 && !_stopping)
                {
                    var e = events.Dequeue();
                    try
                    {
                        switch (e.Key)
                        {
                            case UpdateExtract:
                                OnExtractFile(e.evParams);
                                break;
                            case UpdateDownload:
                                OnDownloadFile(e.evParams);
                                break;
                        }
                    }
                    catch (Exception ex)
                    {
                        Log.Error(ex.Message);
                    }
                }
            }
            Thread.Sleep(1);
        }
    }

    private void OnExtractFile(List<object?> evParams)
    {
        Log.Warning("Thread evParams: >>" + evParams.Count);
        var zip = (string)evParams[0]!;
        var folder = (string)evParams[1]!;
        Directory.CreateDirectory(folder);
        // The same verified installation as the client's own updates: the zip's signed list, sizes and checksums.
        var resID = evParams.Count > 2 ? evParams[2] switch { int i => i, long l => (int)l, double d => (int)d, _ => 0 } : 0;
        var error = ZipInstaller.Install(zip, folder, resID);
        if (error != null) Log.Error("解压出错!! ex:" + zip + ": " + error);
        if (File.Exists(zip)) File.Delete(zip);
        m_SyncEvent!(new NotiData(UpdateExtract, evParams.Count > 2 ? evParams[2] : null));
    }

    private void OnDownloadFile(List<object?> evParams)
    {
        var url = Convert.ToString(evParams[0], CultureInfo.InvariantCulture) ?? "";
        currDownFile = Convert.ToString(evParams[1], CultureInfo.InvariantCulture) ?? "";
        sw.Restart();
        var target = currDownFile;
        // The download goes on after the job returns, as the worker must not wait on the network.
        _ = Task.Run(() => DownloadAsync(url, target));
    }

    private async Task DownloadAsync(string url, string target)
    {
        var error = await FileFetch.ToFileAsync(url, target, ReportProgress, () => _stopping, ContentSettings.DownloadIdleTimeout).ConfigureAwait(false);
        if (error != null)
        {
            if (!_stopping) Log.Error($"download failed: {url}: {error}");
            return;
        }
        sw.Reset();
        // A server that announces no size still gets its finished download reported.
        m_SyncEvent!(new NotiData(UpdateDownload, currDownFile));
    }

    private void ReportProgress(long received)
    {
        m_SyncEvent!(new NotiData(UpdateProgress, SpeedText(received, sw.Elapsed.TotalSeconds)));
    }

    /// <summary>Kilobytes per second with two decimals, inserted into "{0} kb/s".</summary>
    public static string SpeedText(long bytesReceived, double elapsedSeconds)
    {
        double speed = elapsedSeconds > 0 ? bytesReceived / 1024d / elapsedSeconds : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
    }

    protected override void OnDestroyed()
    {
        // No job starts after this: the loop sees the flag, running downloads drop their output.
        _stopping = true;
        if (thread is { IsAlive: true } && thread != Thread.CurrentThread) thread.Join(TimeSpan.FromSeconds(5));
    }
}
