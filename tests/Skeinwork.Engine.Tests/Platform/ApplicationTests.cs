using Skeinwork.Engine.Platform;

namespace Skeinwork.Engine.Tests.Platform;

[Collection(ApplicationStateCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly string[] _machineIdFiles = Application.MachineIdFiles;
    private readonly string _productNameFile = Application.ProductNameFile;
    private readonly string _opener = Application.UrlOpener;

    public ApplicationTests() => Application.Reset();

    public void Dispose()
    {
        Application.MachineIdFiles = _machineIdFiles;
        Application.ProductNameFile = _productNameFile;
        Application.UrlOpener = _opener;
        Application.Reset();
        _dir.Dispose();
    }

    [Fact]
    public void FoldersFollowTheUserBaseDirectories()
    {
        string? savedData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? savedCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/is/ignored");
            Application.Reset();
            Assert.Equal("/srv/data/skeinwork-client", Application.DataFolder);
            Assert.Equal(Path.Combine(home, ".cache", "skeinwork-client"), Application.CacheFolder);
            Assert.Equal(Path.Combine(Application.InstallPath, "Content"), Application.ContentFolder);
            Assert.False(Application.InstallPath.EndsWith('/'));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedData);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", savedCache);
        }
    }

    [Fact]
    public void CreateFoldersMakesDataAndCacheFolders()
    {
        Application.DataFolder = _dir.File("d/e");
        Application.CacheFolder = _dir.File("c");
        Assert.True(Application.CreateFolders());
        Assert.True(Directory.Exists(_dir.File("d/e")) && Directory.Exists(_dir.File("c")));

        File.WriteAllText(_dir.File("file"), "");
        Application.DataFolder = _dir.File("file/below-a-file");
        Assert.False(Application.CreateFolders());
    }

    [Fact]
    public void DeviceIdComesFromTheMachineIdAndStaysTheSame()
    {
        string machineId = _dir.File("machine-id");
        File.WriteAllText(machineId, "3d1219c7c4c5404aaa1f6d2a48adfda4\n");
        Application.MachineIdFiles = [_dir.File("absent"), machineId];
        Application.DataFolder = _dir.File("data");

        string first = Application.DeviceUniqueIdentifier;
        Assert.Equal(first, Application.DeviceUniqueIdentifier);
        Application.ResetCachedFacts();
        Assert.Equal(first, Application.DeviceUniqueIdentifier);
        Assert.Matches("^[0-9a-f]{40}$", first);
        Assert.DoesNotContain("3d1219c7", first);
        Assert.False(Directory.Exists(_dir.File("data")));

        File.WriteAllText(machineId, "0000000000000000000000000000000a\n");
        Application.ResetCachedFacts();
        Assert.NotEqual(first, Application.DeviceUniqueIdentifier);
    }

    [Fact]
    public void WithoutAMachineIdARandomIdIsKeptInTheDataFolder()
    {
        Application.MachineIdFiles = [_dir.File("absent")];
        Application.DataFolder = _dir.File("data");
        string first = Application.DeviceUniqueIdentifier;
        Application.ResetCachedFacts();
        Assert.Equal(first, Application.DeviceUniqueIdentifier);
        Assert.Equal(first, File.ReadAllText(_dir.File("data/device-id")).Trim());

        Application.DataFolder = _dir.File("other");
        Assert.NotEqual(first, Application.DeviceUniqueIdentifier);

        // A damaged file is replaced by a fresh id, not trusted.
        File.WriteAllText(_dir.File("other/device-id"), "garbage");
        Application.ResetCachedFacts();
        Assert.Matches("^[0-9a-f]{40}$", Application.DeviceUniqueIdentifier);
    }

    [Theory]
    [InlineData("Laptop 14 Gen 2\n", "Laptop 14 Gen 2")]
    [InlineData("\n", "PC")]
    [InlineData(null, "PC")]
    public void DeviceModelComesFromTheFirmware(string? productName, string expected)
    {
        Application.ProductNameFile = _dir.File("product_name");
        if (productName != null) File.WriteAllText(Application.ProductNameFile, productName);
        Assert.Equal(expected, Application.DeviceModel);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData(null)]
    public void OpenUrlRefusesOtherSchemes(string? url)
    {
        string marker = WriteOpener();
        Assert.False(Application.OpenURL(url));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void OpenUrlPassesTheAddressAsOneArgument()
    {
        string marker = WriteOpener();
        const string url = "https://example.com/pay?a=1&b=$(touch /tmp/x);c d";
        Assert.True(Application.OpenURL(url));
        Assert.True(SpinWait.SpinUntil(() => File.Exists(marker) && File.ReadAllText(marker).EndsWith("<end>\n"), TimeSpan.FromSeconds(30)));
        Assert.Equal("1|" + new Uri(url).AbsoluteUri + "<end>\n", File.ReadAllText(marker));
    }

    [Fact]
    public void OpenUrlWithoutAnOpenerReturnsFalse()
    {
        Application.UrlOpener = "no-such-opener-program";
        Assert.False(Application.OpenURL("https://example.com/"));
    }

    [Fact]
    public void PauseAndQuitEventsFireOnChangesOnly()
    {
        var seen = new List<string>();
        Action<bool> pause = p => seen.Add("pause " + p);
        Action failing = () => throw new InvalidOperationException("listener bug");
        Action quit = () => seen.Add("quit");
        Application.PauseChanged += pause;
        Application.QuitRequested += failing;
        Application.QuitRequested += quit;
        try
        {
            Application.SetPaused(false);
            Application.SetPaused(true);
            Application.SetPaused(true);
            Application.SetPaused(false);
            Application.RequestQuit();
            Application.RequestQuit();
        }
        finally
        {
            Application.PauseChanged -= pause;
            Application.QuitRequested -= failing;
            Application.QuitRequested -= quit;
        }
        Assert.Equal(["pause True", "pause False", "quit"], seen);
        Assert.True(Application.IsQuitRequested);
        Assert.False(Application.IsPaused);
    }

    /// <summary>An opener that records its arguments; returns the file it writes.</summary>
    private string WriteOpener()
    {
        string marker = _dir.File("opened.txt");
        string script = _dir.File("opener.sh");
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s|%s<end>\\n' \"$#\" \"$1\" > \"" + marker + ".tmp\" && mv \"" + marker + ".tmp\" \"" + marker + "\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Application.UrlOpener = script;
        return marker;
    }
}
