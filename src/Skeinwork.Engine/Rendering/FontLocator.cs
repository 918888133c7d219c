using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Rendering;

/// <summary>Finds font files on the system by path or by name ("DejaVu Sans"), and keeps each face loaded once.</summary>
public static class FontLocator
{
    private static readonly Dictionary<string, FontFace?> _faces = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object _lock = new();

    /// <summary>Folders searched by name, in order.</summary>
    public static List<string> SearchFolders { get; } = new()
    {
        "/usr/share/fonts",
        "/usr/local/share/fonts",
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
    };

    /// <summary>The face for a file path or a font name; null (with a warning) when none is found or it is unreadable.</summary>
    public static FontFace? Find(string nameOrPath)
    {
        if (string.IsNullOrWhiteSpace(nameOrPath)) return null;
        lock (_lock)
        {
            if (_faces.TryGetValue(nameOrPath, out var known)) return known;
            var path = File.Exists(nameOrPath) ? nameOrPath : Search(nameOrPath);
            FontFace? face = null;
            if (path == null)
            {
                Log.Warning($"font '{nameOrPath}' was not found on this system");
            }
            else
            {
                try
                {
                    face = new FontFace(TrueTypeFile.Load(path));
                }
                catch (InvalidDataException e)
                {
                    Log.Warning($"font '{nameOrPath}' ({path}) cannot be used: {e.Message}");
                }
            }
            _faces[nameOrPath] = face;
            return face;
        }
    }

    private static string? Search(string name)
    {
        var key = Normalize(name);
        string? prefixMatch = null;
        foreach (var folder in SearchFolders)
        {
            if (!Directory.Exists(folder)) continue;
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories).ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var f in files)
            {
                var ext = System.IO.Path.GetExtension(f);
                if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) continue;
                var stem = Normalize(System.IO.Path.GetFileNameWithoutExtension(f));
                if (stem == key) return f;
                if (prefixMatch == null && stem.StartsWith(key, StringComparison.Ordinal)) prefixMatch = f;
            }
        }
        return prefixMatch;
    }

    private static string Normalize(string s) =>
        new string(s.Where(char.IsLetterOrDigit).Select(char.ToLowerInvariant).ToArray());
}
