using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Operator;
using Skeinwork.Startup;

namespace Skeinwork.EndToEnd;

/// <summary>The demo hall's sub-game tile while its game arrives from the operator: download, extraction, update.</summary>
public sealed class TileEndToEndTests : IDisposable
{
    private const int Dice = 1001;

    private readonly Scratch _s = new();
    private readonly HeadlessBootState _boot = new(withLevel: false);

    private List<string> _log => _boot.Lines;

    public void Dispose()
    {
        _boot.Dispose();
        _s.Dispose();
    }

    private sealed record Frame(string Last, GameItemEnum Phase, float Bar, string Status);

    [Fact]
    public async Task A_tile_follows_its_game_through_download_extraction_and_the_update_it_starts_itself()
    {
        _s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published });
        var baseUrl = await op.StartAsync();
        Application.ContentFolder = _s.ClientContent(baseUrl, withPackagedZip: true);
        Application.DataFolder = Path.Combine(_s.Root, "data");
        AppFacade.ResetForTests();
        FirstScene.Prepare();
        HostSettings.Current = HostSettings.Load(_s.SettingsPath);
        var world = new World();
        FirstScene.Load(world);
        GameSelectItem? item = null;
        Frames.Until(world, () => (item = world.FindFirst<GameSelectItem>()) != null, "the hall's tile", _log);
        Assert.Equal(Dice, item!.GameId);
        Assert.NotNull(item.Bar);
        var lua = AppFacade.Instance.GetManager<TavroLuaManager>(ManagerName.Lua)!.LuaState!;
        var gm = AppFacade.Instance.GetManager<TavroGameManager>(ManagerName.Game)!;

        // What the game's notifications are, in order; once the zip is down the operator publishes a newer game, so
        // the update the tile chains after the extraction has files to fetch.
        var seen = new List<string>();
        var handles = new List<(string, EventListenerDelegate)>();
        foreach (var name in new[] { NotiConst.RES_DOWNLOAD_BEGIN, NotiConst.RES_DOWNLOAD_FAIL, NotiConst.RES_DOWNLOAD_COMPLETE,
                     NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, NotiConst.RES_UPDATE_BEGIN, NotiConst.RES_UPDATE_ING,
                     NotiConst.RES_UPDATE_FAIL, NotiConst.RES_UPDATE_COMPLETE })
        {
            var n = name;
            handles.Add((n, NotifacitionCenter.getInstance().registerObserver(n, args =>
            {
                if (args is not { Count: > 0 } || !Equals(args[0], Dice)) return;
                seen.Add(n);
                if (n == NotiConst.RES_DOWNLOAD_COMPLETE)
                {
                    var game = Path.Combine(_s.Source, "games/1001/lua/Type1/GameMain.lua");
                    File.WriteAllText(game, File.ReadAllText(game).Replace("dice: rolled", "dice (second edition): rolled"));
                    _s.Publish();
                    gm.AddEngineGameList("1001", 2);
                }
            })));
        }

        // The player taps the tile: its handler turns the bar on and asks the game manager for the game.
        lua.DoString($"HallManager.EnterGame({Dice})");
        Assert.True(item.IsDownload);
        var frames = new List<Frame>();
        Frames.Until(world, () =>
        {
            frames.Add(new Frame(seen.LastOrDefault() ?? "", item.Status, item.Bar!.Value, (string)lua.DoString($"return HallManager.Tile({Dice}).status.text")[0]!));
            return seen.Contains(NotiConst.RES_UPDATE_COMPLETE) || seen.Contains(NotiConst.RES_UPDATE_FAIL) || seen.Contains(NotiConst.RES_DOWNLOAD_FAIL);
        }, "the game's update", _log);
        foreach (var (n, h) in handles) NotifacitionCenter.getInstance().removeObserver(n, h);

        Assert.Equal(
            [NotiConst.RES_DOWNLOAD_BEGIN, NotiConst.RES_DOWNLOAD_COMPLETE, NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, NotiConst.RES_UPDATE_BEGIN],
            seen.Take(4));
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, seen[^1]);
        var fetched = seen.Count(n => n == NotiConst.RES_UPDATE_ING);
        Assert.True(fetched >= 1, "the update fetched the changed files");

        // Download: at most four fifths of the bar, the rest is left for the extraction.
        var download = frames.Where(f => f.Phase == GameItemEnum.downzip).ToList();
        Assert.All(download, f => Assert.InRange(f.Bar, 0f, 0.8f + 1e-4f));
        // Extraction: the bar creeps from where the download left it and never goes back.
        var creep = frames.SkipWhile(f => f.Phase != GameItemEnum.extract).TakeWhile(f => f.Phase is GameItemEnum.extract or GameItemEnum.extractfinished).ToList();
        Assert.NotEmpty(creep);
        Assert.Equal(0.8f, creep[0].Bar, 3);
        for (int i = 1; i < creep.Count; i++) Assert.True(creep[i].Bar >= creep[i - 1].Bar, "the bar never goes back while it runs out");
        // Once extracted, it runs out in twenty steps of 0.01 at least 0.05 s apart (three frames of 0.02 s).
        var runOut = creep.Where(f => f.Phase == GameItemEnum.extractfinished).ToList();
        Assert.InRange(runOut.Count, 20 * 3 - 3, 20 * 3 + 3);
        Assert.Equal(1f, runOut[^1].Bar, 3);
        Assert.Equal("Unpacked", runOut[^1].Status);
        // Then the tile starts the update itself: the bar starts again from 0 and follows the files.
        var update = frames.SkipWhile(f => f.Phase != GameItemEnum.update).ToList();
        Assert.NotEmpty(update);
        Assert.All(update.Where(f => f.Last == NotiConst.RES_UPDATE_BEGIN), f => Assert.Equal(0f, f.Bar));
        var steps = Enumerable.Range(0, fetched + 1).Select(k => k / (float)fetched).ToList();
        Assert.All(update, f => Assert.Contains(steps, v => Math.Abs(v - f.Bar) < 1e-5));
        Assert.Equal(1f, update.Last(f => f.Last == NotiConst.RES_UPDATE_ING).Bar, 5);
        Assert.Equal(1, _log.Count(l => l == "OnUpdateRes resID " + Dice + " localResCode -1 serverResCode 2"));

        // The tile's script settled it: the bar is full, the flow is over and the updated game ran: it opened and its
        // first throw came to rest.
        world.Step(0.02);
        Assert.False(item.IsDownload);
        Assert.Equal(1f, item.Bar!.Value);
        Frames.Until(world, () => { lock (_log) return _log.Any(l => l.StartsWith("dice (second edition): rolled ", StringComparison.Ordinal)); }, "the updated game's first score", _log);
        Assert.StartsWith("Dice: ", (string)lua.DoString($"return HallManager.Tile({Dice}).status.text")[0]!);
        Assert.Equal(2, gm.GetLoaclResVersionCode(Dice));
        world.Shutdown();
    }
}
