using System.Diagnostics;
using Skeinwork.Framework;
using Skeinwork.Publisher;
using Skeinwork.Resources;

namespace Skeinwork.EndToEnd;

/// <summary>A scratch folder holding a copy of the demo content source, a settings file and the published folder.</summary>
public sealed class Scratch : IDisposable
{
    public const string Key = "e2e-K3y_0f=18chrs!";

    public Scratch()
    {
        Root = Path.Combine(Path.GetTempPath(), "skein-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        CopyTree(DemoSource(), Source);
        File.WriteAllText(SettingsPath, "{ \"wavCode\": \"" + Key + "\" }");
        HostSettings.Current = HostSettings.Load(SettingsPath);
    }

    public string Root { get; }

    public string Source => Path.Combine(Root, "source");

    public string Published => Path.Combine(Root, "out");

    public string SettingsPath => Path.Combine(Root, "settings.json");

    public PublishResult Publish() =>
        new ContentPublisher(new PublishOptions { Source = Source, Output = Published, SettingsPath = SettingsPath, Encrypt = true }).Publish();

    /// <summary>The demo content source of the repository.</summary>
    public static string DemoSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "demo");
            if (Directory.Exists(Path.Combine(candidate, "hall"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/demo not found above " + AppContext.BaseDirectory);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Decrypts an installed script and runs it with the luajit command line, then the Lua text given.</summary>
    public string RunScript(string encryptedFile, string then = "")
    {
        var chunk = Path.Combine(Root, "chunk-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllBytes(chunk, Mp3.DecodeMp(File.ReadAllBytes(encryptedFile)));
        var psi = new ProcessStartInfo("luajit") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-e");
        psi.ArgumentList.Add($"dofile('{chunk}') {then}");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "luajit failed: " + err.Result);
        return output;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
