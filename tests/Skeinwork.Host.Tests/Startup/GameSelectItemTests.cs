using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Framework;
using Skeinwork.Host.Tests.Bridges;
using Skeinwork.Startup;

namespace Skeinwork.Host.Tests.Startup;

/// <summary>Tiles built by a script, driven by the content notifications as the game manager posts them.</summary>
[Collection(SettingsCollection.Name)]
public sealed class GameSelectItemTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("skein-tile-").FullName;
    private readonly BridgeWorld _w;
    private readonly LogCapture _log = new();

    public GameSelectItemTests()
    {
        _w = new BridgeWorld(_root, "{}");
        Engine.Content.ComponentKinds.RegisterAssembly(typeof(GameSelectItem).Assembly);
        // Two tiles, each with its bar where the component looks for it and a table that records its steps.
        _w.Run("""
            calls = {}
            function tile(id, downloading)
              local o = SceneObject.New("Tile_" .. id)
              local team = SceneObject.New("Download_Team")
              team.transform:SetParent(o.transform, false)
              local bar = SceneObject.New("Download Bar")
              bar.transform:SetParent(team.transform, false)
              bar:AddComponent("ProgressBar")
              local item = o:AddComponent("GameSelectItem")
              local t = { id = id }
              for _, f in ipairs({ "DownloadBegin", "DownloadFail", "DownloadComplete", "ExtractCompleted", "UpdateStart",
                                   "UpdateIng", "UpdateFailed", "UpdateCompleted" }) do
                t[f] = function(self, args) calls[#calls + 1] = self.id .. " " .. f .. " " .. #args:ToTable() end
              end
              item:SetGameID(id)
              item:SetLuaTable(t)
              item:SetIsDownload(downloading)
              return item
            end
            first, second = tile(7, true), tile(8, false)
            """);
    }

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
        Directory.Delete(_root, true);
    }

    private GameSelectItem Tile(string name) => (GameSelectItem)_w.Eval(name)!;

    private static void Post(string name, params object?[] args) => NotifacitionCenter.getInstance().postNotification(name, args);

    private string Calls() => (string)_w.Eval("table.concat(calls, ',')")!;

    [Fact]
    public void Only_the_tile_of_the_game_follows_an_update_and_a_still_tile_keeps_its_bar()
    {
        var first = Tile("first");
        var second = Tile("second");
        Post(NotiConst.RES_UPDATE_BEGIN, 7, 5, 0);
        Post(NotiConst.RES_UPDATE_ING, 7, 100L);
        Post(NotiConst.RES_UPDATE_ING, 7, 100L);
        Post(NotiConst.RES_UPDATE_ING, 9, 100L);
        _w.Step();
        Assert.Equal(GameItemEnum.update, first.Status);
        Assert.Equal(0.4f, first.Bar!.Value, 5);
        Assert.Equal(GameItemEnum.none, second.Status);
        Assert.Equal("7 UpdateStart 0,7 UpdateIng 0,7 UpdateIng 0", Calls());

        // The tile that does not animate still calls its script for every step, but its bar stays put.
        second.Bar!.Value = 0.3f;
        Post(NotiConst.RES_UPDATE_BEGIN, 8, 2, 0);
        Post(NotiConst.RES_UPDATE_ING, 8, 1L);
        Post(NotiConst.RES_UPDATE_FAIL, 8);
        _w.Step(3);
        Assert.Equal(0f, second.Bar.Value);
        Assert.EndsWith("8 UpdateStart 0,8 UpdateIng 0,8 UpdateFailed 0", Calls());
        Assert.Equal(GameItemEnum.update, second.Status);
        Assert.Contains(("UpdateStart 8", Engine.Logging.LogLevel.Info), _log.Lines);
    }

    [Fact]
    public async Task A_zip_download_half_way_shows_two_fifths_on_the_bar()
    {
        // A loopback server that sends half of a 2000-byte body, then waits before the rest.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var rest = new SemaphoreSlim(0);
        var serving = Task.Run(async () =>
        {
            using var peer = await listener.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                if (await stream.ReadAsync(one) == 0) return;
                head.Add(one[0]);
            }
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                "HTTP/1.1 200 OK\r\nContent-Type: application/zip\r\nContent-Length: 2000\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(new byte[1000]);
            await stream.FlushAsync();
            await rest.WaitAsync(TimeSpan.FromSeconds(10));
            await stream.WriteAsync(new byte[1000]);
        });
        var first = Tile("first");
        using var request = Engine.Web.WebRequest.Get($"http://127.0.0.1:{port}/Zips/Game_7.zip").Send();
        Post(NotiConst.RES_DOWNLOAD_BEGIN, 7, request);
        _w.StepUntil(() => request.Progress >= 0.5f, "half of the zip");
        _w.Step();
        Assert.Equal(GameItemEnum.downzip, first.Status);
        Assert.Equal(0.4f, first.Bar!.Value, 5);
        rest.Release();
        _w.StepUntil(() => request.IsDone, "the whole zip");
        _w.Step();
        Assert.Equal(0.8f, first.Bar.Value, 5);
        await serving;
    }

    [Fact]
    public void After_an_extraction_the_bar_runs_out_and_one_update_starts_only_on_an_animating_tile()
    {
        AppFacade.Instance.AddManager<TavroGameManager>(ManagerName.Game).RemoveEvent();
        var first = Tile("first");
        var second = Tile("second");
        foreach (var id in new[] { 7, 8 })
        {
            Post(NotiConst.RES_DOWNLOAD_BEGIN, id, null);
            Post(NotiConst.RES_DOWNLOAD_COMPLETE, id);
        }
        _w.Step();
        Assert.Equal(GameItemEnum.extract, first.Status);
        // Extraction reports nothing: the bar creeps by 0.01 a second (from the 0 of a download without progress).
        _w.Step(30);
        Assert.Equal(0f, first.Bar!.Value);
        _w.Step(31);
        Assert.Equal(0.01f, first.Bar.Value, 4);
        Post(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, 7);
        Post(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, 8);
        Assert.Equal(GameItemEnum.extractfinished, first.Status);

        // Steps of 0.01 at least 0.05 s apart: with frames of 0.03 s, one every second frame, 99 steps to 1.
        int frames = 0;
        while (first.Status == GameItemEnum.extractfinished && frames < 400)
        {
            _w.World.Step(0.03);
            frames++;
        }
        Assert.InRange(frames, 99 * 2, 99 * 2 + 2);
        Assert.Equal(1f, first.Bar.Value, 4);
        Assert.Equal(GameItemEnum.none, first.Status);
        _w.Step(10);
        Assert.Single(_log.Lines, l => l.Text.StartsWith("OnUpdateRes resID 7 ", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, l => l.Text.StartsWith("OnUpdateRes resID 8 ", StringComparison.Ordinal));
        Assert.Equal(GameItemEnum.extractfinished, second.Status);
        Assert.Contains("8 ExtractCompleted 0", Calls());

        // A destroyed tile lets go of its eight registrations.
        var before = NotifacitionCenter.getInstance().ObserverCount(NotiConst.RES_UPDATE_ING);
        _w.World.Destroy(second.SceneObject);
        _w.Step();
        Assert.Equal(before - 1, NotifacitionCenter.getInstance().ObserverCount(NotiConst.RES_UPDATE_ING));
    }
}
