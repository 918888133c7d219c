using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.UI;
using Skeinwork.Framework;
using Skeinwork.Operator;
using Skeinwork.Startup;

namespace Skeinwork.EndToEnd;

/// <summary>
/// Each request of the boot, answered badly by a hostile server in front of the operator: the boot shows a tip or a
/// dialog rather than an empty screen, keeps nothing the bad answer held, and boots once the server answers well.
/// </summary>
public sealed class BadAnswerTests : IDisposable
{
    private readonly Scratch _s = new();
    private readonly HeadlessBootState _boot = new();

    private List<string> _log => _boot.Lines;

    public void Dispose()
    {
        _boot.Dispose();
        _s.Dispose();
    }

    private bool Logged(string text)
    {
        lock (_log) return _log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    // The remote configuration, the version check, (with no zip in the package) the hall's zip and (with a newer
    // version announced) the hall's checksum list.
    private static readonly string[] Requests = ["/config/domain", "/api/package/check", "/Android/Zips/res.zip", "/Android/files.txt"];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in Requests)
            foreach (var fault in HostileServer.All)
                data.Add(path, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_answer_to_a_boot_request_ends_in_a_tip_or_dialog_and_the_boot_goes_on_once_the_server_mends(string path, string fault)
    {
        _s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published, HallVersion = path.EndsWith("files.txt", StringComparison.Ordinal) ? 2 : null });
        using var hostile = new HostileServer(await op.StartAsync());
        hostile.FaultPath = path;
        hostile.Fault = fault;
        bool zip = path.EndsWith(".zip", StringComparison.Ordinal);
        Application.ContentFolder = _s.ClientContent(hostile.BaseUrl, withPackagedZip: !zip);
        Application.DataFolder = Path.Combine(_s.Root, "data");
        AppFacade.ResetForTests();
        FirstScene.Prepare();
        File.WriteAllText(_s.SettingsPath, "{ \"wavCode\": \"" + Scratch.Key + "\", \"RequestTimeoutSeconds\": 1, \"DownloadIdleTimeoutSeconds\": 1, "
            + "\"DownloadDeadlineSeconds\": 2, \"MaxZipDownloadBytes\": " + (16 << 20) + " }");
        HostSettings.Current = HostSettings.Load(_s.SettingsPath);
        var world = new World();
        FirstScene.Load(world);
        var loading = TavroLoadingManager.Instance!;
        var tip = loading.SystemTipsUI!;
        var dialog = loading.SystemBoxUI!;

        Frames.Until(world, () => hostile.Played >= 1 && (tip.ActiveSelf || dialog.ActiveSelf), "a tip or a dialog after the bad answer", _log);
        Assert.False(Logged("资源初始化结束"));
        lock (_log) Assert.Contains(_log, l => l.StartsWith("Error ", StringComparison.Ordinal));
        // A bad configuration names no server: nothing from it was taken.
        if (path == "/config/domain") Assert.NotEqual(hostile.BaseUrl, AppConst.HTTPWebServerURL);

        hostile.Fault = null;
        if (dialog.ActiveSelf)
        {
            var ok = EventListener.Get(dialog.Transform.Find("Grid/Button_OK")!.SceneObject);
            ok.OnClickHandler!(ok.SceneObject);
        }
        Frames.Until(world, () => Logged("资源初始化结束"), "the boot once the server answers well", _log);
        var gm = AppFacade.Instance.GetManager<TavroGameManager>(ManagerName.Game)!;
        Assert.Equal(hostile.BaseUrl, AppConst.HTTPWebServerURL);
        Assert.Equal(System.Text.Json.JsonValueKind.Object, System.Text.Json.JsonDocument.Parse(gm.MobileLoginData).RootElement.ValueKind);
        Assert.True(gm.CheckResIsInstall(0));
        Assert.Equal(AppConst.HallResVersionCode, gm.GetLoaclResVersionCode(0));
        // Nothing of the bad answers stays: no unfinished or unchecked download, and the installed files match the list.
        Assert.Empty(Directory.GetFiles(Application.DataFolder, "*.part", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Util.Util.DataPath, "res.zip")));
        foreach (var record in ChecksumList.Parse(File.ReadAllText(Path.Combine(_s.Published, "Android", "files.txt"))))
            Assert.Equal(record.Md5, UpdatePlan.Md5Of(Path.Combine(gm.GetResLocalUrl(0), record.Path)));
        world.Shutdown();
    }
}
