using System.Security.Cryptography;
using Skeinwork.Publisher;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Host.Tests.Support;
using Skeinwork.Startup;

namespace Skeinwork.Host.Tests.Startup;

/// <summary>
/// The content flows against a real update-server layout on 127.0.0.1, built with the real zip writer.
/// </summary>
public sealed class ContentFlowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-flows-" + Guid.NewGuid().ToString("N"));
    private readonly string _server;
    private readonly string _content;
    private readonly StaticFileServer _http;
    private readonly World _world;
    private readonly TavroGameManager _gm;
    private readonly List<(string Name, object?[] Args)> _posted = new();
    private readonly List<(string, EventListenerDelegate)> _handles = new();
    private readonly (string Data, string Content, string Url, int Hall) _saved;

    private static readonly string[] Names =
    {
        NotiConst.RES_DOWNLOAD_BEGIN, NotiConst.RES_DOWNLOAD_FAIL, NotiConst.RES_DOWNLOAD_COMPLETE,
        NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, NotiConst.RES_UPDATE_BEGIN, NotiConst.RES_UPDATE_FAIL,
        NotiConst.RES_UPDATE_ING, NotiConst.RES_UPDATE_COMPLETE,
    };

    public ContentFlowTests()
    {
        _saved = (Application.DataFolder, Application.ContentFolder, AppConst.UpdateURL, AppConst.HallResVersionCode);
        _server = Path.Combine(_root, "server");
        _content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(_server, "Android", "Zips"));
        Directory.CreateDirectory(Path.Combine(_content, "Zips"));
        Application.DataFolder = Path.Combine(_root, "data");
        Application.ContentFolder = _content;
        _http = new StaticFileServer(_server);
        AppConst.UpdateURL = _http.BaseUrl;
        AppFacade.ResetForTests();
        _world = new World();
        var host = new SceneObject(_world, "GameManager");
        _gm = host.AddComponent<TavroGameManager>();
        // The flows are driven here as scripts drive them after the boot, when the boot's own observers are gone.
        _world.Step(0.016);
        _gm.RemoveEvent();
        foreach (var n in Names)
        {
            var name = n;
            _handles.Add((name, NotifacitionCenter.getInstance().registerObserver(name, args => _posted.Add((name, args?.ToArray() ?? Array.Empty<object?>())))));
        }
    }

    public void Dispose()
    {
        foreach (var (name, h) in _handles) NotifacitionCenter.getInstance().removeObserver(name, h);
        _http.Dispose();
        (Application.DataFolder, Application.ContentFolder, AppConst.UpdateURL, AppConst.HallResVersionCode) = _saved;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>Writes a unit's files on the server: the folder, its files.txt, and its zip with the list inside.</summary>
    private string Publish(int resID, Dictionary<string, string> files, bool zipInPackage = false)
    {
        var unitName = resID == 0 ? "" : "Game_" + resID;
        var unitDir = Path.Combine(_server, "Android", unitName);
        var staging = Path.Combine(_root, "staging-" + resID + "-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(staging);
        var list = new System.Text.StringBuilder();
        foreach (var (rel, text) in files)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            foreach (var dir in new[] { unitDir, staging })
            {
                var path = Path.Combine(dir, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            list.Append(rel).Append('|').Append(Md5(bytes)).Append('|').Append(bytes.Length).Append('\n');
        }
        File.WriteAllText(Path.Combine(unitDir, "files.txt"), list.ToString());
        File.WriteAllText(Path.Combine(staging, "files.txt"), list.ToString());
        var zipName = TavroGameManager.GetResNameByID(resID);
        var zipPath = Path.Combine(_server, "Android", "Zips", zipName);
        if (resID == 0) ZipPacking.CreateZip(zipPath, staging, true, "");
        else ZipPacking.CreateZip(staging, zipPath, unitName);
        if (resID != 0) File.WriteAllText(Path.Combine(_server, "Android", "Zips", "Game_" + resID + ".txt"), Md5(File.ReadAllBytes(zipPath)));
        if (zipInPackage) File.Copy(zipPath, Path.Combine(_content, "Zips", zipName), overwrite: true);
        return list.ToString();
    }

    private void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited for " + what + "; posted: " + string.Join(", ", _posted.Select(p => p.Name)));
            Thread.Sleep(2);
            _world.Step(0.016);
        }
    }

    private bool Posted(string name, int resID) => _posted.Any(p => p.Name == name && p.Args.Length > 0 && Equals(p.Args[0], resID));

    private string D => global::Skeinwork.Util.Util.DataPath;

    private static Dictionary<string, string> Hall(int n, string version) =>
        Enumerable.Range(1, n).ToDictionary(i => i == 1 ? "lua/Main.lua" : $"lua/m{i}.lua", i => $"-- {version} {i}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void First_start_installs_the_hall_from_the_package_or_by_download_then_updates(bool inPackage)
    {
        AppConst.HallResVersionCode = 3;
        Publish(0, Hall(3, "v3"), zipInPackage: inPackage);
        _gm.OnUpdateHallAction();
        RunUntil(() => Posted(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, 0), "extraction");
        Assert.Equal(inPackage ? 0 : 1, _posted.Count(p => p.Name == NotiConst.RES_DOWNLOAD_BEGIN));
        Assert.Equal(inPackage ? 0 : 1, _http.HitsOf("/Android/Zips/res.zip"));
        Assert.True(_gm.CheckResIsInstall(0));
        Assert.Equal("-- v3 1", File.ReadAllText(D + "lua/Main.lua"));
        Assert.False(File.Exists(D + "res.zip"));

        _gm.StartTask(_gm.OnUpdateRes(0));
        RunUntil(() => Posted(NotiConst.RES_UPDATE_COMPLETE, 0), "update");
        // The zip carried the list, so nothing needs fetching.
        Assert.DoesNotContain(_posted, p => p.Name == NotiConst.RES_UPDATE_BEGIN);
        Assert.Equal(3, _gm.GetLoaclResVersionCode(0));
    }

    [Fact]
    public void An_update_fetches_changed_files_only_and_an_interrupted_one_goes_on_where_it_stopped()
    {
        AppConst.HallResVersionCode = 1;
        var v1 = Hall(6, "v1");
        Publish(0, v1, zipInPackage: true);
        _gm.OnUpdateHallAction();
        RunUntil(() => Posted(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, 0), "install");
        _gm.SaveLocalResVersion(0, 1);

        // Version 2 changes five of six files; the third of them fails.
        var v2 = new Dictionary<string, string>(v1);
        foreach (var k in v2.Keys.Skip(1).ToList()) v2[k] = "-- v2 " + k;
        Publish(0, v2);
        AppConst.HallResVersionCode = 2;
        var changed = v2.Keys.Skip(1).ToList();
        _http.Failing["/Android/" + changed[2]] = true;
        _posted.Clear();
        _gm.StartTask(_gm.OnUpdateRes(0));
        RunUntil(() => Posted(NotiConst.RES_UPDATE_FAIL, 0), "failure");
        var begin = _posted.Single(p => p.Name == NotiConst.RES_UPDATE_BEGIN);
        Assert.Equal(5, begin.Args[1]);
        Assert.Equal(2, _posted.Count(p => p.Name == NotiConst.RES_UPDATE_ING));
        Assert.Equal("-- v2 " + changed[0], File.ReadAllText(D + changed[0]));
        Assert.Equal(1, _gm.GetLoaclResVersionCode(0));
        Assert.Equal(0, _http.HitsOf("/Android/" + v1.Keys.First()));

        // The journal knows what the failed run placed: only the rest is fetched again.
        var placed = changed.Where(c => File.ReadAllText(D + c) == "-- v2 " + c).ToList();
        Assert.Contains(changed[1], placed);
        Assert.DoesNotContain(changed[2], placed);
        _http.Failing.Clear();
        _http.Hits.Clear();
        _posted.Clear();
        _gm.StartTask(_gm.OnUpdateRes(0));
        RunUntil(() => Posted(NotiConst.RES_UPDATE_COMPLETE, 0), "repeat");
        Assert.All(changed, c => Assert.Equal(placed.Contains(c) ? 0 : 1, _http.HitsOf("/Android/" + c)));
        Assert.Equal(0, _http.HitsOf("/Android/" + v1.Keys.First()));
        Assert.Equal(2, _gm.GetLoaclResVersionCode(0));
        Assert.All(changed, c => Assert.Equal("-- v2 " + c, File.ReadAllText(D + c)));
        Assert.False(File.Exists(D + UpdateJournal.FileName));
        Assert.Empty(Directory.GetFiles(D, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void Equal_versions_fetch_no_list()
    {
        AppConst.HallResVersionCode = 4;
        Directory.CreateDirectory(D);
        _gm.SaveLocalResVersion(0, 4);
        _gm.StartTask(_gm.OnUpdateRes(0));
        RunUntil(() => Posted(NotiConst.RES_UPDATE_COMPLETE, 0), "complete");
        Assert.Equal(0, _http.HitsOf("/Android/files.txt"));
    }

    [Fact]
    public void A_list_that_escapes_its_folder_fails_the_update_and_writes_nothing_outside()
    {
        AppConst.HallResVersionCode = 9;
        Directory.CreateDirectory(Path.Combine(_server, "Android"));
        File.WriteAllText(Path.Combine(_server, "Android", "files.txt"), "../../evil.txt|x|1\nok.txt|y|1\n");
        File.WriteAllText(Path.Combine(_server, "Android", "ok.txt"), "ok");
        _gm.StartTask(_gm.OnUpdateRes(0));
        RunUntil(() => Posted(NotiConst.RES_UPDATE_FAIL, 0), "failure");
        Assert.False(File.Exists(Path.Combine(_root, "evil.txt")));
        Assert.False(File.Exists(Path.Combine(Application.DataFolder, "evil.txt")));
    }

    [Fact]
    public void A_sub_game_downloads_whole_then_updates_by_zip_checksum()
    {
        const int game = 7;
        var v1 = new Dictionary<string, string> { ["a.txt"] = "one", ["lua/lua64/Type1/Game.lua"] = "-- g1" };
        Publish(game, v1);
        _gm.AddEngineGameList("7", 1);
        _gm.OnUpdateGameAction(game);
        RunUntil(() => Posted(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, game), "first download");
        Assert.True(_gm.CheckResIsInstall(game));
        Assert.Equal("one", File.ReadAllText(D + "Game_7/a.txt"));
        Assert.Equal(File.ReadAllText(Path.Combine(_server, "Android", "Zips", "Game_7.txt")), _gm.GetGameMD5(game));
        // The checksum was fetched with a stamp for the first download.
        Assert.Equal(1, _http.HitsOf("/Android/Zips/Game_7.txt"));
        _gm.StartTask(_gm.OnUpdateRes(game));
        RunUntil(() => Posted(NotiConst.RES_UPDATE_COMPLETE, game), "first update");

        // Same zip checksum, new version: incremental update of the one changed file.
        _gm.AddEngineGameList("7", 2);
        var md5 = _gm.GetGameMD5(game);
        var v2 = new Dictionary<string, string>(v1) { ["a.txt"] = "two" };
        Publish(game, v2);
        File.WriteAllText(Path.Combine(_server, "Android", "Zips", "Game_7.txt"), md5);
        _posted.Clear();
        _http.Hits.Clear();
        _gm.OnUpdateGameAction(game);
        RunUntil(() => Posted(NotiConst.RES_UPDATE_COMPLETE, game), "incremental");
        Assert.Equal("two", File.ReadAllText(D + "Game_7/a.txt"));
        Assert.Equal(0, _http.HitsOf("/Android/Zips/Game_7.zip"));
        Assert.Equal(1, _http.HitsOf("/Android/Game_7/a.txt"));

        // A different zip checksum: the whole zip again, and its checksum saved.
        _gm.AddEngineGameList("7", 3);
        Publish(game, new Dictionary<string, string>(v2) { ["b.txt"] = "new" });
        _posted.Clear();
        _http.Hits.Clear();
        _gm.OnUpdateGameAction(game);
        RunUntil(() => Posted(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, game), "full download");
        Assert.Equal(1, _http.HitsOf("/Android/Zips/Game_7.zip"));
        Assert.Equal("new", File.ReadAllText(D + "Game_7/b.txt"));
        Assert.Equal(File.ReadAllText(Path.Combine(_server, "Android", "Zips", "Game_7.txt")), _gm.GetGameMD5(game));
    }

    [Fact]
    public void The_next_start_removes_what_interrupted_runs_left()
    {
        AppConst.HallResVersionCode = 1;
        Publish(0, Hall(2, "v1"), zipInPackage: true);
        _gm.OnUpdateHallAction();
        RunUntil(() => Posted(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, 0), "install");
        File.WriteAllText(D + "res.zip", "a zip an earlier run never installed");
        File.WriteAllText(D + "lua/.Main.lua.0a1b2c3d.part", "half");
        File.WriteAllText(D + "lua/m2.lua.deadbeef.part", "half");
        File.WriteAllText(D + "lua/notes.part", "content of its own");
        _posted.Clear();
        _gm.OnUpdateHallAction();
        RunUntil(() => Posted(NotiConst.RES_UPDATE_COMPLETE, 0), "update");
        Assert.False(File.Exists(D + "res.zip"));
        Assert.False(File.Exists(D + "lua/.Main.lua.0a1b2c3d.part"));
        Assert.False(File.Exists(D + "lua/m2.lua.deadbeef.part"));
        Assert.True(File.Exists(D + "lua/notes.part"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void A_zip_that_fails_its_checks_is_a_failed_download_and_installs_nothing(int resID)
    {
        var files = resID == 0 ? Hall(2, "v1") : new Dictionary<string, string> { ["a.txt"] = "one" };
        Publish(resID, files, zipInPackage: resID == 0);
        var zip = resID == 0 ? Path.Combine(_content, "Zips", "res.zip") : Path.Combine(_server, "Android", "Zips", "Game_7.zip");
        // One byte changed inside the stored data of the first entry: the zip still opens.
        var bytes = File.ReadAllBytes(zip);
        bytes[40] ^= 0xFF;
        File.WriteAllBytes(zip, bytes);
        if (resID == 0) _gm.OnUpdateHallAction();
        else
        {
            _gm.AddEngineGameList("7", 1);
            _gm.OnUpdateGameAction(resID);
        }
        RunUntil(() => Posted(NotiConst.RES_DOWNLOAD_FAIL, resID) || Posted(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, resID), "the installation");
        Assert.True(Posted(NotiConst.RES_DOWNLOAD_FAIL, resID));
        Assert.False(_gm.CheckResIsInstall(resID));
        Assert.False(File.Exists(D + TavroGameManager.GetResNameByID(resID)));
    }

    [Fact]
    public void A_missing_server_zip_reports_the_failure()
    {
        _gm.OnUpdateHallAction();
        RunUntil(() => Posted(NotiConst.RES_DOWNLOAD_FAIL, 0), "failure");
        Assert.False(File.Exists(D + "res.zip"));
    }
}
