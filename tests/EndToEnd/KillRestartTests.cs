using System.Diagnostics;
using System.Security.Cryptography;
using Skeinwork.Operator;
using Skeinwork.Publisher;
using Skeinwork.Startup;

namespace Skeinwork.EndToEnd;

/// <summary>
/// The real client process over a real update from the operator, killed with SIGKILL at many points and started
/// again, with a newer publish between two of the kills: the last run leaves every file equal to the list and
/// nothing behind, and files already fetched are not fetched again.
/// </summary>
public sealed class KillRestartTests : IDisposable
{
    private const int Files = 400;
    private const int Concurrency = 4;

    private readonly Scratch _s = new();
    private readonly string _repo = Path.GetDirectoryName(Path.GetDirectoryName(Scratch.DemoSource()))!;
    private readonly StringWriter _opLog = new();

    public void Dispose() => _s.Dispose();

    private string Gen(int i) => Path.Combine(_s.Source, "hall", "files", "gen", $"f{i:000}.txt");

    private void Write(IEnumerable<int> which, string version)
    {
        foreach (var i in which)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Gen(i))!);
            File.WriteAllText(Gen(i), string.Concat(Enumerable.Repeat($"{version} file {i}\n", 100)));
        }
    }

    private PublishResult Publish() => new ContentPublisher(new PublishOptions
    {
        Source = _s.Source, Output = _s.Published, Encrypt = true,
        SettingsPath = Path.Combine(_repo, "content", "client", "Config", "settings.json"),
        SigningKeyPath = Path.Combine(_repo, "content", "operator", "content-signing-key.json"),
    }).Publish();

    private static Dictionary<string, string> List(string text) => ChecksumList.Parse(text).ToDictionary(r => r.Path, r => r.Md5);

    private static int Changed(Dictionary<string, string> from, Dictionary<string, string> to) =>
        to.Count(kv => !from.TryGetValue(kv.Key, out var m) || m != kv.Value);

    private string ClientContent(string baseUrl)
    {
        var bin = Path.Combine(_repo, "src", "Skeinwork.Client", "bin", "Release", "net10.0");
        var content = Path.Combine(_s.Root, "client-content");
        foreach (var file in Directory.GetFiles(Path.Combine(bin, "Content"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(bin, "Content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        File.WriteAllText(Path.Combine(content, "Config", "config.xml"), $"<config><Url url=\"{baseUrl}\" /></config>");
        Directory.CreateDirectory(Path.Combine(content, "Zips"));
        File.Copy(Path.Combine(_s.Published, "Android", "Zips", "res.zip"), Path.Combine(content, "Zips", "res.zip"));
        return content;
    }

    private Process StartClient(string content, string data)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { Path.Combine(_repo, "src", "Skeinwork.Client", "bin", "Release", "net10.0", "Skeinwork.Client.dll"), "--content-dir", content, "--data-dir", data, "--width", "320", "--height", "240" })
            psi.ArgumentList.Add(a);
        psi.Environment["SKEINWORK_SETTING_UpdateConcurrency"] = Concurrency.ToString();
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static int JournalLines(string d)
    {
        try
        {
            var path = d + UpdateJournal.FileName;
            return File.Exists(path) ? File.ReadAllText(path).Count(c => c == '\n') : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static bool Reached(string d, int version)
    {
        try
        {
            return File.Exists(d + "ResVersion.txt") && File.ReadAllText(d + "ResVersion.txt").Trim() == version.ToString() && !File.Exists(d + UpdateJournal.FileName);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Runs the client until <paramref name="until"/> holds (or it ran 40 s), then kills it with SIGKILL.</summary>
    private void RunAndKill(string content, string data, Func<bool> until)
    {
        using var p = StartClient(content, data);
        var deadline = DateTime.UtcNow.AddSeconds(40);
        while (!until() && DateTime.UtcNow < deadline && !p.HasExited) Thread.Sleep(5);
        Assert.False(p.HasExited, "the client ended on its own with " + (p.HasExited ? p.ExitCode : 0));
        p.Kill();
        p.WaitForExit();
    }

    private int FileFetches()
    {
        var lines = _opLog.ToString().Split('\n');
        return lines.Count(l => l.StartsWith("GET /Android/", StringComparison.Ordinal) && !l.Contains("/Zips/") && !l.Contains("files.txt"));
    }

    [SkippableFact]
    public async Task Killed_at_many_points_the_client_ends_with_the_servers_files_and_fetches_each_change_about_once()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the client needs a display (run under xvfb-run)");
        Write(Enumerable.Range(0, Files), "v1");
        var v1 = Publish().Manifest.Hall.ResourceVersion;
        var server = Path.Combine(_s.Published, "Android") + "/";
        var list1 = List(File.ReadAllText(server + "files.txt"));
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published }, TextWriter.Synchronized(_opLog));
        var baseUrl = await op.StartAsync();
        var content = ClientContent(baseUrl);
        var data = Path.Combine(_s.Root, "data");
        var d = data + "/skeinwork/";

        // First start: the hall from the package, then the scripts run.
        RunAndKill(content, data, () => Reached(d, v1));

        // Version 2 changes 60 % of the files; each answer waits, so the update takes long enough to be cut.
        Write(Enumerable.Range(0, Files).Where(i => i % 5 < 3), "v2");
        var v2 = Publish().Manifest.Hall.ResourceVersion;
        var list2 = List(File.ReadAllText(server + "files.txt"));
        op.Faults.Set(new FaultState { DelayMs = 15 });
        var before = FileFetches();
        RunAndKill(content, data, () => File.Exists(d + "files.txt") && Directory.Exists(d + "lua") && JournalLines(d) == 0 && DateTime.UtcNow.Millisecond % 7 == 0);
        foreach (var lines in new[] { 20, 90, 180 })
        {
            var start = JournalLines(d);
            RunAndKill(content, data, () => JournalLines(d) >= start + lines || Reached(d, v2));
        }

        // Version 3 is published mid-way: some files go back to version 1, some change again, some are new.
        Write(Enumerable.Range(0, Files).Where(i => i % 10 == 0), "v1");
        Write(Enumerable.Range(0, Files).Where(i => i % 10 == 1 || i % 10 == 4), "v3");
        Write(Enumerable.Range(Files, 20), "v3");
        var v3 = Publish().Manifest.Hall.ResourceVersion;
        var list3 = List(File.ReadAllText(server + "files.txt"));
        foreach (var lines in new[] { 10, 60 })
        {
            var start = JournalLines(d);
            RunAndKill(content, data, () => JournalLines(d) >= start + lines || Reached(d, v3));
        }
        RunAndKill(content, data, () => Reached(d, v3));

        foreach (var (path, md5) in list3)
            Assert.True(File.Exists(d + path) && Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(d + path))) == md5, path + " differs from the list");
        Assert.Equal(File.ReadAllText(server + "files.txt"), File.ReadAllText(d + "files.txt"));
        Assert.Empty(Directory.GetFiles(d, "*.part", SearchOption.AllDirectories));
        Assert.False(File.Exists(d + "res.zip"));
        Assert.False(File.Exists(d + UpdateJournal.FileName));

        // Every kill may lose the files in flight; apart from those, each changed file is fetched once.
        var changed = Changed(list1, list2) + Changed(list2, list3);
        var fetched = FileFetches() - before;
        Assert.True(fetched <= changed * 1.5, $"{fetched} fetches for {changed} changed files");
    }
}
