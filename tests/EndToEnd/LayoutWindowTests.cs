namespace Skeinwork.EndToEnd;

/// <summary>
/// The demo at the window shapes players have: the hall and the Dice table at 16:9, 4:3, portrait and 21:9. The hall's
/// game tile is found in the screenshot and tapped; the table's parts report the screen rectangles they cover in the
/// log once the dice rest, and those must lie inside the window without overlapping one another.
/// </summary>
public sealed class LayoutWindowTests
{
    private static readonly (int, int, int) HallFill = (23, 33, 51), TileFill = (46, 92, 140);

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(640, 480)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void The_hall_and_the_Dice_table_keep_every_part_on_screen_and_apart(int width, int height)
    {
        var missing = XScreen.Missing();
        Skip.If(missing != null, missing);
        using var s = new Scratch();
        using var hall = new HallInWindow(s.Root, Scratch.DemoSource(), (width, height));
        var shots = Path.Combine(AppContext.BaseDirectory, "layout-shots");
        hall.WaitFor("demo hall: Dice version");
        Thread.Sleep(1000); // the tile's pop-in
        var shot = hall.Screen.Shot();
        shot.SavePng(Path.Combine(shots, $"hall-{width}x{height}.png"));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        // The background reaches every corner, and the game tile is whole and inside the window.
        foreach (var (x, y) in new[] { (2, 2), (width - 3, 2), (2, height - 3), (width - 3, height - 3) })
            Assert.True(shot.Near(x, y, HallFill), $"the hall's corner {x},{y} at {width}x{height}: {shot.At(x, y)}");
        var tile = Regions.Largest(shot, TileFill);
        Assert.True(tile != null, $"no game tile at {width}x{height}");
        Assert.True(tile.X0 > 0 && tile.Y0 > 0 && tile.X1 < width && tile.Y1 < height, $"the tile leaves the window at {width}x{height}: {tile}");
        // A tile is 240 by 180: a clipped or covered one has another shape.
        Assert.InRange((double)(tile.X1 - tile.X0) / (tile.Y1 - tile.Y0), 1.2, 1.45);

        hall.Screen.Tap((tile.X0 + tile.X1) / 2, (tile.Y0 + tile.Y1) / 2 - (tile.Y1 - tile.Y0) / 4);
        hall.WaitFor("dice: rolled ", seconds: 90);
        hall.WaitFor("dice: layout Die2");
        Thread.Sleep(300);
        hall.Screen.Shot().SavePng(Path.Combine(shots, $"dice-{width}x{height}.png"));

        var rects = hall.Lines.Where(l => l.StartsWith("dice: layout ", StringComparison.Ordinal))
            .Select(l => l["dice: layout ".Length..].Split(' '))
            .Select(p => (rect: new ScreenRect(p[0], int.Parse(p[1]), int.Parse(p[2]), int.Parse(p[3]), int.Parse(p[4])), size: (int.Parse(p[6]), int.Parse(p[7]))))
            .ToList();
        Assert.Equal(["Score", "Roll", "Back", "Die1", "Die2"], rects.Select(r => r.rect.Name));
        Assert.All(rects, r => Assert.Equal((width, height), r.size));
        Assert.All(rects, r => Assert.True(r.rect.Inside(width, height), $"{r.rect} leaves the {width}x{height} window"));
        var widgets = rects.Take(3).Select(r => r.rect).ToList();
        foreach (var a in widgets)
            foreach (var b in widgets)
                Assert.False(a != b && a.Overlaps(b), $"{a} overlaps {b} at {width}x{height}");
        Assert.DoesNotContain(hall.Lines, l => l.Contains("LuaScriptException") || l.Contains("the game failed"));
    }
}
