/*
 * Runs the hall's install and update from a real OperatorServer into a ClientRig and checks the
 * files, version and log lines they leave. Each test first calls Settings, publishes the scratch
 * source, starts the server and builds the client on it; AppConst.HallResVersionCode is set to the
 * version on offer before Install or Update runs. Both helpers go through Run, which returns the
 * notification that ended the flow. The bounds tests put a HostileServer in front of the operator,
 * set a fault on one path, then clear it and repeat the step to show the client recovers.
 */
using System.Security.Cryptography;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;
using Skeinwork.Operator;
using Skeinwork.Startup;

namespace Skeinwork.EndToEnd;

/// <summary>
/// What an update may do to the disk: downloads stop at their bound and their deadline whatever the server sends,
/// and files a newer list no longer names go, inside the unit's folder only.
/// </summary>
public sealed class UpdateBoundsTests : IDisposable
{
    /// <summary>
    /// The path as requested from the server. Target[9..] cuts the nine characters of "/Android/"
    /// and leaves "lua/lua64/Main.luac", the form used in files.txt and under client.D.
    /// </summary>
    private const string Target = "/Android/lua/lua64/Main.luac";

    private readonly Scratch _s = new();
    /// <summary>
    /// Filled by the log handler and read by Logged, both under a lock on the list itself, so a
    /// message from another thread cannot disturb a search.
    /// </summary>
    private readonly List<string> _log = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate that the constructor added.
    /// </summary>
    private readonly LogMessageHandler _listener;

    public UpdateBoundsTests()
    {
        _listener = (text, _, level) => { lock (_log) _log.Add(level + " " + text); };
        Log.MessageReceived += _listener;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting lines from later tests.
        Log.MessageReceived -= _listener;
        _s.Dispose();
    }

    private bool Logged(string text)
    {
        lock (_log) return _log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// The extra text goes in just before the closing brace, so it must begin with a comma, as in
    /// ', "MaxZipDownloadBytes": 4194304'; empty text still leaves valid JSON. The loaded result
    /// replaces the process-wide HostSettings.Current.
    /// </summary>
    private void Settings(string extra = "")
    {
        File.WriteAllText(_s.SettingsPath, "{ \"wavCode\": \"" + Scratch.Key + "\", \"RequestTimeoutSeconds\": 2, \"DownloadIdleTimeoutSeconds\": 1" + extra + " }");
        HostSettings.Current = HostSettings.Load(_s.SettingsPath);
    }

    private static string Run(ClientRig client, Action start, params string[] ends)
    {
        // Emptied before the start, so that an ending posted by an earlier run cannot be mistaken
        // for this one's.
        lock (client.Posted) client.Posted.Clear();
        start();
        return client.RunUntil(0, ends);
    }

    /// <summary>
    /// Failure is listed as an ending too, so a failed update returns at once and the test can
    /// assert on it.
    /// </summary>
    private static string Update(ClientRig client) =>
        Run(client, () => client.GameManager.StartTask(client.GameManager.OnUpdateRes(0)), NotiConst.RES_UPDATE_COMPLETE, NotiConst.RES_UPDATE_FAIL);

    /// <summary>
    /// Success is the end of the extraction, not of the download, so the files are unpacked when
    /// this returns.
    /// </summary>
    private static string Install(ClientRig client) =>
        Run(client, client.GameManager.OnUpdateHallAction, NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, NotiConst.RES_DOWNLOAD_FAIL);

    /// <summary>
    /// Changes the source tree only, with null text deleting the file. The client sees nothing of
    /// it until the next Publish and Update.
    /// </summary>
    private void Source(string relative, string? text)
    {
        var path = Path.Combine(_s.Source, "hall", "files", relative);
        if (text == null)
        {
            File.Delete(path);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public async Task A_zip_download_stops_at_its_bound_when_the_server_never_stops_sending()
    {
        // 4 << 20 is 4194304; the setting, the expected log text and the ceiling on bytes sent all
        // derive from it.
        const int limit = 4 << 20;
        Settings($", \"MaxZipDownloadBytes\": {limit}");
        _s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published });
        using var hostile = new HostileServer(await op.StartAsync()) { FaultPath = "/Android/Zips/res.zip", Fault = HostileServer.Flood };
        using var client = new ClientRig(_s.Root, hostile.BaseUrl);
        AppConst.HallResVersionCode = 1;

        Assert.Equal(NotiConst.RES_DOWNLOAD_FAIL, Install(client));
        Assert.True(Logged("the answer is longer than the limit of " + limit + " bytes"));
        Assert.False(File.Exists(client.D + "res.zip"));
        // The partial file must go as well as the zip, wherever under the client's folder it was
        // written.
        Assert.Empty(Directory.GetFiles(client.D, "*.part", SearchOption.AllDirectories));
        // What the server pushed past the bound is only what the sockets' buffers held when the client stopped.
        Assert.True(hostile.Sent < 4 * limit, hostile.Sent + " bytes sent");

        // The same client installs once the fault is gone, so the aborted download left nothing
        // behind that blocks a retry.
        hostile.Fault = null;
        Assert.Equal(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, Install(client));
        Assert.True(client.GameManager.CheckResIsInstall(0));
    }

    /// <summary>
    /// Each case makes a different bound trip first: the size in the list, the download limit when
    /// the list has no size, and the 2 s deadline when data only trickles. The first expected text
    /// ends inside the number, so it matches only while the listed size begins with 1.
    /// </summary>
    [Theory]
    [InlineData(HostileServer.Flood, false, "the answer is longer than the 1")]
    [InlineData(HostileServer.Flood, true, "the answer is longer than the limit of 4194304 bytes")]
    [InlineData(HostileServer.Drip, false, "the transfer took longer than 2 s")]
    public async Task An_update_file_stops_at_its_listed_size_the_download_limit_and_the_overall_deadline(string fault, bool unsized, string why)
    {
        Settings(", \"DownloadDeadlineSeconds\": 2, \"MaxZipDownloadBytes\": " + (4 << 20));
        _s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published });
        using var hostile = new HostileServer(await op.StartAsync());
        using var client = new ClientRig(_s.Root, hostile.BaseUrl);
        AppConst.HallResVersionCode = 1;
        Assert.Equal(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, Install(client));
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Update(client));
        // Taken after version 1 is fully in place, to prove later that the failed update did not
        // touch the file.
        var before = File.ReadAllBytes(client.D + Target[9..]);
        // The added line changes the compiled script, which puts it into version 2's update, and
        // its output identifies the new version at the end.
        File.AppendAllText(Path.Combine(_s.Source, "hall/lua/Main.lua"), "\nprint('v2')\n");
        _s.Publish();
        if (unsized)
        {
            // A list that gives no size for the file: only the download limit bounds it.
            var list = Path.Combine(_s.Published, "Android", "files.txt");
            // Keeps only the first two fields of the target's line, so "a|b|c" becomes "a|b". This
            // edits the published list, so it has to come after Publish.
            var lines = File.ReadAllLines(list).Select(l => l.StartsWith(Target[9..] + "|", StringComparison.Ordinal) ? string.Join('|', l.Split('|').Take(2)) : l);
            File.WriteAllText(list, string.Join('\n', lines) + "\n");
        }
        AppConst.HallResVersionCode = 2;
        (hostile.FaultPath, hostile.Fault) = (Target, fault);

        Assert.Equal(NotiConst.RES_UPDATE_FAIL, Update(client));
        Assert.True(Logged(why), why);
        Assert.Equal(before, File.ReadAllBytes(client.D + Target[9..]));
        // The local version stays at 1 after the failure, so version 2 still counts as new when
        // the update is repeated.
        Assert.Equal(1, client.GameManager.GetLoaclResVersionCode(0));

        hostile.Fault = null;
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Update(client));
        Assert.Equal("v2\n", _s.RunScript(client.D + Target[9..]));
    }

    [Fact]
    public async Task Files_a_newer_list_no_longer_names_are_removed_over_three_versions()
    {
        Settings();
        Source("stale/a.txt", "a1");
        Source("stale/b.txt", "b1");
        Source("stale/deep/d.txt", "d1");
        _s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published });
        using var client = new ClientRig(_s.Root, await op.StartAsync());
        var d = client.D;
        AppConst.HallResVersionCode = 1;
        Assert.Equal(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, Install(client));
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Update(client));
        Assert.True(File.Exists(d + "stale/a.txt") && File.Exists(d + "stale/deep/d.txt"));
        // Files no list ever named, and another unit's folder, are not the update's to remove.
        File.WriteAllText(d + "mine.txt", "the player's own");
        Directory.CreateDirectory(d + "Game_3");
        File.WriteAllText(d + "Game_3/x.txt", "another unit");

        // Version 2: one file dropped, one added, one changed.
        Source("stale/a.txt", null);
        Source("stale/c.txt", "c2");
        Source("stale/b.txt", "b2");
        _s.Publish();
        AppConst.HallResVersionCode = 2;
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Update(client));
        Assert.False(File.Exists(d + "stale/a.txt"));
        Assert.Equal("b2", File.ReadAllText(d + "stale/b.txt"));
        Assert.Equal("c2", File.ReadAllText(d + "stale/c.txt"));

        // Version 3: the whole folder dropped; folders left empty go with it.
        Directory.Delete(Path.Combine(_s.Source, "hall", "files", "stale"), recursive: true);
        _s.Publish();
        AppConst.HallResVersionCode = 3;
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Update(client));
        Assert.False(Directory.Exists(d + "stale"));
        Assert.Equal("the player's own", File.ReadAllText(d + "mine.txt"));
        Assert.Equal("another unit", File.ReadAllText(d + "Game_3/x.txt"));
        var listed = ChecksumList.Parse(File.ReadAllText(Path.Combine(_s.Published, "Android", "files.txt")));
        // Hashes what is on the client's disk against the published list, which shows that the
        // clean-up removed nothing still listed and that changed files arrived whole.
        foreach (var r in listed)
            Assert.Equal(r.Md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(d + r.Path))));
        Assert.Equal(3, client.GameManager.GetLoaclResVersionCode(0));
        // This count belongs to version 2, which dropped only stale/a.txt; version 3 dropped three
        // files: b.txt, c.txt and deep/d.txt.
        Assert.True(Logged("removed 1 files the list no longer names"));
    }
}
