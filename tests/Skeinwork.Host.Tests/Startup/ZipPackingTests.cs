using ICSharpCode.SharpZipLib.Zip;
using Skeinwork.Publisher;
using Skeinwork.Framework;
using Skeinwork.Startup;
using static Skeinwork.Host.Tests.Startup.ZipFixture;

namespace Skeinwork.Host.Tests.Startup;

[Collection(SettingsCollection.Name)]
public sealed class ZipPackingTests : IDisposable
{
    private const string TestPassword = "482913";

    private readonly string work = Directory.CreateTempSubdirectory("skeinwork-pack-").FullName;
    private readonly string source;
    private readonly string output;

    public ZipPackingTests()
    {
        HostSettings.Current = HostSettings.Parse("{\"ZipPassword\": \"" + TestPassword + "\"}");
        source = Path.Combine(work, "Game_7");
        output = Path.Combine(work, "out");
        Directory.CreateDirectory(Path.Combine(source, "lua", "logic"));
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(source, "files.txt"), "lua/a.lua|abc|8");
        File.WriteAllText(Path.Combine(source, "lua", "a.lua"), "return 7");
        File.WriteAllBytes(Path.Combine(source, "lua", "logic", "big.bin"), Noise(200_000, 9));
    }

    public void Dispose() => Directory.Delete(work, true);

    private static Dictionary<string, byte[]> ReadAll(string zipPath, string? password = null)
    {
        using var zip = new ZipFile(zipPath);
        if (password != null) zip.Password = password;
        Assert.True(zip.TestArchive(true));
        var result = new Dictionary<string, byte[]>();
        foreach (ZipEntry e in zip)
        {
            using var s = zip.GetInputStream(e);
            using var m = new MemoryStream();
            s.CopyTo(m);
            result[e.Name] = m.ToArray();
        }
        return result;
    }

    private Dictionary<string, byte[]> SourceFiles(string prefix) =>
        Tree(source).ToDictionary(r => prefix + r, r => File.ReadAllBytes(Path.Combine(source, r)));

    [Fact]
    public void ZipDirectory_names_entries_under_the_folder_name_and_defaults_the_archive_name()
    {
        ZipPacking.ZipDirectory("Game_7", source, output, "", false);

        var entries = ReadAll(Path.Combine(output, "Game_7.zip"));
        Assert.Equal(SourceFiles("Game_7/"), entries);
        Assert.Equal(["Game_7.zip"], Tree(output));
    }

    [Fact]
    public void ZipDirectory_encrypts_with_the_password_setting_and_the_client_cannot_read_it()
    {
        ZipPacking.ZipDirectory("", source, output, "hall", true);
        var path = Path.Combine(output, "hall.zip");

        using (var zip = new ZipFile(path))
        {
            Assert.All(zip.Cast<ZipEntry>(), e => Assert.True(e.IsCrypted));
            Assert.All(zip.Cast<ZipEntry>(), e => Assert.Equal(0, e.AESKeySize));
        }
        Assert.Equal(SourceFiles(""), ReadAll(path, TestPassword));

        var dest = Path.Combine(work, "client");
        Directory.CreateDirectory(dest);
        Assert.False(ZipUtil.UnzipFile(path, dest + "/"));
        Assert.Empty(Tree(dest));
    }

    [Fact]
    public void ZipDirectory_reports_a_missing_folder()
    {
        var missing = Path.Combine(work, "nope");
        var ex = Assert.Throws<FileNotFoundException>(() => ZipPacking.ZipDirectory("x", missing, output, "x", false));
        Assert.Equal("指定的目录: " + missing + " 不存在!", ex.Message);
    }

    [Fact]
    public void Unit_zip_extracts_into_its_game_folder_and_logs_what_it_packs()
    {
        var zipPath = Path.Combine(output, "game7.zip");
        using var log = new LogCapture();

        ZipPacking.CreateZip(source, zipPath, "Game_7");

        Assert.Equal(SourceFiles("Game_7/"), ReadAll(zipPath));
        Assert.Contains(log.Lines, l => l.Text == "file path:Game_7/lua/logic/big.bin");
        Assert.Contains(log.Lines, l => l.Text == "文件夹 file=" + Path.Combine(source, "lua"));

        var dataPath = Path.Combine(work, "skeinwork");
        Directory.CreateDirectory(dataPath);
        Assert.True(ZipUtil.UnzipFile(zipPath, dataPath + "/"));
        Assert.Equal(Tree(source).Select(r => "Game_7/" + r), Tree(dataPath));
    }

    [Fact]
    public void Quick_zip_round_trip_honours_the_file_filter()
    {
        var zipPath = Path.Combine(output, "quick.ZIP");
        ZipPacking.CreateZip(zipPath, source, true, @"\.lua$");
        Assert.Equal(["lua/a.lua"], ReadAll(zipPath).Keys);

        ZipPacking.CreateZip(zipPath, source, false, "");
        Assert.Equal(["files.txt"], ReadAll(zipPath).Keys);

        ZipPacking.CreateZip(zipPath, source, true, "");
        var dest = Path.Combine(work, "quick");
        ZipPacking.ExtractZip(zipPath, dest, @"\.txt$");
        Assert.Equal(["files.txt"], Tree(dest));
    }

    [Fact]
    public void Quick_extract_refuses_entries_climbing_out()
    {
        var zipPath = Path.Combine(work, "evil.zip");
        WriteRaw(zipPath, ("../escaped.txt", Bytes("x")));
        var dest = Path.Combine(work, "dest");
        Assert.Throws<ICSharpCode.SharpZipLib.Core.InvalidNameException>(() => ZipPacking.ExtractZip(zipPath, dest, ""));
        Assert.False(File.Exists(Path.Combine(work, "escaped.txt")));
    }

    public static TheoryData<string, string, Type, string> CreateZipErrors => new()
    {
        { "a.zip", "", typeof(ArgumentNullException), "SourceZipDirectory" },
        { "", "SOURCE", typeof(ArgumentNullException), "TargetZipName" },
        { "a.zip", "MISSING", typeof(DirectoryNotFoundException), "SourceDirecotry" },
        { "a.rar", "SOURCE", typeof(ArgumentException), "TargetZipName  is not zip" },
    };

    [Theory]
    [MemberData(nameof(CreateZipErrors))]
    public void Quick_zip_rejects_bad_arguments(string target, string src, Type error, string text)
    {
        src = src switch { "SOURCE" => source, "MISSING" => Path.Combine(work, "missing"), _ => src };
        target = target.Length == 0 ? "" : Path.Combine(output, target);
        var ex = Assert.Throws(error, () => ZipPacking.CreateZip(target, src, true, ""));
        Assert.Equal(text, ex is ArgumentNullException n ? n.ParamName : ex.Message);
    }

    public static TheoryData<string, Type, string> ExtractZipErrors => new()
    {
        { "", typeof(ArgumentNullException), "ZIPFileName" },
        { "missing.zip", typeof(FileNotFoundException), "zipFileName" },
        { "files.txt", typeof(ArgumentException), "ZipFileName is not Zip " },
    };

    [Theory]
    [MemberData(nameof(ExtractZipErrors))]
    public void Quick_extract_rejects_bad_arguments(string name, Type error, string text)
    {
        var path = name.Length == 0 ? "" : Path.Combine(source, name);
        var ex = Assert.Throws(error, () => ZipPacking.ExtractZip(path, Path.Combine(work, "x"), ""));
        Assert.Equal(text, ex is ArgumentNullException n ? n.ParamName : ex.Message);
    }

    [Fact]
    public void GetFiles_lists_a_folders_files_before_its_subfolders()
    {
        var files = new List<string> { "already" };
        ZipPacking.GetFiles(source, files);
        Assert.Equal("already", files[0]);
        Assert.Equal(
            ["already", Path.Combine(source, "files.txt"), Path.Combine(source, "lua", "a.lua"), Path.Combine(source, "lua", "logic", "big.bin")],
            files);
    }
}
