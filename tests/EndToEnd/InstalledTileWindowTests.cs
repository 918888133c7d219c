namespace Skeinwork.EndToEnd;

/// <summary>
/// A sub-game installed in one run is shown as installed in the next: the client is started again on the same data
/// folder and its tile's bar is full, as it was when the download ended, not empty beside the word "Installed".
/// </summary>
public sealed class InstalledTileWindowTests
{
    private static readonly (int, int, int) TileFill = (46, 92, 140), BarFill = (89, 204, 115);

    [SkippableFact]
    public void After_a_restart_an_installed_games_tile_shows_a_full_bar()
    {
        var missing = XScreen.Missing();
        Skip.If(missing != null, missing);
        using var s = new Scratch();
        var shots = Path.Combine(AppContext.BaseDirectory, "layout-shots");
        using (var first = new HallInWindow(s.Root, Scratch.DemoSource()))
        {
            first.WaitFor("demo hall: Dice version");
            Thread.Sleep(1000); // the tile's pop-in
            var before = first.Screen.Shot();
            var tile = Regions.Largest(before, TileFill) ?? throw new Xunit.Sdk.XunitException("no game tile");
            // Not installed yet: no part of the bar is filled.
            Assert.Null(Regions.Largest(before, BarFill, tile));
            first.Screen.Tap((tile.X0 + tile.X1) / 2, (tile.Y0 + tile.Y1) / 2 - (tile.Y1 - tile.Y0) / 4);
            first.WaitFor("dice: rolled ", seconds: 90);
        }

        using var second = new HallInWindow(s.Root, Scratch.DemoSource());
        second.WaitFor("demo hall: Dice version");
        Thread.Sleep(1000);
        var after = second.Screen.Shot();
        after.SavePng(Path.Combine(shots, "installed-tile-after-restart.png"));
        var again = Regions.Largest(after, TileFill) ?? throw new Xunit.Sdk.XunitException("no game tile after the restart");
        var bar = Regions.Largest(after, BarFill, again);
        Assert.True(bar != null, "the installed game's bar is empty after the restart");
        // The bar spans the tile less its margins (200 of 240 units) when full.
        Assert.InRange((double)(bar.X1 - bar.X0) / (again.X1 - again.X0), 0.75, 0.9);
    }
}
