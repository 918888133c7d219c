using System.Globalization;

namespace Skeinwork.Operator;

/// <summary>
/// Keeps each uploaded log file under a name of the operator's own making, up to a total for the whole folder: an
/// upload that would pass it is refused whole (and nothing of it kept) until a person clears the folder.
/// </summary>
public sealed class LogStore
{
    private readonly object _gate = new();
    private int _count;
    private long? _total;

    public LogStore(string folder, long maxTotalBytes = long.MaxValue)
    {
        Folder = Path.GetFullPath(folder);
        MaxTotalBytes = maxTotalBytes;
    }

    public string Folder { get; }

    /// <summary>The most the kept uploads may take together.</summary>
    public long MaxTotalBytes { get; }

    /// <summary>Writes the upload whole (a temporary file renamed into place) and returns its path.</summary>
    /// <exception cref="LogStoreFullException">The upload would take the folder past <see cref="MaxTotalBytes"/>.</exception>
    public async Task<string> SaveAsync(Stream content, CancellationToken cancel)
    {
        Directory.CreateDirectory(Folder);
        var n = Interlocked.Increment(ref _count);
        var name = DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss-fff", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".log";
        var path = Path.Combine(Folder, name);
        var temp = path + ".part";
        long reserved = 0;
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = await content.ReadAsync(buffer, cancel)) > 0)
                {
                    Reserve(read);
                    reserved += read;
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel);
                }
            }
            File.Move(temp, path);
            return path;
        }
        catch
        {
            lock (_gate) _total -= reserved;
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
    }

    private void Reserve(long bytes)
    {
        lock (_gate)
        {
            // Counted from the folder once, so uploads kept by an earlier run count too.
            _total ??= Directory.EnumerateFiles(Folder, "*.log").Sum(f => new FileInfo(f).Length);
            if (_total + bytes > MaxTotalBytes)
                throw new LogStoreFullException($"the uploads folder {Folder} holds {_total} bytes and takes at most {MaxTotalBytes}");
            _total += bytes;
        }
    }
}
