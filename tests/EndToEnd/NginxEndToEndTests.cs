using Skeinwork.Engine.Content;
using Skeinwork.Framework;
using Skeinwork.Resources;

namespace Skeinwork.EndToEnd;

/// <summary>The published demo behind Debian's nginx, installed and updated by the client's content flows.</summary>
public sealed class NginxEndToEndTests
{
    private const string Extracted = NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE;
    private const string Updated = NotiConst.RES_UPDATE_COMPLETE;

    [SkippableFact]
    public void The_published_demo_installs_and_updates_through_a_standard_web_server()
    {
        var nginx = NginxServer.FindBinary();
        Skip.If(nginx == null, "nginx is not installed (Debian package nginx); the run behind a standard web server is skipped");
        using var s = new Scratch();
        var v1 = s.Publish().Manifest;
        using var web = NginxServer.Start(nginx!, s.Published, Path.Combine(s.Root, "nginx"));
        using var client = new ClientRig(s.Root, web.BaseUrl);
        var gm = client.GameManager;
        var server = Path.Combine(s.Published, "Android") + "/";

        // First start without a packaged zip: the hall's zip is downloaded and installed, then brought up to date.
        AppConst.HallResVersionCode = v1.Hall.ResourceVersion;
        gm.OnUpdateHallAction();
        Assert.Equal(Extracted, client.RunUntil(0, Extracted, NotiConst.RES_DOWNLOAD_FAIL));
        gm.StartTask(gm.OnUpdateRes(0));
        Assert.Equal(Updated, client.RunUntil(0, Updated, NotiConst.RES_UPDATE_FAIL));
        var d = client.D;
        Assert.True(gm.CheckResIsInstall(0));
        Assert.Equal(File.ReadAllText(server + "files.txt"), gm.GetLocalFiles(0));
        foreach (var line in File.ReadAllLines(server + "files.txt"))
        {
            var rel = line.Split('|')[0];
            Assert.Equal(File.ReadAllBytes(server + rel), File.ReadAllBytes(d + rel));
        }
        Assert.Equal(v1.Hall.ResourceVersion, gm.GetLoaclResVersionCode(0));
        // The zip carried the list, so the update fetched the list and nothing else.
        Assert.Equal(new[] { "/Android/Zips/res.zip", "/Android/files.txt" }, web.RequestedPaths());

        Assert.Equal("demo hall: Main\n", s.RunScript(d + "lua/lua64/Main.luac", "Main()"));
        var panel = AssetBundle.LoadFromMemory(Mp3.ABWav(File.ReadAllBytes(d + "hall/HallPanel.orbpack")), "hall/HallPanel");
        Assert.Equal("GameGrid", panel.LoadAsset<ObjectTemplate>("HallPanel")!.Root.Children[1].Name);
        Assert.Equal(32, panel.LoadAsset<TextureAsset>("hall_bg")!.Width);

        // The sub-game: a whole-zip download the first time, its zip checksum kept.
        var dice = v1.Games.Single();
        gm.AddEngineGameList(dice.ResId.ToString(System.Globalization.CultureInfo.InvariantCulture), dice.ResourceVersion);
        gm.OnUpdateGameAction(dice.ResId);
        Assert.Equal(Extracted, client.RunUntil(dice.ResId, Extracted, NotiConst.RES_DOWNLOAD_FAIL));
        Assert.Equal(File.ReadAllText(server + "Zips/Game_1001.txt"), gm.GetGameMD5(dice.ResId));
        gm.StartTask(gm.OnUpdateRes(dice.ResId));
        Assert.Equal(Updated, client.RunUntil(dice.ResId, Updated, NotiConst.RES_UPDATE_FAIL));
        Assert.True(gm.CheckResIsInstall(dice.ResId));
        var die = AssetBundle.LoadFromMemory(Mp3.ABWav(File.ReadAllBytes(d + "Game_1001/DicePanel.orbpack")), "Game_1001/DicePanel");
        Assert.Equal(16, die.LoadAsset<TextureAsset>("dice")!.Height);
        var table = AssetBundle.LoadFromMemory(Mp3.ABWav(File.ReadAllBytes(d + "Game_1001/DiceTable.orbpack")), "Game_1001/DiceTable");
        Assert.Equal(12, table.LoadAsset<ModelAsset>("die")!.Model!.Meshes[0].TriangleCount);
        Assert.EndsWith("\nfunction\n", "\n" + s.RunScript(d + "Game_1001/lua/lua64/Type1/GameMain.luac", "print(type(GameMain.Start))"));

        // Version 2 changes one hall script: the client fetches the list and that script's two files only.
        File.AppendAllText(Path.Combine(s.Source, "hall/lua/Logic/HallManager.lua"), "\nfunction HallManager.Version() return 2 end\n");
        var v2 = s.Publish().Manifest;
        Assert.Equal(v1.Hall.ResourceVersion + 1, v2.Hall.ResourceVersion);
        Assert.Equal(dice.ResourceVersion, v2.Games.Single().ResourceVersion);
        var seen = web.RequestedPaths().Count;
        AppConst.HallResVersionCode = v2.Hall.ResourceVersion;
        lock (client.Posted) client.Posted.Clear();
        gm.StartTask(gm.OnUpdateRes(0));
        Assert.Equal(Updated, client.RunUntil(0, Updated, NotiConst.RES_UPDATE_FAIL));
        Assert.Equal(
            new[] { "/Android/files.txt", "/Android/lua/lua64/Logic/HallManager.luac" },
            web.RequestedPaths().Skip(seen));
        Assert.Equal("2\n", s.RunScript(d + "lua/lua64/Logic/HallManager.luac", "print(HallManager.Version())"));
        Assert.Equal(v2.Hall.ResourceVersion, gm.GetLoaclResVersionCode(0));
    }
}
