namespace Skeinwork.Lua.Tests.Fixtures;

/// <summary>A temporary directory tree of script files, deleted afterwards.</summary>
public sealed class ScriptFolder : IDisposable
{
    public ScriptFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "skein-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Dir(string name)
    {
        var d = Path.Combine(Root, name);
        Directory.CreateDirectory(d);
        return d;
    }

    public string Write(string dir, string relative, string text) => Write(dir, relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string dir, string relative, byte[] bytes)
    {
        var path = Path.Combine(Dir(dir), relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
