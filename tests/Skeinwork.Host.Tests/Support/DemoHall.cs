namespace Skeinwork.Host.Tests.Support;

/// <summary>The demo hall's scripts from the source tree.</summary>
public static class DemoHall
{
    public static string ScriptFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "demo", "hall", "lua");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/demo/hall/lua not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies every script into a script folder, keeping the layout.</summary>
    public static void CopyScripts(string target)
    {
        var source = ScriptFolder();
        foreach (var file in Directory.GetFiles(source, "*.lua", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
    }
}
