namespace Skeinwork.Operator.Tests;

public sealed class OperatorSettingsTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "skein-op-settings-" + Guid.NewGuid().ToString("N")[..8] + ".json");

    public void Dispose() => File.Delete(_file);

    [Fact]
    public void A_settings_file_is_read_and_the_command_line_wins()
    {
        File.WriteAllText(_file, """
            {
              // comments are allowed
              "root": "/srv/published", "port": 8080, "hallVersion": 4, "gameVersions": { "1001": 3 },
              "apkVersion": 7, "apkDownloadUrl": "http://example.invalid/a.apk", "appUpdate": true,
              "users": { "ann": "pa55" }, "tokenHours": 1,
              "faults": { "failPaths": ["/Android/files.txt"], "delayMs": 5 }
            }
            """);
        var s = OperatorSettings.FromArgs(["--settings", _file, "--port", "9000", "--not-json"]);
        Assert.Equal(("/srv/published", 9000, 4, 3, 7, true), (s.Root, s.Port, s.HallVersion, s.GameVersions[1001], s.ApkVersion, s.AppUpdate));
        Assert.Equal("pa55", s.Users["ann"]);
        Assert.Equal(TimeSpan.FromHours(1), s.TokenLifetime);
        Assert.Equal(new[] { "/Android/files.txt" }, s.Faults.FailPaths);
        Assert.Equal((5, true, 500), (s.Faults.DelayMs, s.Faults.NotJson, s.Faults.FailStatus));
        Assert.Equal("/srv/published-uploads", s.ResolvedLogFolder);
    }

    [Theory]
    [InlineData("{ \"port\": \"x\" }")]
    [InlineData("{ \"colour\": 1 }")]
    [InlineData("[1]")]
    [InlineData("{ not json")]
    public void A_bad_settings_file_is_refused_naming_it(string text)
    {
        File.WriteAllText(_file, text);
        var e = Assert.Throws<ArgumentException>(() => OperatorSettings.FromArgs(["--settings", _file, "--root", "/tmp"]));
        Assert.Contains(_file, e.Message);
    }

    [Theory]
    [InlineData("--port", "x")]
    [InlineData("--fail-status", "42")]
    [InlineData("--game-version", "abc")]
    [InlineData("--frobnicate", "1")]
    public void Bad_command_lines_are_refused_naming_the_option(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => OperatorSettings.FromArgs(["--root", "/tmp", option, value]));
        Assert.Contains(option, e.Message);
    }
}
