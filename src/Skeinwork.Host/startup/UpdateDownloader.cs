using System.Runtime.InteropServices;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Startup;

/// <summary>
/// Use for an update's list of files: many fetched side by side, each checked against its entry and journalled.
/// Fetches an update's files off the main thread, up to a given number at once over kept-alive connections, each
/// checked against its list entry, written beside its target and renamed into place, and noted in the journal.
/// Finished files are reported on the main thread in list order whatever order they arrive in, so what the
/// receivers see is the same as for one fetch after another. Memory holds one buffer per file in flight. The files
/// reach the disk with one file-system flush at the end rather than one per file.
/// </summary>
public sealed class UpdateDownloader : IAsyncOperation
{
    private readonly IReadOnlyList<UpdateFile> _files;
    private readonly MainThreadQueue _mainThread;
    private readonly Action<UpdateFile> _fileDone;
    private readonly int _concurrency;
    private readonly UpdateJournal? _journal;
    private readonly TimeSpan _idleTimeout;
    private readonly TimeSpan? _deadline;
    private readonly object _gate = new();
    private readonly bool[] _arrived;
    private int _next = -1;
    private int _reported;
    private int _failedIndex = int.MaxValue;
    private string? _failedError;
    private volatile bool _stop;
    private volatile int _finished;
    private volatile string? _lastPlaced;

    public UpdateDownloader(IReadOnlyList<UpdateFile> files, Action<UpdateFile> fileDone, MainThreadQueue? mainThread = null,
        int concurrency = 1, UpdateJournal? journal = null, TimeSpan? idleTimeout = null, TimeSpan? deadline = null)
    {
        _files = files;
        _fileDone = fileDone;
        _mainThread = mainThread ?? World.Current?.MainThread ?? throw new InvalidOperationException("no world is running");
        _concurrency = Math.Max(1, concurrency);
        _journal = journal;
        _idleTimeout = idleTimeout ?? ContentSettings.DownloadIdleTimeout;
        _deadline = deadline;
        _arrived = new bool[files.Count];
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : _files.Count == 0 ? 0f : (float)_finished / _files.Count;

    /// <summary>Why the update stopped, or null when every file arrived.</summary>
    public string? Error { get; private set; }

    /// <summary>The address of the file that failed (the first in list order when several did).</summary>
    public string? FailedUrl { get; private set; }

    /// <summary>Files fetched and placed, whether or not the update as a whole succeeded.</summary>
    public int Fetched => _finished;

    public UpdateDownloader Start()
    {
        _ = Task.Run(RunAsync);
        return this;
    }

    private async Task RunAsync()
    {
        var workers = Enumerable.Range(0, Math.Min(_concurrency, Math.Max(1, _files.Count))).Select(_ => Task.Run(WorkAsync)).ToArray();
        try
        {
            await Task.WhenAll(workers).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error("update fetch failed unexpectedly: " + e);
            lock (_gate)
            {
                _failedError ??= e.Message;
                if (_failedIndex == int.MaxValue) _failedIndex = 0;
            }
        }
        if (_lastPlaced is { } any) FlushFileSystem(any);
        string? error;
        string? failed;
        lock (_gate)
        {
            error = _failedError;
            failed = _failedIndex < _files.Count ? _files[_failedIndex].Url : null;
        }
        _mainThread.Post(() =>
        {
            Error = error;
            FailedUrl = failed;
            IsDone = true;
        });
    }

    private async Task WorkAsync()
    {
        while (!_stop)
        {
            int i = Interlocked.Increment(ref _next);
            if (i >= _files.Count) return;
            var file = _files[i];
            string? error;
            try
            {
                var journal = _journal;
                error = await FileFetch.ToFileAsync(file.Url, file.LocalPath, idleTimeout: _idleTimeout, deadline: _deadline, maxBytes: ContentSettings.MaxZipDownloadBytes,
                    expectMd5: file.Md5.Length > 0 ? file.Md5 : null, expectSize: file.Size,
                    placing: journal == null ? null : () => journal.Replacing(file.RelPath)).ConfigureAwait(false);
                if (error == null && journal != null) journal.Placed(file.RelPath, file.Md5, new FileInfo(file.LocalPath).Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            if (error != null)
            {
                lock (_gate)
                {
                    if (i < _failedIndex)
                    {
                        _failedIndex = i;
                        _failedError = error;
                    }
                }
                // Files already under way finish (and are kept for the next run); no new one starts.
                _stop = true;
                return;
            }
            Interlocked.Increment(ref _finished);
            _lastPlaced = file.LocalPath;
            lock (_gate)
            {
                _arrived[i] = true;
                // Report the files that now form an unbroken run from the start of the list, in list order.
                while (_reported < _files.Count && _reported < _failedIndex && _arrived[_reported])
                {
                    var done = _files[_reported++];
                    _mainThread.Post(() => _fileDone(done));
                }
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(IntPtr fd);

    /// <summary>Puts every file written so far on the disk before the caller records the update as complete.</summary>
    private static void FlushFileSystem(string anyFile)
    {
        try
        {
            using var fs = new FileStream(anyFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (OperatingSystem.IsLinux() && syncfs(fs.SafeFileHandle.DangerousGetHandle()) == 0) return;
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning("could not flush the updated files to disk: " + e.Message);
        }
    }
}
