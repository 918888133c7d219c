using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Web;
using Skeinwork.Framework;
using Skeinwork.Util;

namespace Skeinwork.Net;

/// <summary>
/// Copies the engine log into files under the data folder's "Logs/" (a new file at every start and after every
/// upload), in small batches and at once after an error, and uploads chosen files to the operator's log service.
/// Secrets are masked before a line is kept; the folder is kept under a size the build settings name.
/// </summary>
public class TavroLogManager : Singleton<TavroLogManager>
{
    public const string KindName = "TavroLogManager";
    public const string ServicePath = "/WS/LogInterface.ashx";
    public const string FieldName = "logtext";
    public const int BatchLines = 5;
    public const string FileTimeFormat = "yyyy-MM-dd HH-mm-ss";

    // Lines logged on other threads wait here for the main thread; beyond this many the newest are counted, not kept.
    private const int MaxOtherThreadLines = 4096;
    private const int WritesBetweenChecks = 1000;

    // Lines kept while nothing can be written (no file, writing off, a failing disk); beyond this the oldest go.
    private const int MaxBufferedLines = 10_000;

    private readonly ConcurrentQueue<(string Text, string Stack, LogLevel Level)> _otherThreads = new();
    private int _otherThreadCount;
    private int _otherThreadDropped;
    private int _mainThread;
    private bool _receiving;
    private long _otherFilesBytes;
    private int _writesSinceCheck;
    private int _droppedLines;

    public string LogDirPath = "";
    public string logFilePath = "";
    public List<string> logList = new();
    /// <summary>The current file's writer, present while writing is on.</summary>
    public LogFileWriter? writer;
    public int mCurCal;
    public int mUploadCount;

    /// <summary>Base address of the log service; empty turns uploads off.</summary>
    public string LOG_URL = "";

    public bool IsOpenUploadLog;
    public bool IsOpenWriteLog = true;

    /// <summary>The last tip shown to the player about an upload.</summary>
    public string LastTip { get; private set; } = "";

    /// <summary>The folder is kept under this many bytes; the oldest files are removed first.</summary>
    public long MaxFolderBytes { get; set; } = ServiceSettings.LogFolderMaxBytes;

    public TimeSpan UploadTimeout { get; set; } = ServiceSettings.LogUploadTimeout;

    protected override void OnCreate()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        SecretScrubber.AddSettingSecrets();
        LogDirPath = Application.DataFolder.TrimEnd('/') + "/Logs/";
        try
        {
            Directory.CreateDirectory(LogDirPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LogManager WriteFile Exception " + e.Message);
        }
        logList = new List<string>();
        Initlize();
    }

    /// <summary>Opens a new log file and, when writing is on, starts receiving the log.</summary>
    public void Initlize()
    {
        OpenLogFile();
        if (IsOpenWriteLog && !_receiving)
        {
            Log.MessageReceived += OnLogMessage;
            _receiving = true;
        }
    }

    protected override void OnUpdate()
    {
        if (_otherThreadCount == 0) return;
        while (_otherThreads.TryDequeue(out var m))
        {
            Interlocked.Decrement(ref _otherThreadCount);
            Receive(m.Text, m.Stack, m.Level);
        }
        int dropped = Interlocked.Exchange(ref _otherThreadDropped, 0);
        if (dropped > 0) Receive(dropped + " log lines of other threads were left out", "", LogLevel.Warning);
    }

    protected override void OnQuit() => CloseStream();

    protected override void OnDestroyed()
    {
        if (_receiving) Log.MessageReceived -= OnLogMessage;
        _receiving = false;
        CloseStream();
        if (instance == this) instance = null;
    }

    private void OnLogMessage(string text, string stackTrace, LogLevel level)
    {
        if (Environment.CurrentManagedThreadId == _mainThread)
        {
            Receive(text, stackTrace, level);
            return;
        }
        // Network and worker threads: kept for the main thread's next frame.
        if (Interlocked.Increment(ref _otherThreadCount) > MaxOtherThreadLines)
        {
            Interlocked.Decrement(ref _otherThreadCount);
            Interlocked.Increment(ref _otherThreadDropped);
            return;
        }
        _otherThreads.Enqueue((text, stackTrace, level));
    }

    private void Receive(string text, string stackTrace, LogLevel level)
    {
        var time = TimeText();
        logList.Add(time + " " + SecretScrubber.Scrub(text));
        if (level == LogLevel.Error)
        {
            logList.Add(time + " FindError " + SecretScrubber.Scrub(stackTrace));
            WriteLogList();
            // What led to an error is on disk before the next step, in case it takes the process down.
            WaitForFile();
        }
        if (logList.Count > MaxBufferedLines)
        {
            int drop = logList.Count - MaxBufferedLines;
            logList.RemoveRange(0, drop);
            _droppedLines += drop;
        }
        if (logList.Count >= BatchLines) WriteLogList();
    }

    /// <summary>Writes the buffered lines in order and empties the buffer; a failure keeps them.</summary>
    public void WriteLogList()
    {
        if (!IsOpenWriteLog || writer == null) return;
        // Lines of a write that failed go out again first, in their order.
        if (writer.TakeFailed(out var failed, out var failure))
        {
            logList.InsertRange(0, failed);
            Log.Error("LogManager WriteFile Exception " + failure);
        }
        if (logList.Count == 0) return;
        if (_droppedLines > 0)
        {
            logList.Insert(0, TimeText() + " " + _droppedLines + " earlier log lines were left out: they could not be written");
            _droppedLines = 0;
        }
        writer.Post(logList.ToArray());
        logList.Clear();
        // The folder is listed again now and then, since other files may have come in.
        if (_otherFilesBytes + writer.Length > MaxFolderBytes || ++_writesSinceCheck >= WritesBetweenChecks) KeepFolderBounded();
    }

    /// <summary>Waits until the lines handed to the file are in it.</summary>
    public void WaitForFile() => writer?.Drain();

    /// <summary>Writes what is buffered and closes the current file.</summary>
    public void CloseStream()
    {
        WriteLogList();
        var w = writer;
        if (w == null) return;
        writer = null;
        w.Dispose();
        if (w.TakeFailed(out var failed, out var failure))
        {
            // Not lost: they go into the next file.
            logList.InsertRange(0, failed);
            Log.Error("LogManager WriteFile Exception " + failure);
        }
    }

    // The time stamp's text changes once a second; it is made once a second.
    private long _timeSecond = -1;
    private string _timeText = "";

    private string TimeText()
    {
        var now = DateTime.Now;
        long second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second != _timeSecond)
        {
            _timeSecond = second;
            _timeText = now.ToString(CultureInfo.CurrentCulture);
        }
        return _timeText;
    }

    private void OpenLogFile()
    {
        if (writer != null) CloseStream();
        var stamp = DateTime.Now.ToString(FileTimeFormat, CultureInfo.InvariantCulture);
        // A second file in the same second gets a number: it must not empty the one just closed.
        logFilePath = LogDirPath + stamp + ".log";
        for (int n = 2; File.Exists(logFilePath); n++) logFilePath = LogDirPath + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".log";
        if (!IsOpenWriteLog) return;
        try
        {
            Directory.CreateDirectory(LogDirPath);
            writer = new LogFileWriter(logFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
            Log.Error("LogManager WriteFile Exception " + e.Message);
            return;
        }
        KeepFolderBounded();
    }

    /// <summary>Removes the oldest files until the folder fits; a current file too big by itself is rolled over.</summary>
    private void KeepFolderBounded()
    {
        var current = Path.GetFullPath(logFilePath);
        FileInfo[] others;
        try
        {
            others = new DirectoryInfo(LogDirPath).GetFiles()
                .Where(f => !string.Equals(f.FullName, current, StringComparison.Ordinal))
                .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot list the log folder: " + e.Message);
            return;
        }
        _writesSinceCheck = 0;
        long currentBytes = writer?.Length ?? 0;
        long total = others.Sum(f => f.Length);
        int i = 0;
        for (; i < others.Length && total + currentBytes > MaxFolderBytes; i++)
        {
            long length = others[i].Length;
            try
            {
                others[i].Delete();
                total -= length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("cannot remove the old log file " + others[i].Name + ": " + e.Message);
            }
        }
        _otherFilesBytes = total;
        if (writer != null && currentBytes > MaxFolderBytes / 2 && total + currentBytes > MaxFolderBytes)
        {
            // Only the current file is left and it has outgrown the folder: start a new one; the next check removes it.
            CloseStream();
            OpenLogFile();
        }
    }

    public void UploadAllLog()
    {
        Log.Info("上传所有日志");
        CloseStream();
        if (Directory.Exists(LogDirPath))
        {
            var files = LogFiles();
            mCurCal = 0;
            mUploadCount = files.Length;
            foreach (var f in files) UploadLog(f);
        }
        OpenLogFile();
    }

    public void UploadCurLog()
    {
        mCurCal = 0;
        mUploadCount = 1;
        Log.Info("上传当前日志");
        ShowTip("上传当前日志中 " + mCurCal + "/" + mUploadCount);
        var path = logFilePath;
        CloseStream();
        UploadLog(path);
        OpenLogFile();
    }

    /// <summary>Uploads every file whose path contains the text (a date such as "2024-03-05").</summary>
    public void UploadDayLog(string days)
    {
        days ??= "";
        Log.Info("上传某天的日志 " + days);
        CloseStream();
        if (Directory.Exists(LogDirPath))
        {
            var files = LogFiles().Where(f => f.Contains(days, StringComparison.Ordinal)).ToArray();
            mCurCal = 0;
            mUploadCount = files.Length;
            foreach (var f in files) UploadLog(f);
        }
        OpenLogFile();
    }

    /// <summary>Starts the upload of one file of the log folder, when uploads are on.</summary>
    public void UploadLog(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !IsOpenUploadLog || !File.Exists(filePath)) return;
        // Only log files leave the device: a script cannot send the key-value store or content this way.
        var full = Path.GetFullPath(filePath);
        if (!full.StartsWith(Path.GetFullPath(LogDirPath), StringComparison.Ordinal))
        {
            Log.Warning("UpLoadLog refused a file outside the log folder: " + Path.GetFileName(full));
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("UpLoadLog error =>" + e.Message);
            return;
        }
        StartTask(UploadTask(bytes));
    }

    private IEnumerator UploadTask(byte[] bytes)
    {
        if (string.IsNullOrEmpty(LOG_URL)) yield break;
        WebRequest request;
        try
        {
            request = new WebRequest(LOG_URL.TrimEnd('/') + ServicePath, "POST");
        }
        catch (ArgumentException e)
        {
            Log.Error("UpLoadLog error =>" + e.Message);
            yield break;
        }
        var boundary = "----skeinwork" + Guid.NewGuid().ToString("N");
        request.SetBody(MultipartBody(boundary, bytes), "multipart/form-data; boundary=" + boundary);
        request.Timeout = UploadTimeout;
        request.MaxBodyBytes = 64 * 1024;
        request.Send(World.MainThread);
        yield return request;
        using (request)
        {
            if (!request.HasResponse)
            {
                Log.Error("UpLoadLog error =>" + (request.Error ?? request.Result.ToString()));
                yield break;
            }
            var answer = request.Text;
            Log.Info("日志上传返回 " + answer);
            if (answer != "true") yield break;
            mCurCal++;
            Log.Info("日志上传成功! " + mCurCal + " / " + mUploadCount);
            if (mCurCal == mUploadCount) ShowTip("上传日志成功 " + mCurCal + "/" + mUploadCount);
        }
    }

    /// <summary>One binary part named "logtext" holding the whole file.</summary>
    internal static byte[] MultipartBody(string boundary, byte[] file)
    {
        var head = Encoding.ASCII.GetBytes("--" + boundary + "\r\n"
            + "Content-Disposition: form-data; name=\"" + FieldName + "\"; filename=\"" + FieldName + ".dat\"\r\n"
            + "Content-Type: application/octet-stream\r\n\r\n");
        var tail = Encoding.ASCII.GetBytes("\r\n--" + boundary + "--\r\n");
        var body = new byte[head.Length + file.Length + tail.Length];
        head.CopyTo(body, 0);
        file.CopyTo(body, head.Length);
        tail.CopyTo(body, head.Length + file.Length);
        return body;
    }

    private string[] LogFiles()
    {
        try
        {
            return Directory.GetFiles(LogDirPath).Where(f => !f.EndsWith(".part", StringComparison.Ordinal)).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("UpLoadLog error =>" + e.Message);
            return [];
        }
    }

    private void ShowTip(string text)
    {
        LastTip = text;
        // The loading screen shows it when it is up; it is not created for a tip.
        World.FindFirst<IMessageTips>(includeInactive: true)?.ShowMsgTips(text, 2f);
    }
}
