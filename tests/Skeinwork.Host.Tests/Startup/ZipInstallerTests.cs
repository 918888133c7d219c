using System.Security.Cryptography;
using Skeinwork.Startup;

namespace Skeinwork.Host.Tests.Startup;

/// <summary>Installing a unit's zip: every entry checked against the list inside, extraction bounded by it.</summary>
public sealed class ZipInstallerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-install-" + Guid.NewGuid().ToString("N"));

    public ZipInstallerTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string Line(string path, byte[] data) => path + "|" + Convert.ToHexStringLower(MD5.HashData(data)) + "|" + data.Length + "\n";

    private string D => Path.Combine(_root, "data") + "/";

    [Fact]
    public void A_good_zip_installs_and_its_list_is_written_last()
    {
        var a = ZipFixture.Bytes("-- a");
        var b = ZipFixture.Noise(300_000, 1);
        var zip = Path.Combine(_root, "Game_7.zip");
        ZipFixture.Write(zip, false, ("Game_7/files.txt", ZipFixture.Bytes(Line("lua/a.lua", a) + Line("b.bin", b))), ("Game_7/lua/a.lua", a), ("Game_7/b.bin", b), ("Game_7/stray.txt", a));
        Assert.Null(ZipInstaller.Install(zip, D, 7));
        Assert.Equal(new[] { "b.bin", "files.txt", "lua/a.lua" }, ZipFixture.Tree(D + "Game_7"));
        Assert.Equal(b, File.ReadAllBytes(D + "Game_7/b.bin"));
    }

    public static TheoryData<string> BadZips => new() { "bomb", "wrong bytes", "missing file", "escaping list" };

    [Theory]
    [MemberData(nameof(BadZips))]
    public void A_zip_that_disagrees_with_its_list_is_refused_and_leaves_the_unit_not_installed(string bad)
    {
        var a = ZipFixture.Bytes("-- a");
        var zip = Path.Combine(_root, "res.zip");
        Directory.CreateDirectory(D);
        File.WriteAllText(D + "files.txt", "old list");
        switch (bad)
        {
            case "bomb":
                // 64 MB of zeros inflate from a small entry; the list says 1,000 bytes, so no more is ever read.
                var zeros = new byte[64 << 20];
                ZipFixture.Write(zip, false, ("files.txt", ZipFixture.Bytes(Line("a.lua", a) + "big.bin|" + Convert.ToHexStringLower(MD5.HashData(zeros.AsSpan(0, 1000))) + "|1000\n")), ("a.lua", a), ("big.bin", zeros));
                Assert.True(new FileInfo(zip).Length < 1 << 20);
                break;
            case "wrong bytes":
                ZipFixture.Write(zip, false, ("files.txt", ZipFixture.Bytes(Line("a.lua", ZipFixture.Bytes("-- b")))), ("a.lua", a));
                break;
            case "missing file":
                ZipFixture.Write(zip, false, ("files.txt", ZipFixture.Bytes(Line("a.lua", a) + Line("b.lua", a))), ("a.lua", a));
                break;
            case "escaping list":
                ZipFixture.Write(zip, false, ("files.txt", ZipFixture.Bytes(Line("../a.lua", a))), ("a.lua", a));
                break;
        }
        var error = ZipInstaller.Install(zip, D, 0);
        Assert.NotNull(error);
        Assert.False(File.Exists(D + "files.txt") && File.ReadAllText(D + "files.txt") != "old list");
        if (bad != "escaping list") Assert.False(File.Exists(D + "files.txt"));
        Assert.False(File.Exists(D + "big.bin"));
        Assert.False(File.Exists(Path.Combine(_root, "a.lua")));
        Assert.Empty(Directory.GetFiles(D, "*.part", SearchOption.AllDirectories));
    }
}
