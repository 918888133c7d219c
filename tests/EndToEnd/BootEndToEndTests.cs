using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Operator;
using Skeinwork.Startup;

namespace Skeinwork.EndToEnd;

/// <summary>
/// The whole boot, headless: the first scene from the client's content folder, the local and remote configuration,
/// the version check, the hall installed from the package or downloaded, the update, and the first script call.
/// </summary>
public sealed class BootEndToEndTests : IDisposable
{
    private readonly Scratch _s = new();
    private readonly HeadlessBootState _boot = new();

    private List<string> _log => _boot.Lines;

    public void Dispose()
    {
        _boot.Dispose();
        _s.Dispose();
    }

    private string ClientContent(string updateServer, bool withPackagedZip) => _s.ClientContent(updateServer, withPackagedZip);

    private bool Logged(string text)
    {
        lock (_log) return _log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_client_boots_from_its_first_scene_into_the_hall_scripts(bool packagedZip)
    {
        _s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published });
        var baseUrl = await op.StartAsync();
        Application.ContentFolder = ClientContent(baseUrl, packagedZip);
        Application.DataFolder = Path.Combine(_s.Root, "data");
        AppFacade.ResetForTests();
        FirstScene.Prepare();
        HostSettings.Current = HostSettings.Load(_s.SettingsPath);
        var world = new World();
        FirstScene.Load(world);

        Assert.NotNull(world.Find("GameManager"));
        var loading = TavroLoadingManager.Instance!;
        Assert.NotNull(loading.LoadedProgress);
        Assert.NotNull(loading.SystemBoxUI!.Transform.Find("Grid/Button_OK"));

        Frames.Until(world, () => Logged("资源初始化结束"), "the end of the content update", _log);
        Assert.Equal(baseUrl, AppConst.HTTPWebServerURL);
        Assert.True(Logged("check返回text => "));
        Assert.Equal(packagedZip ? 0 : 1, _log.Count(l => l.Contains("DownloadBegin 0")));
        var gm = AppFacade.Instance.GetManager<TavroGameManager>(ManagerName.Game)!;
        Assert.True(gm.CheckResIsInstall(0));
        Assert.Equal(AppConst.HallResVersionCode, gm.GetLoaclResVersionCode(0));

        // The scripts run: Main from the hall's folder, then LuaStart.Init.
        var lua = AppFacade.Instance.GetManager<TavroLuaManager>(ManagerName.Lua)!;
        Assert.NotNull(lua.LuaState);
        Assert.True(Logged("demo hall: Main"));
        Assert.Equal(true, lua.LuaState!.DoString("return LuaStart ~= nil and type(LuaStart.Init) == 'function'")[0]);
        // Without a packaged zip the boot says so at error level and downloads it; nothing else may fail.
        lock (_log) Assert.DoesNotContain(_log, l => l.StartsWith("Error", StringComparison.Ordinal) && !l.Contains("找不到资源ZIP,开始下载"));
        // The loading screen is hidden once the content is ready.
        Assert.False(loading.LoadingGroup!.ActiveSelf);
        world.Shutdown();
    }

    [Fact]
    public async Task The_demo_hall_joins_the_lobby_on_the_operators_game_server()
    {
        var repo = Path.GetDirectoryName(Path.GetDirectoryName(Scratch.DemoSource()))!;
        // Signed with the demo's key, as the demo's settings require.
        new Skeinwork.Publisher.ContentPublisher(new Skeinwork.Publisher.PublishOptions
        {
            Source = _s.Source, Output = _s.Published, SettingsPath = _s.SettingsPath, Encrypt = true,
            SigningKeyPath = Path.Combine(repo, "content", "operator", "content-signing-key.json"),
        }).Publish();
        var clientSettings = Path.Combine(repo, "content", "client", "Config", "settings.json");
        await using var op = new OperatorServer(new OperatorSettings
        {
            Root = _s.Published,
            GameSettings = clientSettings,
            GameKey = Path.Combine(repo, "content", "operator", "gameserver-key.json"),
        });
        var baseUrl = await op.StartAsync();
        Assert.NotNull(op.Game);
        Application.ContentFolder = ClientContent(baseUrl, withPackagedZip: true);
        Application.DataFolder = Path.Combine(_s.Root, "data");
        AppFacade.ResetForTests();
        FirstScene.Prepare();
        // The content was published with the scratch key; the connection uses the demo's tables and public key.
        var merged = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(clientSettings))!.AsObject();
        merged["wavCode"] = Scratch.Key;
        HostSettings.Current = HostSettings.Parse(merged.ToJsonString());
        Skeinwork.Net.DataAnalyzer.Setup(HostSettings.Current);
        var world = new World();
        FirstScene.Load(world);
        var lua = () => AppFacade.Instance.GetManager<TavroLuaManager>(ManagerName.Lua)?.LuaState;
        bool Joined() => lua() is { } l && l.DoString("return Lobby ~= nil and Lobby.joined")[0] is true;
        Frames.Until(world, Joined, "the hall in the lobby", _log);
        Assert.Equal(1, op.Game!.Room.Count);
        lua()!.DoString("Lobby.Say('hello')");
        Frames.Until(world, () => lua()!.DoString("return #Lobby.lines")[0] is double n && n > 0, "the line said", _log);
        Assert.EndsWith(": hello", (string)lua()!.DoString("return Lobby.lines[#Lobby.lines]")[0]!);
        world.Shutdown();
    }

    [Fact]
    public async Task An_unreachable_web_server_is_asked_three_times_then_the_boot_goes_on()
    {
        _s.Publish();
        // The remote configuration answers, but names a web server nobody listens on.
        var closed = "http://127.0.0.1:" + FreePort();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published, WebServer = closed });
        var baseUrl = await op.StartAsync();
        Application.ContentFolder = ClientContent(baseUrl, withPackagedZip: true);
        Application.DataFolder = Path.Combine(_s.Root, "data");
        AppFacade.ResetForTests();
        FirstScene.Prepare();
        HostSettings.Current = HostSettings.Load(_s.SettingsPath);
        AppConst.HallResVersionCode = 1;
        var world = new World();
        FirstScene.Load(world);
        Frames.Until(world, () => Logged("OnUpdateRes resID 0"), "the hall update after three failed checks", _log);
        lock (_log) Assert.Equal(3, _log.Count(l => l.StartsWith("Error " + closed + "/api/package/check", StringComparison.Ordinal)));
        var tips = TavroLoadingManager.Instance!.SystemTipsUI!;
        Assert.NotNull(tips.Transform.Find("Label_Tips")!.SceneObject.GetComponent<Label>());
        world.Shutdown();
    }

    [Theory]
    [InlineData("/config/domain", "503")]
    [InlineData("/config/domain", "hang")]
    [InlineData("/api/package/check", "500")]
    [InlineData("/api/package/check", "404")]
    public async Task The_boot_retries_error_statuses_and_time_outs_and_goes_on_when_the_server_answers(string path, string fault)
    {
        _s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published });
        var baseUrl = await op.StartAsync();
        op.Faults.Set(fault == "hang" ? new FaultState { HangPaths = { path } } : new FaultState { FailPaths = { path }, FailStatus = int.Parse(fault) });
        Application.ContentFolder = ClientContent(baseUrl, withPackagedZip: true);
        Application.DataFolder = Path.Combine(_s.Root, "data");
        AppFacade.ResetForTests();
        FirstScene.Prepare();
        File.WriteAllText(_s.SettingsPath, "{ \"wavCode\": \"" + Scratch.Key + "\", \"RequestTimeoutSeconds\": 1 }");
        HostSettings.Current = HostSettings.Load(_s.SettingsPath);
        var world = new World();
        FirstScene.Load(world);
        var failure = path == "/config/domain" ? "游戏配置加载失败! " : "Error " + baseUrl + path;
        Frames.Until(world, () => _log.Count(l => l.Contains(failure, StringComparison.Ordinal)) >= 2, "two failed attempts", _log);
        op.Faults.Clear();
        Frames.Until(world, () => Logged("资源初始化结束"), "the end of the content update", _log);
        var gm = AppFacade.Instance.GetManager<TavroGameManager>(ManagerName.Game)!;
        Assert.True(gm.CheckResIsInstall(0));
        world.Shutdown();
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
