using Skeinwork.Engine.Platform;
using Skeinwork.Framework;
using Skeinwork.Startup;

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

    [Fact]
    public void The_plan_fetches_changed_and_missing_files_keeps_the_rest_and_rejects_escaping_paths()
    {
        var unit = Path.Combine(_root, "unit") + "/";
        Directory.CreateDirectory(unit + "sub");
        foreach (var f in new[] { "same.txt", "spaces.txt", "changed.txt", "unlisted.txt", "sub/deep.txt" })
            File.WriteAllText(unit + f, "old");
        var saved = "same.txt|aaa|3\nspaces.txt|  bbb \nchanged.txt|ccc|3\nsub/deep.txt|ddd\n";
        var server = string.Join("\n",
            "changed.txt|CCC|9",
            "same.txt|aaa|3",
            "unlisted.txt|zzz|1",
            "spaces.txt|bbb|2\r",
            "new/file.bin|eee|7",
            "",
            "../escape.txt|x|1",
            "C:/x/a.txt|x|1",
            "/etc/passwd|x|1",
            "sub\\..\\..\\b.txt|x|1",
            "sub/deep.txt| ddd |4");
        var plan = UpdatePlan.Make(server, saved, unit, "http://h/u/", "S");
        Assert.Equal(new[] { ("http://h/u/changed.txt?v=S", unit + "changed.txt", 9L), ("http://h/u/new/file.bin?v=S", unit + "new/file.bin", 7L) },
            plan.Fetch.Select(f => (f.Url, f.LocalPath, f.Size)));
        Assert.Equal(4, plan.Rejected.Count);
        Assert.False(File.Exists(unit + "changed.txt"));
        Assert.True(File.Exists(unit + "unlisted.txt"));
        Assert.True(Directory.Exists(unit + "new"));
        Assert.False(File.Exists(Path.Combine(_root, "escape.txt")));
    }

    [Fact]
    public void The_stamp_uses_minutes_where_a_month_would_be()
    {
        Assert.Equal("20260705020709", UpdatePlan.Stamp(new DateTime(2026, 3, 5, 14, 7, 9)));
    }
}
