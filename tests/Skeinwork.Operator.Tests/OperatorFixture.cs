using System.Text;

namespace Skeinwork.Operator.Tests;

/// <summary>A small published folder and an operator serving it on 127.0.0.1.</summary>
public sealed class OperatorFixture : IDisposable
{
    public static readonly byte[] Script = Enumerable.Range(0, 10000).Select(i => (byte)(i * 7)).ToArray();

    public OperatorFixture(Func<OperatorSettings, OperatorSettings>? adjust = null, string[]? args = null, TextWriter? log = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "skein-op-" + Guid.NewGuid().ToString("N")[..10]);
        Published = Path.Combine(Root, "out");
        Directory.CreateDirectory(Path.Combine(Published, "Android", "lua", "lua64"));
        Directory.CreateDirectory(Path.Combine(Published, ".hidden"));
        File.WriteAllBytes(Path.Combine(Published, "Android", "lua", "lua64", "Main.lua"), Script);
        File.WriteAllText(Path.Combine(Published, "Android", "files.txt"), "lua/lua64/Main.lua|x|10000\n");
        File.WriteAllText(Path.Combine(Published, ".hidden", "secret.txt"), "no");
        WriteManifest(3, (1001, "Dice", 2));
        var settings = args != null
            ? OperatorSettings.FromArgs(["--root", Published, .. args])
            : new OperatorSettings { Root = Published };
        settings = adjust?.Invoke(settings) ?? settings;
        Server = new OperatorServer(settings, log);
        BaseUrl = Server.Start();
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
    }

    public string Root { get; }

    public string Published { get; }

    public OperatorServer Server { get; }

    public string BaseUrl { get; }

    public HttpClient Http { get; }

    public void WriteManifest(int hall, params (int Id, string Name, int Version)[] games)
    {
        var sb = new StringBuilder("{ \"platform\": \"Android\", \"hall\": { \"resId\": 0, \"resourceVersion\": " + hall + " }, \"games\": [");
        sb.Append(string.Join(",", games.Select(g => $"{{ \"resId\": {g.Id}, \"name\": \"{g.Name}\", \"resourceVersion\": {g.Version} }}")));
        sb.Append("] }");
        var path = Path.Combine(Published, "manifest.json");
        File.WriteAllText(path, sb.ToString());
        // Make each rewrite visible even within the file system's time resolution.
        File.SetLastWriteTimeUtc(path, new DateTime(2020, 1, 1).AddMinutes(hall));
    }

    public void Dispose()
    {
        Http.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
