using System.Text;

namespace Skeinwork.Net;

/// <summary>
/// Writes batches of log lines to one file on a thread of its own, so that the frame never waits for the disk;
/// <see cref="Drain"/> waits until everything handed over is in the file. Lines that could not be written are
/// kept and handed back, never dropped.
/// </summary>
public sealed class LogFileWriter : IDisposable
{
    // Batches waiting for the disk; a main thread that gets this far ahead waits rather than lose lines.
    private const int MaxQueuedBatches = 4096;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object _gate = new();
    private readonly Queue<string[]> _queue = new();
    private readonly FileStream _file;
    private readonly StreamWriter _writer;
    private readonly Thread _thread;
    private long _posted;
    private long _written;
    private long _length;
    private bool _closing;
    private List<string>? _failed;
    private string? _failure;

    /// <summary>Creates the file anew (emptied if it exists), shared for reading and writing.</summary>
    public LogFileWriter(string path)
    {
        Path = path;
        _file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite);
        _writer = new StreamWriter(_file, Utf8, 16 * 1024);
        _thread = new Thread(Run) { IsBackground = true, Name = "log file" };
        _thread.Start();
    }

    public string Path { get; }

    /// <summary>Bytes in the file as of the last write.</summary>
    public long Length => Interlocked.Read(ref _length);

    public void Post(string[] lines)
    {
        lock (_gate)
        {
            if (_closing) throw new ObjectDisposedException(nameof(LogFileWriter));
            while (_queue.Count >= MaxQueuedBatches) Monitor.Wait(_gate);
            _queue.Enqueue(lines);
            _posted++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every batch handed over has been written and flushed (or failed).</summary>
    public void Drain()
    {
        lock (_gate)
        {
            while (_written < _posted) Monitor.Wait(_gate);
        }
    }

    /// <summary>The lines of failed writes, in order, and why; false when every write went through.</summary>
    public bool TakeFailed(out List<string> lines, out string message)
    {
        lock (_gate)
        {
            lines = _failed ?? new List<string>();
            message = _failure ?? "";
            _failed = null;
            _failure = null;
            return lines.Count > 0;
        }
    }

    private void Run()
    {
        var batches = new List<string[]>();
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                while (_queue.Count > 0) batches.Add(_queue.Dequeue());
                Monitor.PulseAll(_gate);
            }
            string? failure = null;
            try
            {
                foreach (var batch in batches)
                    foreach (var line in batch) _writer.WriteLine(line);
                _writer.Flush();
                Interlocked.Exchange(ref _length, _file.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                failure = e.Message;
            }
            lock (_gate)
            {
                if (failure != null)
                {
                    _failed ??= new List<string>();
                    foreach (var batch in batches) _failed.AddRange(batch);
                    _failure = failure;
                }
                _written += batches.Count;
                Monitor.PulseAll(_gate);
            }
            batches.Clear();
        }
    }

    /// <summary>Writes what is waiting, then closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        try
        {
            _writer.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            lock (_gate) _failure ??= e.Message;
        }
        _file.Dispose();
    }
}
