using Skeinwork.Engine.Core;
using Skeinwork.Engine.Desktop;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Storage;
using Skeinwork.Engine.UI;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Net;
using Skeinwork.Operator;
using Skeinwork.Startup;

namespace Skeinwork.EndToEnd.WebServices;

/// <summary>The demo hall's services corner after a whole boot against the operator: ranking, ping, music, log.</summary>
public sealed class DemoHallServicesTests : IDisposable
{
    private readonly Scratch _s = new();
    private readonly (string Data, string Content, string Url, string Web, string Api, int Hall) _saved =
        (Application.DataFolder, Application.ContentFolder, AppConst.UpdateURL, AppConst.HTTPWebServerURL, AppConst.HTTP_URL, AppConst.HallResVersionCode);

    public void Dispose()
    {
        (Application.DataFolder, Application.ContentFolder, AppConst.UpdateURL, AppConst.HTTPWebServerURL, AppConst.HTTP_URL, AppConst.HallResVersionCode) = _saved;
        NotifacitionCenter.getInstance().removeAllObservers();
        KeyValueStore.CloseDefault();
        _s.Dispose();
    }

    [Fact]
    public async Task The_hall_shows_the_ranking_with_avatars_the_round_trip_and_sends_its_log()
    {
        _s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published, LogFolder = Path.Combine(_s.Root, "uploads") });
        var baseUrl = await op.StartAsync();
        var content = Path.Combine(_s.Root, "client-content");
        var source = Path.Combine(Path.GetDirectoryName(Scratch.DemoSource())!, "client");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        File.Copy(_s.SettingsPath, Path.Combine(content, "Config", "settings.json"), overwrite: true);
        File.WriteAllText(Path.Combine(content, "Config", "config.xml"), $"<config><Url url=\"{baseUrl}\" /></config>");
        Directory.CreateDirectory(Path.Combine(content, "Zips"));
        File.Copy(Path.Combine(_s.Published, "Android", "Zips", "res.zip"), Path.Combine(content, "Zips", "res.zip"));
        Application.ContentFolder = content;
        Application.DataFolder = Path.Combine(_s.Root, "data");
        KeyValueStore.CloseDefault();
        ImageCodec.Current = new RaylibImageCodec();
        AppFacade.ResetForTests();
        FirstScene.Prepare();
        HostSettings.Current = HostSettings.Load(_s.SettingsPath);
        var world = new World();
        FirstScene.Load(world);
        Skeinwork.Lua.LuaState? Lua() => AppFacade.Instance.GetManager<TavroLuaManager>(ManagerName.Lua)?.LuaState;
        bool Is(string lua) => Lua() is { } l && l.DoString("return " + lua)[0] is true;

        // Six players, each with an avatar on its widget, and a measured round trip to the operator's host.
        Frames.Until(world, () => Is("Services ~= nil and Services.view ~= nil and #Services.view.rows == 6"), "the ranking");
        var heads = TavroHeadManager.Instance!;
        Frames.Until(world, () => heads.mHeadList.Count == 6, "six avatars");
        var avatar = (TextureWidget)Lua()!.DoString("return SceneObject.Find('Avatar3'):GetComponent('Texture')")[0]!;
        Assert.Equal(AvatarImages.Size, avatar.MainTexture!.Width);
        Assert.Equal("127.0.0.1", NetworkPing.Instance!.mPingIP);
        Frames.Until(world, () => Is("string.match(Services.view.ping.text, '^Ping: %d+ ms$') ~= nil"), "the ping readout");

        // The music switch writes the player's key and stops the music; the log goes to the operator whole.
        var sound = AppFacade.Instance.GetManager<Skeinwork.Resources.TavroSoundManager>(ManagerName.Sound)!;
        Assert.True(sound.IsBackSoundPlaying);
        Lua()!.DoString("Services.ToggleMusic()");
        Assert.Equal(0, KeyValueStore.Default.GetInt("Skeinwork_BackSound", 1));
        Assert.False(sound.IsBackSoundPlaying);
        Assert.Equal("Music: off", Lua()!.DoString("return Services.view.music.text")[0]);
        var logs = TavroLogManager.Instance!;
        var sent = logs.logFilePath;
        Lua()!.DoString("Services.UploadLog()");
        Frames.Until(world, () => Is("Services.view.logStatus.text == 'Log sent 1/1'"), "the log upload");
        var kept = Assert.Single(Directory.GetFiles(op.Logs.Folder));
        Assert.Equal(File.ReadAllBytes(sent), File.ReadAllBytes(kept));
        Assert.Contains("demo hall: Main", File.ReadAllText(kept));
        world.Shutdown();
    }
}
