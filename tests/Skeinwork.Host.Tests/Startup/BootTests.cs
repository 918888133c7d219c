using Skeinwork.Engine.Core;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Framework;
using Skeinwork.Host.Tests.Support;
using Skeinwork.Startup;

namespace Skeinwork.Host.Tests.Startup;

/// <summary>
/// The boot's screen and decisions over the real first scene, with the servers' answers as files on 127.0.0.1.
/// </summary>
[Collection(SettingsCollection.Name)]
public sealed class BootTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-boot-" + Guid.NewGuid().ToString("N"));
    private readonly string _www;
    private readonly StaticFileServer _http;
    private readonly (string Data, string Content, string Url, string Web, int Hall) _saved =
        (Application.DataFolder, Application.ContentFolder, AppConst.UpdateURL, AppConst.HTTPWebServerURL, AppConst.HallResVersionCode);
    private World _world = null!;

    public BootTests()
    {
        _www = Path.Combine(_root, "www");
        Directory.CreateDirectory(Path.Combine(_www, "config"));
        Directory.CreateDirectory(Path.Combine(_www, "api", "package"));
        _http = new StaticFileServer(_www);
        Application.DataFolder = Path.Combine(_root, "data");
    }

    public void Dispose()
    {
        _world?.Shutdown();
        InputSystem.Detach();
        NotifacitionCenter.getInstance().removeAllObservers();
        _http.Dispose();
        (Application.DataFolder, Application.ContentFolder, AppConst.UpdateURL, AppConst.HTTPWebServerURL, AppConst.HallResVersionCode) = _saved;
        Directory.Delete(_root, true);
    }

    private static string ClientContentSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "client", FirstScene.RelativePath))) return Path.Combine(d.FullName, "content", "client");
        throw new DirectoryNotFoundException("content/client");
    }

    /// <summary>The client's content folder with a configuration naming the given update servers.</summary>
    private void Content(params string[] urls)
    {
        var content = Path.Combine(_root, "content");
        var source = ClientContentSource();
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var t = Path.Combine(content, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(t)!);
            File.Copy(f, t, true);
        }
        File.WriteAllText(Path.Combine(content, "Config", "config.xml"),
            "<config>" + string.Concat(urls.Select(u => $"<Url url=\"{u}\" />")) + "<Other url=\"http://ignored\" /></config>");
        Application.ContentFolder = content;
    }

    private void Answers(string domain, string check)
    {
        File.WriteAllText(Path.Combine(_www, "config", "domain"), domain);
        File.WriteAllText(Path.Combine(_www, "api", "package", "check"), check);
    }

    private string Domain(string? web = null) =>
        "{\"code\":200,\"msg\":\"ok\",\"data\":{\"APIServer\":\"" + _http.BaseUrl + "\",\"WebServer\":\"" + (web ?? _http.BaseUrl)
        + "\",\"UpdateServer\":\"" + _http.BaseUrl + "\",\"ServiceSystem\":\"" + _http.BaseUrl + "\"}}";

    private static string Check(string url, int apk, bool update, int res = 4) =>
        "{\"code\":\"200\",\"msg\":\"\",\"data\":{\"apkDownloadUrl\":\"" + url + "\",\"apkVersion\":" + apk + ",\"appUpdate\":"
        + (update ? "true" : "false") + ",\"resourceVersion\":" + res + "}}";

    private TavroLoadingManager Boot()
    {
        AppFacade.ResetForTests();
        FirstScene.Prepare();
        HostSettings.Current = HostSettings.Parse("{\"wavCode\":\"0123456789abcdefgh\",\"AppVersion\":\"3\",\"Channel\":\"100\"}");
        _world = new World();
        FirstScene.Load(_world);
        return TavroLoadingManager.Instance!;
    }

    private void Run(Func<bool> done, double step = 0.02, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the boot did not get there in time");
            Thread.Sleep(1);
            _world.Step(step);
        }
    }

    /// <summary>The shaped words of a converted text, whichever lines they were wrapped onto.</summary>
    private static IEnumerable<string> Words(string text) => text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal);

    private static Label LabelAt(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject.GetComponent<Label>()!;

    [Fact]
    public void Each_Url_of_the_configuration_fetches_the_remote_configuration_and_a_failed_check_stops_with_its_tip()
    {
        Answers(Domain(), "{\"code\":500,\"msg\":\"down\"}");
        Content(_http.BaseUrl, _http.BaseUrl);
        Boot();
        var loading = Boot();
        Run(() => _http.HitsOf("/api/package/check") == 2);
        Assert.Equal(2, _http.HitsOf("/config/domain"));
        Assert.Equal(_http.BaseUrl, AppConst.HTTPWebServerURL);
        // The answer's code is not 200: its tip shows with the server's message and the boot stops there.
        Run(() => loading.SystemTipsUI!.ActiveSelf);
        var tip = TavroLanguageManager.Instance!.GetLanguageByKey("WebInterfaceError") + "down";
        Assert.Equal(global::Skeinwork.Text.UIPersianUtils.ToALBPersian(tip), LabelAt(loading.SystemTipsUI!, "Label_Tips").Text);
        double start = _world.Time.GameTime;
        Run(() => _world.Time.GameTime - start >= 5, step: 0.1);
        Assert.Equal(2, _http.HitsOf("/api/package/check"));
        // Nothing after the check: no content is fetched, no other server is asked.
        Assert.Equal(["/api/package/check", "/config/domain"], _http.Hits.Keys.Order(StringComparer.Ordinal));
        // The loading screen's shared font is known to the font registry by its name.
        Assert.NotNull(global::Skeinwork.Text.DynamicUILoad.Instance!.GetDynamicFont(FirstScene.SharedFont));
    }

    [Theory]
    [InlineData("<config><Url url=\"http://x\"")]
    [InlineData("\u0089PNG not a configuration")]
    [InlineData("<config><Other url=\"http://ignored\" /></config>")]
    public void A_local_configuration_that_names_no_server_asks_the_player_and_reads_it_again(string text)
    {
        Answers(Domain(), Check("", 1, false));
        Content(_http.BaseUrl);
        var config = Path.Combine(Application.ContentFolder, "Config", "config.xml");
        File.WriteAllText(config, text);
        var loading = Boot();
        Run(() => loading.SystemBoxUI!.ActiveSelf);
        Assert.Equal(0, _http.HitsOf("/config/domain"));
        // Mended, and the player chooses to try again: the boot goes on.
        File.WriteAllText(config, $"<config><Url url=\"{_http.BaseUrl}\" /></config>");
        var ok = EventListener.Get(loading.SystemBoxUI!.Transform.Find("Grid/Button_OK")!.SceneObject);
        ok.OnClickHandler!(ok.SceneObject);
        Run(() => _http.HitsOf("/api/package/check") == 1);
    }

    [Fact]
    public void A_failing_remote_configuration_shows_its_tip_and_retries_every_two_seconds()
    {
        Content("http://127.0.0.1:" + ClosedPort());
        var loading = Boot();
        Run(() => loading.SystemTipsUI!.ActiveSelf);
        var text = LabelAt(loading.SystemTipsUI!, "Label_Tips").Text;
        Assert.Equal(global::Skeinwork.Text.UIPersianUtils.ToALBPersian(TavroLanguageManager.Instance!.GetLanguageByKey("LoadConfigFail")), text);
        // Each failure waits 2 s of game time before the next attempt. Game time stands still while an attempt is
        // on the wire, so the gaps do not depend on how fast this machine answers.
        var attempts = new List<double>();
        var failures = new List<double>();
        var handler = new Engine.Logging.LogMessageHandler((t, _, _) =>
        {
            if (t.StartsWith("加载FTP配置!", StringComparison.Ordinal)) lock (attempts) attempts.Add(_world.Time.GameTime);
            if (t.StartsWith("游戏配置加载失败!", StringComparison.Ordinal)) lock (attempts) failures.Add(_world.Time.GameTime);
        });
        Engine.Logging.Log.MessageReceived += handler;
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                int a, f;
                lock (attempts) (a, f) = (attempts.Count, failures.Count);
                if (f >= 5 && a > f) break;
                Assert.True(DateTime.UtcNow < deadline, "the boot did not retry in time");
                Thread.Sleep(1);
                _world.Step(a > f ? 0 : 0.25);
            }
        }
        finally
        {
            Engine.Logging.Log.MessageReceived -= handler;
        }
        lock (attempts)
            for (int i = 0; i < 5; i++)
            {
                Assert.InRange(failures[i] - attempts[i], 0, 0);
                Assert.InRange(attempts[i + 1] - failures[i], 2.0 - 1e-9, 2.25 + 1e-9);
            }
    }

    public static TheoryData<string, int, bool, bool> UpdateOffers => new()
    {
        // download URL, server's application version, update flag (the installed version is 3), dialog expected
        { "http://example.invalid/app.apk", 5, true, true },
        { "", 5, true, false },
        { "http://example.invalid/app.apk", 3, true, false },
        { "http://example.invalid/app.apk", 5, false, false },
    };

    [Theory]
    [MemberData(nameof(UpdateOffers))]
    public void An_application_update_is_offered_only_with_a_url_the_flag_and_a_newer_version(string url, int apk, bool flag, bool dialog)
    {
        Answers(Domain(), Check(url, apk, flag, res: 4));
        Content(_http.BaseUrl);
        var loading = Boot();
        Run(() => AppConst.HallResVersionCode == 4 && _world.Time.FrameCount > 5);
        Run(() => dialog ? loading.SystemBoxUI!.ActiveSelf : _http.HitsOf("/Android/Zips/res.zip") > 0);
        var offer = global::Skeinwork.Text.UIPersianUtils.ToALBPersian(TavroLanguageManager.Instance!.GetLanguageByKey("UpdateAPPVersion"));
        // Without the offer the boot goes on to the hall's content (here it finds none, and says so in its own dialog).
        Assert.Equal(dialog, Words(LabelAt(loading.SystemBoxUI!, "Label_System").Text).SequenceEqual(Words(offer)));
        Assert.Equal(dialog, _http.HitsOf("/Android/Zips/res.zip") == 0);
    }

    [Fact]
    public void The_dialog_keeps_only_the_latest_choices_and_a_tip_countdown_restarts()
    {
        // A server that takes the connection and never answers: no tip of the boot's own can arrive mid-test.
        using var silent = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        silent.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        silent.Listen(8);
        Content("http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndPoint!).Port);
        var loading = Boot();
        var calls = new List<string>();
        loading.ShowSystemBox("first", () => calls.Add("ok 1"), () => calls.Add("cancel 1"));
        loading.ShowSystemBox("second", () => calls.Add("ok 2"), null);
        var ok = EventListener.Get(loading.SystemBoxUI!.Transform.Find("Grid/Button_OK")!.SceneObject);
        var cancel = EventListener.Get(loading.SystemBoxUI.Transform.Find("Grid/Button_Cancel")!.SceneObject);
        cancel.OnClickHandler!(cancel.SceneObject);
        Assert.False(loading.SystemBoxUI.ActiveSelf);
        Assert.Empty(calls);
        loading.ShowSystemBox("third", () => calls.Add("ok 3"), null);
        ok.OnClickHandler!(ok.SceneObject);
        Assert.Equal(new[] { "ok 3" }, calls);

        loading.ShowMsgTips("one", 2f);
        for (int i = 0; i < 10; i++) _world.Step(0.1);
        loading.ShowMsgTips("two", 2f);
        for (int i = 0; i < 15; i++) _world.Step(0.1);
        Assert.True(loading.SystemTipsUI!.ActiveSelf); // 2.5 s after the first tip, 1.5 s after the second
        for (int i = 0; i < 7; i++) _world.Step(0.1);
        Assert.False(loading.SystemTipsUI.ActiveSelf);
        Assert.Equal("two", LabelAt(loading.SystemTipsUI, "Label_Tips").Text);
    }

    [Fact]
    public void Only_the_halls_notifications_move_the_loading_screen_and_extractions_finish_one_a_frame()
    {
        Answers(Domain(), "{\"code\":500,\"msg\":\"x\"}");
        Content(_http.BaseUrl);
        var loading = Boot();
        _world.Step(0.02);
        var center = NotifacitionCenter.getInstance();
        center.postNotification(NotiConst.RES_UPDATE_BEGIN, new object?[] { 1001, 9, 0 });
        Assert.Equal(0, loading.FileDownloadAllCount);
        center.postNotification(NotiConst.RES_UPDATE_BEGIN, new object?[] { 0, 4, 0 });
        Assert.Equal((4, LoadingProgressType.Update), (loading.FileDownloadAllCount, loading.progressType));
        Assert.True(loading.LoadingGroup!.ActiveSelf);
        center.postNotification(NotiConst.RES_UPDATE_ING, new object?[] { 0, 10L });
        _world.Step(0.02);
        Assert.Equal(0.25f, loading.LoadedProgress!.Value, 3);

        var gm = AppFacade.Instance.GetManager<TavroGameManager>(ManagerName.Game)!;
        var seen = new List<(long Frame, object? Id)>();
        center.registerObserver(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, a => seen.Add((_world.Time.FrameCount, a![0])));
        gm.OnThreadCompleted(new NotiData("UpdateExtract", 1001));
        gm.OnThreadCompleted(new NotiData("UpdateExtract", 1002));
        _world.Step(0.02);
        _world.Step(0.02);
        Assert.Equal(2, seen.Count);
        Assert.Equal(seen[0].Frame + 1, seen[1].Frame);
        Assert.Equal(new object?[] { 1001, 1002 }, seen.Select(s => s.Id));
    }

    [Fact]
    public void An_unpacking_is_logged_once_however_many_frames_it_lasts()
    {
        Answers(Domain(), "{\"code\":500,\"msg\":\"x\"}");
        Content(_http.BaseUrl);
        var loading = Boot();
        using var log = new Skeinwork.Host.Tests.Net.LogCapture();
        int Unpackings() => log.Lines.Count(l => l.Text.StartsWith("解压....", StringComparison.Ordinal));
        loading.ShowExtract(true, LoadingProgressType.Extract);
        for (int i = 0; i < 120; i++) _world.Step(0.02);
        // Shown again while it lasts (a retry's dialog over it, say): still the one unpacking.
        loading.ShowExtract(true, LoadingProgressType.Extract);
        _world.Step(0.02);
        Assert.Equal(1, Unpackings());
        loading.ShowLoading(true, LoadingProgressType.Update);
        loading.ShowExtract(true, LoadingProgressType.Extract);
        _world.Step(0.02);
        Assert.Equal(2, Unpackings());
    }

    [Fact]
    public void The_loading_screen_shows_its_picture_as_is_and_converts_and_wraps_Arabic_in_reading_order()
    {
        Answers(Domain(), "{\"code\":500,\"msg\":\"x\"}");
        Content(_http.BaseUrl);
        var codec = Engine.Rendering.ImageCodec.Current;
        // Headless: no window codec; the picture's pixels do not matter here, only how it is drawn.
        Engine.Rendering.ImageCodec.Current = new OnePixelCodec();
        TavroLoadingManager loading;
        try
        {
            loading = Boot();
            Run(() => loading.LoadingGroup!.Transform.Find("BG")!.SceneObject.GetComponent<TextureWidget>()!.MainTexture?.Name == "LoadingBG");
        }
        finally
        {
            Engine.Rendering.ImageCodec.Current = codec;
        }
        var bg = loading.LoadingGroup!.Transform.Find("BG")!.SceneObject.GetComponent<TextureWidget>()!;
        Assert.Equal(Engine.Mathematics.Color.White, bg.Color);

        // The extraction label in Arabic: converted, as every other label of the screen.
        var language = TavroLanguageManager.Instance!;
        loading.ShowExtract(true, LoadingProgressType.Extract);
        _world.Step(0.6);
        _world.Step(0.02);
        var extract = language.GetLanguageByKey("ExtractZipNoCost");
        Assert.True(global::Skeinwork.Text.UIPersianUtils.ContainsArabic(extract));
        Assert.Equal(global::Skeinwork.Text.UIPersianUtils.ToALBPersian(extract), loading.LabelExtract!.Text);

        // A dialog text long enough to wrap: its first word ends the first line (at the right), its last word
        // starts the last one.
        var words = Enumerable.Range(0, 40).Select(i => i % 2 == 0 ? "\u0645\u0631\u062D\u0628\u0627" : "\u0628\u0643\u0645" + (char)('\u0660' + i % 10)).ToList();
        words[0] = "\u0623\u0648\u0644";
        words[^1] = "\u0622\u062E\u0631";
        loading.ShowSystemBox(string.Join(" ", words), null, null);
        var lines = LabelAt(loading.SystemBoxUI!, "Label_System").Text.Split('\n');
        Assert.True(lines.Length > 1, "the dialog text did not wrap");
        Assert.EndsWith(global::Skeinwork.Text.UIPersianUtils.ToALBPersian(words[0]), lines[0]);
        Assert.StartsWith(global::Skeinwork.Text.UIPersianUtils.ToALBPersian(words[^1]), lines[^1]);
    }

    [Fact]
    public void A_failed_zip_download_leaves_the_bar_where_it_was()
    {
        Answers(Domain(), "{\"code\":500,\"msg\":\"x\"}");
        Content(_http.BaseUrl);
        var loading = Boot();
        loading.ShowLoading(true, LoadingProgressType.DownloadingZip);
        loading.ResetProgressValue();
        loading.zipDownloader = Engine.Web.WebRequest.Get("http://127.0.0.1:" + ClosedPort() + "/res.zip").Send();
        loading.zipDownloading = true;
        Run(() => loading.zipDownloader.IsDone);
        _world.Step(0.02);
        Assert.Equal(0f, loading.LoadedProgress!.Value);
        loading.zipDownloader.Dispose();
    }

    private sealed class OnePixelCodec : Engine.Rendering.IImageCodec
    {
        public Engine.Rendering.DecodedImage Decode(byte[] encoded) => new(1, 1, [200, 100, 50, 255]);

        public byte[] Encode(Engine.Rendering.DecodedImage image, Engine.Rendering.ImageFormat format) => throw new NotSupportedException();
    }

    private static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }
}
