namespace Skeinwork.Lua.Loading;

/// <summary>
/// Finds script files by name in an ordered list of absolute directories. Each directory contributes
/// dir/name.lua and then dir/name.luac; the first existing candidate wins, so earlier directories shadow
/// later ones. ".luac" bytes go through <see cref="Decrypt"/> before compiling. The host derives from this.
/// </summary>
public class LuaFileReader
{
    private readonly List<string> _dirs = new();
    private readonly object _gate = new();

    /// <summary>Turns the stored bytes of a ".luac" file into source or bytecode; unchanged when null.</summary>
    public Func<byte[], byte[]>? Decrypt { get; set; }

    /// <summary>The directories in search order.</summary>
    public IReadOnlyList<string> SearchDirectories
    {
        get { lock (_gate) return _dirs.ToArray(); }
    }

    /// <summary>The search patterns in order: dir/?.lua, dir/?.luac for each directory.</summary>
    public IReadOnlyList<string> SearchPatterns
    {
        get
        {
            lock (_gate) return _dirs.SelectMany(d => new[] { d + "/?.lua", d + "/?.luac" }).ToArray();
        }
    }

    /// <summary>Adds a directory at the end of the search list; it must be absolute.</summary>
    public void AddSearchPath(string directory)
    {
        if (string.IsNullOrEmpty(directory) || !Path.IsPathFullyQualified(directory))
            throw new ArgumentException(directory + " is not a full path");
        var d = Trim(directory);
        lock (_gate)
        {
            if (!_dirs.Contains(d)) _dirs.Add(d);
        }
    }

    /// <summary>Removes a directory; one not in the list changes nothing.</summary>
    public void RemoveSearchPath(string directory)
    {
        if (string.IsNullOrEmpty(directory) || !Path.IsPathFullyQualified(directory))
            throw new ArgumentException(directory + " is not a full path");
        var d = Trim(directory);
        lock (_gate) _dirs.Remove(d);
    }

    private static string Trim(string d) => d.Length > 1 ? d.TrimEnd('/') : d;

    /// <summary>The full path of the first existing candidate for the name, or null.</summary>
    public virtual string? FindFile(string name)
    {
        foreach (var pattern in SearchPatterns)
        {
            string path;
            if (name.EndsWith(".lua", StringComparison.Ordinal) || name.EndsWith(".luac", StringComparison.Ordinal))
            {
                // A name with its extension matches only the pattern of that extension.
                if (!pattern.EndsWith(Path.GetExtension(name), StringComparison.Ordinal)) continue;
                path = pattern[..pattern.LastIndexOf('?')] + name;
            }
            else
            {
                path = pattern.Replace("?", name);
            }
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Reads the script with that name ("Logic/LuaStart"), or null when no directory has it.</summary>
    public virtual LuaChunk? ReadFile(string name)
    {
        var path = FindFile(name);
        if (path == null) return null;
        var bytes = ReadBytes(path);
        if (bytes == null) return null;
        if (path.EndsWith(".luac", StringComparison.Ordinal) && Decrypt != null) bytes = Decrypt(bytes);
        // Errors cite the source file as an editor finds it: "Logic/LuaStart.lua:12:", also for its compiled copy.
        var shown = name.EndsWith(".luac", StringComparison.Ordinal) ? name[..^1] : name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
        return new LuaChunk(bytes, "@" + shown, path);
    }

    /// <summary>The raw bytes of a found file; null when it cannot be read.</summary>
    protected virtual byte[]? ReadBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Skeinwork.Engine.Logging.Log.Error("cannot read script " + path + ": " + e.Message);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Skeinwork.Engine.Logging.Log.Error("cannot read script " + path + ": " + e.Message);
            return null;
        }
    }
}
