using Skeinwork.Engine.Platform;
using Skeinwork.Framework;
using Skeinwork.Startup;
using Skeinwork.Util;

namespace Skeinwork.Host.Tests.Startup;

public sealed class RecordTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-records-" + Guid.NewGuid().ToString("N"));
    private readonly string _savedData = Application.DataFolder;

    public RecordTests()
    {
        Directory.CreateDirectory(_root);
        Application.DataFolder = _root;
    }

    public void Dispose()
    {
        Application.DataFolder = _savedData;
        Directory.Delete(_root, recursive: true);
    }

    private static TavroGameManager Manager() => new();

    [Fact]
    public void Paths_and_urls_of_the_hall_and_a_sub_game()
    {
        var saved = AppConst.UpdateURL;
        AppConst.UpdateURL = "http://127.0.0.1:1";
        try
        {
            var gm = Manager();
            var d = global::Skeinwork.Util.Util.DataPath;
            Assert.Equal(_root + "/skeinwork/", d);
            Assert.Equal("http://127.0.0.1:1/Android/", gm.GetResWebUrl(0));
            Assert.Equal("http://127.0.0.1:1/Android/Game_7/", gm.GetResWebUrl(7));
            Assert.Equal(d, gm.GetResLocalUrl(0));
            Assert.Equal(d + "Game_7/", gm.GetResLocalUrl(7));
            Assert.Equal(("res.zip", "Game_7.zip"), (TavroGameManager.GetResNameByID(0), TavroGameManager.GetResNameByID(7)));
            Assert.Equal(d + "Game_0/GameRes.txt", TavroGameManager.GetGameMD5Path(0));
        }
        finally
        {
            AppConst.UpdateURL = saved;
        }
    }

    [Theory]
    [InlineData(null, -1)]
    [InlineData(" 12 \n", 12)]
    [InlineData("abc", -1)]
    public void Local_version_codes(string? text, int expected)
    {
        var gm = Manager();
        if (text != null)
        {
            Directory.CreateDirectory(global::Skeinwork.Util.Util.DataPath + "Game_3");
            File.WriteAllText(TavroGameManager.GetLoaclResVersionPath(3), text);
        }
        Assert.Equal(expected, gm.GetLoaclResVersionCode(3));
        // Never updated differs from any server code, 0 included.
        Assert.Equal(expected != 0, gm.CheckGameResNeedUpdate(3));
    }

    [Fact]
    public void Saved_records_round_trip_and_empty_texts_are_ignored()
    {
        var gm = Manager();
        Assert.Equal("", gm.GetLocalFiles(5));
        Assert.Equal("", gm.GetGameMD5(5));
        gm.SaveLocalFiles(5, "a.txt|x|1\n");
        gm.SaveLocalFiles(5, "");
        gm.SaveLocalFiles(5, null);
        Assert.Equal("a.txt|x|1\n", gm.GetLocalFiles(5));
        gm.SaveGameMD5(5, "abc");
        gm.SaveLocalResVersion(5, 42);
        Assert.Equal(("abc", 42), (gm.GetGameMD5(5), gm.GetLoaclResVersionCode(5)));
        Assert.True(gm.CheckResIsInstall(5));
        Assert.False(gm.CheckResIsInstall(0));
        Assert.Empty(Directory.GetFiles(global::Skeinwork.Util.Util.DataPath + "Game_5", "*" + SafeFile.TempSuffix));

        gm.AddEngineGameList("5", 42);
        Assert.False(gm.CheckGameResNeedUpdate(5));
        gm.ResetEngineGameList();
        Assert.True(gm.CheckGameResNeedUpdate(5));
    }

    private static string Md5(string text) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void The_plan_fetches_what_differs_from_the_server_and_leaves_the_disk_as_it_is()
    {
        var unit = Path.Combine(_root, "unit") + "/";
        Directory.CreateDirectory(unit + "sub");
        // name, what the disk holds, the saved list's record, the journal's (null: a replacement may have been
        // under way), the server's, whether it is fetched.
        var cases = new (string Path, string Disk, string? Saved, string? Journal, bool JournalUnsure, string Server, bool Fetched)[]
        {
            ("same.txt", "one", "one", null, false, "one", false),
            ("changed.txt", "one", "one", null, false, "two", true),
            ("missing.txt", "", "one", null, false, "one", true),
            ("unlisted-same.txt", "one", null, null, false, "one", false),
            ("unlisted-other.txt", "one", null, null, false, "two", true),
            // An interrupted update placed "two"; the next publish went back to "one", which the saved list names.
            ("reverted.txt", "two", "one", "two", false, "one", true),
            ("resumed.txt", "two", "one", "two", false, "two", false),
            ("unsure-new.txt", "two", "one", null, true, "two", false),
            ("unsure-old.txt", "one", "one", null, true, "two", true),
            ("sub/size.txt", "one!", "one", null, false, "one", true),
        };
        var saved = new System.Text.StringBuilder();
        var server = new System.Text.StringBuilder();
        var journal = new Dictionary<string, ChecksumRecord?>();
        foreach (var c in cases)
        {
            if (c.Disk.Length > 0) File.WriteAllText(unit + c.Path, c.Disk);
            if (c.Saved != null) saved.Append(c.Path).Append("|  ").Append(Md5(c.Saved)).Append(" |").Append(c.Saved.Length).Append('\n');
            if (c.Journal != null) journal[c.Path] = new ChecksumRecord(c.Path, Md5(c.Journal), c.Journal.Length);
            if (c.JournalUnsure) journal[c.Path] = null;
            server.Append(c.Path).Append('|').Append(Md5(c.Server)).Append('|').Append(c.Server.Length).Append("\r\n");
        }
        var plan = UpdatePlan.Make(server.ToString(), saved.ToString(), unit, "http://h/u/", "S", journal);
        Assert.Empty(plan.Rejected);
        Assert.Equal(cases.Where(c => c.Fetched).Select(c => ("http://h/u/" + c.Path + "?v=S", unit + c.Path, (long)c.Server.Length, Md5(c.Server))),
            plan.Fetch.Select(f => (f.Url, f.LocalPath, f.Size, f.Md5)));
        // Nothing is deleted before its replacement has arrived.
        Assert.All(cases.Where(c => c.Disk.Length > 0), c => Assert.Equal(c.Disk, File.ReadAllText(unit + c.Path)));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("C:/x/a.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("sub\\..\\..\\b.txt")]
    public void A_list_with_one_escaping_path_is_refused_whole_and_changes_nothing(string bad)
    {
        var unit = Path.Combine(_root, "unit") + "/";
        Directory.CreateDirectory(unit);
        File.WriteAllText(unit + "a.txt", "old");
        var server = "a.txt|" + Md5("new") + "|3\nnew/b.txt|" + Md5("b") + "|1\n" + bad + "|" + Md5("x") + "|1\n";
        var plan = UpdatePlan.Make(server, "a.txt|" + Md5("old") + "|3\n", unit, "http://h/u/", "S");
        Assert.Equal(new[] { bad }, plan.Rejected);
        Assert.Empty(plan.Fetch);
        Assert.Equal("old", File.ReadAllText(unit + "a.txt"));
        Assert.False(Directory.Exists(unit + "new"));
    }

    [Fact]
    public void The_journal_keeps_whole_lines_only_and_its_last_word_on_a_path()
    {
        var path = Path.Combine(_root, UpdateJournal.FileName);
        using (var j = new UpdateJournal(path))
        {
            j.Replacing("a.txt");
            j.Placed("a.txt", Md5("a"), 1);
            j.Replacing("b.txt");
            j.Placed("c.txt", Md5("c"), 1);
        }
        File.AppendAllText(path, "d.txt|" + Md5("d"));
        var read = UpdateJournal.Read(path);
        Assert.Equal(new ChecksumRecord("a.txt", Md5("a"), 1), read["a.txt"]);
        Assert.Null(read["b.txt"]);
        Assert.True(read.ContainsKey("c.txt"));
        Assert.False(read.ContainsKey("d.txt"));
    }

    [Fact]
    public void The_stamp_uses_minutes_where_a_month_would_be()
    {
        Assert.Equal("20260705020709", UpdatePlan.Stamp(new DateTime(2026, 3, 5, 14, 7, 9)));
    }
}
