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

    /// <summary>A copy of the client's read-only content folder whose configuration names the given server.</summary>
    public string ClientContent(string updateServer, bool withPackagedZip)
    {
        var content = Path.Combine(Root, "client-content");
        var source = Path.Combine(Path.GetDirectoryName(Scratch.DemoSource())!, "client");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        // The publish used the scratch key; the client must decrypt with the same one.
        File.Copy(SettingsPath, Path.Combine(content, "Config", "settings.json"), overwrite: true);
        File.WriteAllText(Path.Combine(content, "Config", "config.xml"), $"<config><Url url=\"{updateServer}\" /></config>");
        if (withPackagedZip)
        {
            Directory.CreateDirectory(Path.Combine(content, "Zips"));
            File.Copy(Path.Combine(Published, "Android", "Zips", "res.zip"), Path.Combine(content, "Zips", "res.zip"));
        }
        return content;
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
