using System.Text.Json;
using Skeinwork.Framework;
using Skeinwork.Operator;

namespace Skeinwork.EndToEnd;

/// <summary>The operator as the whole server side: configuration, version check and content, with faults.</summary>
public sealed class OperatorEndToEndTests
{
    [Fact]
    public async Task The_client_learns_its_servers_and_versions_from_the_operator_and_survives_a_failed_file()
    {
        using var s = new Scratch();
        s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = s.Published });
        var baseUrl = await op.StartAsync();
        using var http = new HttpClient();

        // What the boot reads: the update server from the remote configuration, the hall's version from the check.
        using var domain = JsonDocument.Parse(await http.GetStringAsync(baseUrl + "/config/domain?xRand=5"));
        var updateServer = domain.RootElement.GetProperty("data").GetProperty("UpdateServer").GetString()!;
        using var client = new ClientRig(s.Root, updateServer);
        async Task<int> AnnouncedHall()
        {
            using var check = JsonDocument.Parse(await http.GetStringAsync(AppConst.UpdateURL + "/api/package/check?pid=100"));
            return check.RootElement.GetProperty("data").GetProperty("resourceVersion").GetInt32();
        }
        AppConst.HallResVersionCode = await AnnouncedHall();
        var gm = client.GameManager;
        gm.OnUpdateHallAction();
        Assert.Equal(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, client.RunUntil(0, NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, NotiConst.RES_DOWNLOAD_FAIL));

        // A new publish with two changed scripts; the second file request of the update fails.
        var firstList = gm.GetLocalFiles(0);
        File.AppendAllText(Path.Combine(s.Source, "hall/lua/Main.lua"), "\nprint('v2')\n");
        File.AppendAllText(Path.Combine(s.Source, "hall/lua/Logic/LuaStart.lua"), "\nLuaStart.version = 2\n");
        s.Publish();
        AppConst.HallResVersionCode = await AnnouncedHall();
        Assert.Equal(2, AppConst.HallResVersionCode);
        op.Faults.Set(new FaultState { FailNth = 2 });
        gm.StartTask(gm.OnUpdateRes(0));
        Assert.Equal(NotiConst.RES_UPDATE_FAIL, client.RunUntil(0, NotiConst.RES_UPDATE_COMPLETE, NotiConst.RES_UPDATE_FAIL));
        Assert.NotEqual(2, gm.GetLoaclResVersionCode(0));
        Assert.Equal(firstList, gm.GetLocalFiles(0));

        // The retry after the fault is gone completes, and the disk matches the server.
        op.Faults.Clear();
        lock (client.Posted) client.Posted.Clear();
        gm.StartTask(gm.OnUpdateRes(0));
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, client.RunUntil(0, NotiConst.RES_UPDATE_COMPLETE, NotiConst.RES_UPDATE_FAIL));
        Assert.Equal(2, gm.GetLoaclResVersionCode(0));
        var server = Path.Combine(s.Published, "Android") + "/";
        foreach (var line in File.ReadAllLines(server + "files.txt"))
        {
            var rel = line.Split('|')[0];
            Assert.Equal(File.ReadAllBytes(server + rel), File.ReadAllBytes(client.D + rel));
        }
        Assert.Equal("v2\n", s.RunScript(client.D + "lua/lua64/Main.luac"));
    }
}
