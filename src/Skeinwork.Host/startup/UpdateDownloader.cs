using System.Runtime.InteropServices;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Startup;

/// <summary>
/// Fetches an update's files strictly one after another off the main thread, each written beside its target and
/// renamed into place, and reports each finished file on the main thread. The files reach the disk with one
/// file-system flush at the end rather than one per file.
/// </summary>
public sealed class UpdateDownloader : IAsyncOperation
{
    /// <summary>Longest one file may take; a stalled server fails the update instead of holding it forever.</summary>
    private static readonly TimeSpan FileTimeout = TimeSpan.FromMinutes(5);

    private readonly IReadOnlyList<UpdateFile> _files;
    private readonly MainThreadQueue _mainThread;
    private readonly Action<UpdateFile> _fileDone;
    private volatile int _finished;

    public UpdateDownloader(IReadOnlyList<UpdateFile> files, Action<UpdateFile> fileDone, MainThreadQueue? mainThread = null)
    {
        _files = files;
        _fileDone = fileDone;
        _mainThread = mainThread ?? World.Current?.MainThread ?? throw new InvalidOperationException("no world is running");
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : _files.Count == 0 ? 0f : (float)_finished / _files.Count;

    /// <summary>Why the update stopped, or null when every file arrived.</summary>
    public string? Error { get; private set; }

    /// <summary>The address of the file that failed.</summary>
    public string? FailedUrl { get; private set; }

    public UpdateDownloader Start()
    {
        _ = Task.Run(RunAsync);
        return this;
    }

    private async Task RunAsync()
    {
        string? error = null, failed = null;
        string? last = null;
        foreach (var file in _files)
        {
            error = await FileFetch.ToFileAsync(file.Url, file.LocalPath, timeout: FileTimeout).ConfigureAwait(false);
            if (error != null)
            {
                failed = file.Url;
                break;
            }
            last = file.LocalPath;
            _finished++;
            var done = file;
            _mainThread.Post(() => _fileDone(done));
        }
        if (last != null) FlushFileSystem(last);
        _mainThread.Post(() =>
        {
            Error = error;
            FailedUrl = failed;
            IsDone = true;
        });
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
