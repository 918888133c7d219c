using Skeinwork.Engine.Logging;

namespace Skeinwork.LuaHost;

/// <summary>
/// Finds LuaJIT's own tool modules (jit.v, jit.p, jit.dump, jit.bc and the tables they read) in the folder the
/// LuaJIT package installs them in, for development hosts: the host's script searcher reads only the game's folders,
/// so without this the profiler and trace tools are out of reach. Only names "jit/NAME" are looked for, on the first
/// require of one, so a start does no more work than before.
/// </summary>
public static class JitToolModules
{
    private static readonly string[] Roots = { "/usr/local/share", "/usr/share" };
    private static readonly Lazy<IReadOnlyList<string>> Found = new(Folders);

    /// <summary>The folders holding a "jit" folder of tool modules, the newest LuaJIT first.</summary>
    public static IReadOnlyList<string> Folders()
    {
        var found = new List<string>();
        foreach (var root in Roots)
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                found.AddRange(Directory.GetDirectories(root, "luajit-*")
                    .Where(d => File.Exists(Path.Combine(d, "jit", "vmdef.lua")))
                    .OrderByDescending(d => d, StringComparer.Ordinal));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"LuaJIT's tool modules: cannot list {root}: {e.Message}");
            }
        }
        if (found.Count == 0) Log.Warning("LuaJIT's tool modules (jit.v, jit.p, jit.dump) were not found; install the luajit package to use them");
        return found;
    }

    /// <summary>The file of the tool module a script requires as "jit.NAME" (asked for as "jit/NAME"), or null.</summary>
    public static string? Find(string name)
    {
        var parts = name.Split('/');
        if (parts.Length != 2 || parts[0] != "jit" || parts[1].Length == 0 || !parts[1].All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return null;
        foreach (var folder in Found.Value)
        {
            var path = Path.Combine(folder, "jit", parts[1] + ".lua");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
