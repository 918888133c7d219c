using Skeinwork.Bridges;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Framework;
using Skeinwork.Host.Tests.Startup;
using Skeinwork.Host.Tests.Support;

namespace Skeinwork.Host.Tests.Bridges;

/// <summary>Scripts calling the device bridges, the store holder and the identity holder on the desktop device side.</summary>
[Collection(SettingsCollection.Name)]
public sealed class BridgeScriptTests : IDisposable
{
    private const string Settings = """
        { "PackageName": "com.skeinwork.hall", "AppVersion": "57", "AppVersionName": "1.0.57", "Channel": "7" }
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-bridge-" + Guid.NewGuid().ToString("N"));
    private readonly string? _savedXdgHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _savedXdgDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
    private readonly string _savedOpener = Application.UrlOpener;
    private readonly IChannelSource _savedChannel = AppConst.ChannelSource;
    private readonly string _savedHttp = AppConst.HTTP_URL;
    private readonly LogCapture _log = new();
    private BridgeWorld _client;

    public BridgeScriptTests()
    {
        // No web API address unless a test names one: an earlier test's operator must not stand in for the store.
        AppConst.HTTP_URL = "";
        _client = Start(null);
    }

    private BridgeWorld Start(IDeviceActivity? activity)
    {
        var client = new BridgeWorld(_root, Settings, activity);
        client.Run("sdk = Singleton_TavroSDKLoginManager.Instance java = Singleton_TavroJavaManager.Instance ios = Singleton_TavroIOSManager.Instance");
        return client;
    }

    public void Dispose()
    {
        _client.Dispose();
        _log.Dispose();
        LaunchData.Clear();
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _savedXdgHome);
        Environment.SetEnvironmentVariable("XDG_DATA_DIRS", _savedXdgDirs);
        Application.UrlOpener = _savedOpener;
        AppConst.ChannelSource = _savedChannel;
        AppConst.HTTP_URL = _savedHttp;
        Directory.Delete(_root, true);
    }

    private object? Eval(string expr) => _client.Eval(expr);

    private bool Logged(LogLevel level, string text) => _log.Lines.Any(l => l.Level == level && l.Text == text);

    [Fact]
    public void Each_facade_call_reaches_its_named_device_method()
    {
        _client.Dispose();
        var recorder = new RecordingActivity(new DesktopActivity());
        _client = Start(recorder);
        Application.UrlOpener = Path.Combine(_root, "no-opener");
        LaunchData.Set("room=12");
        var cases = new (string Script, string[] Methods)[]
        {
            ("sdk:ClipDataToClipboard('héllo مرحبا')", ["ClipDataToClipboard"]),
            ("sdk:GetClipboardData()", ["GetTextFromClipboard"]),
            ("sdk:GetAppVersion()", ["GetPackagerName", "GetVersionInfo"]),
            ("sdk:CheckIsInstall('no.such.app')", ["CheckIsInstall"]),
            ("sdk:OpenWhatsAppAndSendMsg('+15551234567', 'hi')", ["OpenWhatsAppAndSendMsg"]),
            ("sdk:InitGooglePay()", ["InitGooglePay"]),
            ("sdk:IsConnectGoogleServer()", ["IsConnectGoogleServer"]),
            ("sdk:SearchAndPurchaseById('coins_100')", ["SearchAndPurchaseById"]),
            ("sdk:CheckReplenishment()", ["Replenishment"]),
            ("sdk:HandlePurchaseClose()", ["HandlePurchase"]),
            ("sdk:TestGoogleSDK()", ["TestGoogleSDK"]),
            ("java:InitChannel()", ["GetChannelInfo"]),
            ("java:GetVersionInfo('com.skeinwork.hall')", ["GetVersionInfo"]),
            ("java:GetPackagerName()", ["GetPackagerName"]),
            ("java:GetLaunchData()", ["getLaunchData"]),
            ("java:GetChannel_ios()", []),
        };
        var results = new Dictionary<string, object?>();
        foreach (var (script, methods) in cases)
        {
            recorder.Calls.Clear();
            results[script] = Eval(script);
            Assert.True(methods.SequenceEqual(recorder.Calls), script + " called " + string.Join(", ", recorder.Calls));
        }
        Assert.Equal("héllo مرحبا", results["sdk:GetClipboardData()"]);
        Assert.Equal(57.0, results["sdk:GetAppVersion()"]);
        Assert.Equal(false, results["sdk:CheckIsInstall('no.such.app')"]);
        Assert.Equal(false, results["sdk:IsConnectGoogleServer()"]);
        Assert.Equal("7", results["java:InitChannel()"]);
        Assert.Equal("57|1.0.57", results["java:GetVersionInfo('com.skeinwork.hall')"]);
        Assert.Equal("com.skeinwork.hall", results["java:GetPackagerName()"]);
        Assert.Equal("room=12", results["java:GetLaunchData()"]);
        Assert.True(Logged(LogLevel.Info, "当前写入的渠道信息: 7"));
        // Without a store the purchase fails, and the scripts hear so.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("store: the store is not reachable"));
    }

    [Fact]
    public void The_package_id_and_the_version_come_from_the_device_side_and_a_bad_version_text_is_an_error()
    {
        AppConst.ChannelSource = new JavaChannelSource();
        Assert.Equal(7, AppConst.PackageID);
        HostSettings.Current = HostSettings.Parse("""{ "Channel": "seven", "AppVersion": "", "AppVersionName": "1.0" }""");
        Assert.Equal(100, AppConst.PackageID);
        _client.Run("ok, err = pcall(function() return sdk:GetAppVersion() end)");
        Assert.Equal(false, Eval("ok"));
        Assert.Contains("format", ((string)Eval("err")!).ToLowerInvariant());
    }

    [Fact]
    public void The_channel_resource_is_read_as_written_and_100_stands_in_for_a_missing_one()
    {
        Assert.Equal("100", Eval("java:GetChannel_ios()"));
        Assert.True(Logged(LogLevel.Warning, "无法读取渠道配置，使用默认值 100"));
        File.WriteAllText(Path.Combine(Application.ContentFolder, "ChannelConfig.txt"), "42\n");
        Assert.Equal("42\n", Eval("java:GetChannel_ios()"));
    }

    [Fact]
    public void Installed_apps_are_the_desktops_application_entries()
    {
        var home = Path.Combine(_root, "xdg-home", "applications");
        var system = Path.Combine(_root, "xdg-sys", "applications");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(system);
        File.WriteAllText(Path.Combine(home, "org.example.Chat.desktop"), "[Desktop Entry]\nType=Application\nName=Chat\nExec=/opt/chat/bin/chat %U\n");
        File.WriteAllText(Path.Combine(system, "messenger.desktop"), "[Desktop Entry]\nName=M\nExec=\"/usr/bin/wa-desktop\" %u\n[Desktop Action New]\nExec=other\n");
        File.WriteAllText(Path.Combine(home, "removed.desktop"), "[Desktop Entry]\nHidden=true\n");
        File.WriteAllText(Path.Combine(system, "removed.desktop"), "[Desktop Entry]\nExec=removed\n");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_root, "xdg-home"));
        Environment.SetEnvironmentVariable("XDG_DATA_DIRS", Path.Combine(_root, "xdg-sys"));
        foreach (var (name, installed) in new[] { ("org.example.Chat", true), ("wa-desktop", true), ("chat", true), ("removed", false), ("other", false), ("nothing.here", false), ("../xdg-sys/applications/messenger", false) })
        {
            Assert.True(installed.Equals(Eval($"sdk:CheckIsInstall('{name}')")), name);
            Assert.True(Logged(LogLevel.Error, $"CheckIsInstall PackageName:{name}, i:{(installed ? 1 : 0)}"), name);
        }
    }

    [Fact]
    public void WhatsApp_opens_the_click_to_chat_address_through_the_system_opener()
    {
        var seen = Path.Combine(_root, "opened.txt");
        var opener = Path.Combine(_root, "opener.sh");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s' \"$1\" > '" + seen + ".tmp' && mv '" + seen + ".tmp' '" + seen + "'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Application.UrlOpener = opener;

        _client.Run("sdk:OpenWhatsAppAndSendMsg('not a number', 'hi')");
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not a phone number"));
        _client.Run("sdk:OpenWhatsAppAndSendMsg('+1 (555) 123-4567', 'hello there & مرحبا')");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(seen) && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.Equal("https://wa.me/15551234567?text=hello%20there%20%26%20%D9%85%D8%B1%D8%AD%D8%A8%D8%A7", File.ReadAllText(seen));
    }

    [Fact]
    public void Purchase_tokens_reach_PayManager_unchanged_from_either_entry_point()
    {
        _client.Run("""
            got = {}
            PayManager = {}
            function PayManager.OnGooglePaySuccess(t) got[#got + 1] = "success:" .. t end
            function PayManager.OnGooglePayReplenishment(t) got[#got + 1] = "again:" .. t end
            """);
        TavroSDKLoginManager.Instance!.GooglePaySuccess("tok-1");
        _client.Run("sdk:GooglePayReplenishment('') sdk:GooglePaySuccess('tok-2')");
        Assert.Equal("success:tok-1|again:|success:tok-2", Eval("table.concat(got, '|')"));
    }

    [Fact]
    public void Launch_data_from_the_command_line_or_an_address_reaches_the_scripts_and_bad_text_is_refused()
    {
        Assert.Equal("", Eval("java:GetLaunchData()"));
        LaunchData.Set("invite 42");
        Assert.Equal("invite 42", Eval("java:GetLaunchData()"));
        Assert.True(LaunchData.IsAddress("SkeinWork://join?room=7"));
        LaunchData.Set("skeinwork://join?room=7&from=mail");
        Assert.Equal("skeinwork://join?room=7&from=mail", Eval("java:GetLaunchData()"));
        foreach (var bad in new[] { "line\nbreak", new string('x', LaunchData.MaxLength + 1) })
            Assert.Throws<ArgumentException>(() => LaunchData.Set(bad));
        Assert.Equal("skeinwork://join?room=7&from=mail", Eval("java:GetLaunchData()"));
        // The iOS bridge has no launch data of its own.
        Assert.Equal("", Eval("ios:GetLaunchData()"));
    }

    [Fact]
    public void The_iOS_bridge_answers_neutrally_and_keeps_recordings_and_app_messages()
    {
        var neutral = new (string Call, object? Result)[]
        {
            ("ios:AudioRecordPerssionCheck()", false), ("ios:AudioIsPlaying()", false), ("ios:GetClipData()", ""),
            ("ios:isWXAppInstalled()", false), ("ios:GetbatteryLevel()", -1.0), ("ios:GetLongitude()", 0.0),
            ("ios:GetLatitude()", 0.0), ("ios:GetLbsAddress()", ""), ("ios:GetAppVersion()", 1.0),
            ("ios:isAppInstalled('whatsapp')", false),
        };
        foreach (var (call, result) in neutral) Assert.True(Equals(result, Eval(call)), call);
        _client.Run("""
            ios:AudioRecordInit('/x') ios:AudioRecordStart() ios:AudioRecordStop() ios:AudioRecordCancel() ios:AudioRecordPlay('a')
            ios:Purchase(1, 'p', 'u') ios:IOSClipDataToClipboard('t') ios:CallPhone('1') ios:RegisterWeiXin('id') ios:StartWeiXin()
            ios:unregisterWXApp() ios:WXShareText('t', 0) ios:WXShareImage('p', 1) ios:WXShareWebPage('t', 'd', 'u', 'i', 2)
            ios:initLocation() ios:StartLocation() ios:OpenAppClient('s') ios:ActiveInitializeUI() ios:IosOnResume()
            ios:ReceiveWechatLoginCode('c') ios:GPSLocation('1,2') ios:GPSAddress('here')
            """);
        Assert.Equal("", Eval("ios.lbsAddress"));

        var folder = Path.Combine(_root, "voice");
        _client.Run($"ios.audioPath = '{folder}' ios:AudioRecordSave('first take', 7) ios:AudioRecordSave('xy', 7)");
        var file = Path.Combine(folder, "audio7.amr");
        Assert.Equal("xy", File.ReadAllText(file));
        _client.Run($"ios:IOSAudioRecordResult('{file}')");
        Assert.True(Logged(LogLevel.Warning, "Ios录音完成,文件路径为=>" + file));
        Assert.True(Logged(LogLevel.Info, "音频文件=>2 个字节!"));
        _client.Run($"ok = pcall(function() ios:IOSAudioRecordResult('{folder}/missing.amr') end)");
        Assert.Equal(false, Eval("ok"));

        _client.Run("ios:IOSAppMsg('wxcallback?code=1')");
        Assert.Equal("", Eval("ios.msgFromWeb"));
        Assert.DoesNotContain(_log.Lines, l => l.Text.StartsWith("msgFromWeb="));
        _client.Run("ios:IOSAppMsg('room=5') ios:GPSLocationError('denied')");
        Assert.Equal("room=5", Eval("ios.msgFromWeb"));
        Assert.True(Logged(LogLevel.Info, "msgFromWeb=room=5"));
        Assert.True(Logged(LogLevel.Info, "[MsgFrom ios error]denied"));
    }

    [Fact]
    public void The_identity_holder_keeps_the_login_until_logout_except_the_gender_and_a_stable_device_id()
    {
        _client.Run("""
            me = Singleton_TavroMyUserInfo.Instance
            local info = FBuserInfo.New()
            info.headUrl, info.id, info.name, info.gender, info.userToken, info.email = "http://a/p.png", "u1", "Noor", "female", "secret", "n@x"
            me:SetSDKInfo(info)
            before = table.concat({ me.sdkInfo_headimgurl, me.sdkInfo_unionid, me.sdkInfo_nickname, me.sdkInfo_gender, me.sdkInfo_token, me.sdkInfo_email }, "|")
            me:DataClear()
            after = table.concat({ me.sdkInfo_headimgurl, me.sdkInfo_unionid, me.sdkInfo_nickname, me.sdkInfo_gender, me.sdkInfo_token, me.sdkInfo_email }, "|")
            me.sdkInfo_nickname = "guest"
            """);
        Assert.Equal("http://a/p.png|u1|Noor|female|secret|n@x", Eval("before"));
        Assert.Equal("|||female||", Eval("after"));
        Assert.Equal("guest", Eval("me.sdkInfo_nickname"));
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("secret"));
        var id = Eval("me:GetSysemUdid()");
        Assert.Equal(Application.DeviceUniqueIdentifier, id);
        Assert.Equal(id, Eval("me:GetSysemUdid()"));
        Assert.True(Logged(LogLevel.Error, (string)id!));
        Assert.Equal("", Eval("me:GetEditorUdid()"));
    }

    [Fact]
    public void The_store_holder_keeps_every_product_id_and_allows_buying_once_the_store_is_connected()
    {
        var canned = Path.Combine(_root, "canned");
        Directory.CreateDirectory(Path.Combine(canned, "api", "store"));
        File.WriteAllText(Path.Combine(canned, "api", "store", "products"),
            """{ "code": 200, "data": { "products": [ { "productId": "coins_100", "title": "100 coins", "price": "US$0.99" } ] } }""");
        using var store = new StaticFileServer(canned);
        AppConst.HTTP_URL = store.BaseUrl;
        _client.Run("""
            iap = Singleton_TavroIAPManager.Instance
            heard = {}
            iap.lua_purchaseSuccess = function(t) heard[#heard + 1] = "ok:" .. t end
            iap.lua_purchaseFailed = function(t) heard[#heard + 1] = t end
            iap:AddProductID("coins_100") iap:AddProductID("coins_100") iap:AddProductID("coins_x")
            before = iap:CanPurchase()
            iap:Init()
            """);
        Assert.Equal(["coins_100", "coins_100", "coins_x"], TavroIAPManager.Instance!.productList);
        Assert.True(Logged(LogLevel.Info, "----- IAP AddProductID(productID) ------productID = coins_100"));
        Assert.Equal(false, Eval("before"));
        _client.StepUntil(() => (bool)Eval("iap:CanPurchase()")!, "the store to connect");
        Assert.True(Logged(LogLevel.Warning, "IAP: the store does not sell \"coins_x\""));

        TavroIAPManager.Instance.OnBuyFailed();
        TavroIAPManager.Instance.OnBuySuccess("tok");
        Assert.Equal("purchase failed!|ok:tok", Eval("table.concat(heard, '|')"));
        _client.Run("iap.lua_purchaseFailed = nil");
        TavroIAPManager.Instance.OnBuyFailed();
        Assert.Equal(2.0, Eval("#heard"));
    }
}
