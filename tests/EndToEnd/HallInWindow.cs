using System.Collections.Concurrent;
using System.Diagnostics;
using Skeinwork.Operator;

namespace Skeinwork.EndToEnd;

/// <summary>
/// A content source published with the client's own settings and signing key, served by the operator, and the client
/// in a window on a virtual display of its own pointed at it (its hall downloaded on the first start, as a new
/// player's is). Lines the client prints are kept for <see cref="WaitFor"/>.
/// </summary>
public sealed class HallInWindow : IDisposable
{
    private static string Repo => Path.GetDirectoryName(Path.GetDirectoryName(Scratch.DemoSource()))!;

    private readonly OperatorServer _operator;
    private readonly Process _client;

    /// <summary>With a size, the client's window and the virtual screen are that size; else the client's default.</summary>
    public HallInWindow(string root, string source, (int Width, int Height)? size = null)
    {
        Root = root;
        var published = Path.Combine(root, "pub");
        new Skeinwork.Publisher.ContentPublisher(new Skeinwork.Publisher.PublishOptions
        {
            Source = source, Output = published, Encrypt = true,
            SettingsPath = Path.Combine(Repo, "content", "client", "Config", "settings.json"),
            SigningKeyPath = Path.Combine(Repo, "content", "operator", "content-signing-key.json"),
        }).Publish();
        _operator = new OperatorServer(new OperatorSettings { Root = published });
        var url = _operator.Start();

        // A copy of the client's content with the operator's address in its config.xml.
        var content = Path.Combine(root, "client");
        var shipped = Path.Combine(AppContext.BaseDirectory, "Content");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        File.WriteAllText(Path.Combine(content, "Config/config.xml"), $"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<config>\n  <Url url=\"{url}\" />\n</config>\n");

        Screen = size is { } z ? XScreen.Start(z.Width, z.Height) : XScreen.Start();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Skeinwork.Client.dll"), "--content-dir", content, "--data-dir", Path.Combine(root, "data") })
            psi.ArgumentList.Add(a);
        if (size is { } s)
            foreach (var a in new[] { "--width", s.Width.ToString(), "--height", s.Height.ToString() })
                psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Screen.Display;
        _client = Process.Start(psi)!;
        _client.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        _client.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        _client.BeginOutputReadLine();
        _client.BeginErrorReadLine();
    }

    public string Root { get; }

    public XScreen Screen { get; }

    public ConcurrentQueue<string> Lines { get; } = new();

    public void WaitFor(string start, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal)))
        {
            if (_client.HasExited || DateTime.UtcNow > deadline)
                throw new TimeoutException("waited for \"" + start + "\"; the client said:\n" + string.Join("\n", Lines.TakeLast(40)));
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (!_client.HasExited) _client.Kill(true);
        _client.WaitForExit(10_000);
        _client.Dispose();
        Screen.Dispose();
        _operator.Dispose();
    }
}
