using System.Globalization;

namespace Skeinwork.Operator;

/// <summary>Keeps each uploaded log file under a name of the operator's own making.</summary>
public sealed class LogStore
{
    private int _count;

    public LogStore(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    /// <summary>Writes the upload whole (a temporary file renamed into place) and returns its path.</summary>
    public async Task<string> SaveAsync(Stream content, CancellationToken cancel)
    {
        Directory.CreateDirectory(Folder);
        var n = Interlocked.Increment(ref _count);
        var name = DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss-fff", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".log";
        var path = Path.Combine(Folder, name);
        var temp = path + ".part";
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                await content.CopyToAsync(file, cancel);
            File.Move(temp, path);
            return path;
        }
        catch
        {
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
    }
}
