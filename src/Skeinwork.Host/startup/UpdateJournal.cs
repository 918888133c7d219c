using System.Text;
using Skeinwork.Util;

namespace Skeinwork.Startup;

/// <summary>
/// The record of what an unfinished update already placed on disk ("files.journal" beside the unit's saved list).
/// Before a fetched file replaces the local one the journal gets "?path"; once it is in place, "path|md5|size".
/// A path whose last line is "?" may hold either version, so it is checked on disk; a path with a full line holds
/// exactly that file. The journal goes when the update completes and the saved list says the same.
/// </summary>
public sealed class UpdateJournal : IDisposable
{
    public const string FileName = "files.journal";

    private readonly object _gate = new();
    private readonly string _path;
    private FileStream? _stream;

    public UpdateJournal(string path) => _path = path;

    public string Path => _path;

    /// <summary>What the journal knows: path to (md5, size), or null where the file may be either version.</summary>
    public static Dictionary<string, ChecksumRecord?> Read(string path)
    {
        var map = new Dictionary<string, ChecksumRecord?>(StringComparer.Ordinal);
        string text;
        try
        {
            if (!File.Exists(path)) return map;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return map;
        }
        // A last line without its line feed was cut off by an interruption: ignore it.
        var end = text.LastIndexOf('\n');
        if (end < 0) return map;
        foreach (var line in text[..end].Split('\n'))
        {
            if (line.Length == 0) continue;
            if (line[0] == '?')
            {
                map[line[1..]] = null;
                continue;
            }
            var r = ChecksumList.Parse(line);
            if (r.Count == 1) map[r[0].Path] = r[0];
        }
        return map;
    }

    /// <summary>Says that the file at <paramref name="relPath"/> is about to be replaced.</summary>
    public void Replacing(string relPath) => Append("?" + relPath + "\n");

    /// <summary>Says that the file at <paramref name="relPath"/> now holds exactly this content.</summary>
    public void Placed(string relPath, string md5, long size) =>
        Append(relPath + "|" + md5 + "|" + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");

    private void Append(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (_gate)
        {
            _stream ??= new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            // One write a line, handed to the system at once: a killed process loses no line it has written.
            _stream.Write(bytes);
            _stream.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    public static void Delete(string path) => SafeFile.TryDelete(path);
}
