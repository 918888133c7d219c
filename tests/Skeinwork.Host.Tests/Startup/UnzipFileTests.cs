using Skeinwork.Engine.Logging;
using Skeinwork.Startup;
using static Skeinwork.Host.Tests.Startup.ZipFixture;

namespace Skeinwork.Host.Tests.Startup;

public sealed class UnzipFileTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("skeinwork-unzip-").FullName;
    private readonly string target;
    private readonly string zip;

    public UnzipFileTests()
    {
        target = Path.Combine(work, "data");
        Directory.CreateDirectory(target);
        zip = Path.Combine(work, "in.zip");
    }

    public void Dispose() => Directory.Delete(work, true);

    [Fact]
    public void Unit_and_root_entries_land_below_the_target_folder()
    {
        var big = Noise(70_001, 1);
        Write(zip, false,
            ("Game_7/", []),
            ("Game_7/lua/a.lua", Bytes("return 7")),
            ("Game_7/files.txt", big),
            ("files.txt", Bytes("hall")));
        File.WriteAllText(Path.Combine(target, "files.txt"), "old content that is longer");

        Assert.True(ZipUtil.UnzipFile(zip, target + "/"));

        Assert.Equal(["Game_7/files.txt", "Game_7/lua/a.lua", "files.txt"], Tree(target));
        Assert.Equal("return 7", File.ReadAllText(Path.Combine(target, "Game_7/lua/a.lua")));
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(target, "Game_7/files.txt")));
        Assert.Equal("hall", File.ReadAllText(Path.Combine(target, "files.txt")));
    }

    [Fact]
    public void Drive_colon_becomes_a_dollar_folder()
    {
        WriteRaw(zip, ("C:/x/a.txt", Bytes("drive")));
        Assert.True(ZipUtil.UnzipFile(zip, target + "/"));
        Assert.Equal(["C$/x/a.txt"], Tree(target));
    }

    [Fact]
    public void Target_without_a_trailing_slash_loses_its_last_component()
    {
        Write(zip, false, ("Game_3/a.txt", Bytes("a")));
        Assert.True(ZipUtil.UnzipFile(zip, Path.Combine(target, "Game_3")));
        Assert.Equal(["Game_3/a.txt"], Tree(target));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("/evil.txt")]
    [InlineData("a/..")]
    public void Entries_escaping_the_target_are_skipped_with_a_warning_and_the_rest_extracted(string bad)
    {
        WriteRaw(zip, ("before.txt", Bytes("1")), (bad, Bytes("evil")), ("sub/after.txt", Bytes("2")));
        using var log = new LogCapture();

        Assert.True(ZipUtil.UnzipFile(zip, target + "/"));

        Assert.Equal(["before.txt", "sub/after.txt"], Tree(target));
        Assert.Equal(["data/before.txt", "data/sub/after.txt", "in.zip"], Tree(work));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("skipped entry") && l.Text.Contains(bad));
    }

    [Fact]
    public void Truncated_zip_keeps_the_entries_before_the_damage_and_no_partial_file()
    {
        var third = Noise(50_000, 3);
        Write(zip, true, ("one.txt", Bytes("first")), ("two/two.txt", Bytes("second")), ("three.bin", third));
        var bytes = File.ReadAllBytes(zip);
        File.WriteAllBytes(zip, bytes[..(bytes.Length - 30_000)]);
        using var log = new LogCapture();

        Assert.False(ZipUtil.UnzipFile(zip, target + "/"));

        Assert.Equal(["one.txt", "two/two.txt"], Tree(target));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Text.StartsWith("解压出错!! ex:") && l.Text.Contains("Exception"));
    }

    [Fact]
    public void Entry_failing_its_checksum_is_not_written()
    {
        var data = Noise(10_000, 5);
        Write(zip, true, ("good.txt", Bytes("good")), ("bad.bin", data));
        var bytes = File.ReadAllBytes(zip);
        var at = IndexOf(bytes, data.AsSpan(0, 64)) + 5000;
        bytes[at] ^= 0xFF;
        File.WriteAllBytes(zip, bytes);

        Assert.False(ZipUtil.UnzipFile(zip, target + "/"));

        Assert.Equal(["good.txt"], Tree(target));
    }

    [Fact]
    public void Unreadable_or_missing_archive_is_logged_and_returns()
    {
        File.WriteAllText(zip, "this is not a zip at all");
        using var log = new LogCapture();

        Assert.False(ZipUtil.UnzipFile(Path.Combine(work, "missing.zip"), target + "/"));
        Assert.False(ZipUtil.UnzipFile(zip, target + "/"));

        Assert.Empty(Tree(target));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("解压出错!! ex:") && l.Text.Contains("missing.zip"));
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);
}
