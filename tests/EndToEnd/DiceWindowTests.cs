using System.Collections.Concurrent;
using System.Diagnostics;
using Skeinwork.Operator;

namespace Skeinwork.EndToEnd;

/// <summary>
/// The demo played as a player plays it: the published demo served by the operator, the client in its window on a
/// virtual display, taps as X input events, and the screen read back after each step.
/// </summary>
public sealed class DiceWindowTests
{
    private static readonly (int, int, int) HallFill = (23, 33, 51), TileFill = (46, 92, 140), Felt = (20, 90, 50), RollButton = (200, 150, 30);

    [SkippableFact]
    public void The_Dice_game_opens_from_its_part_bundles_rolls_and_leaves_back_to_the_hall()
    {
        var missing = XScreen.Missing();
        Skip.If(missing != null, missing);
        using var s = new Scratch();
        s.Publish();
        using var op = new OperatorServer(new OperatorSettings { Root = s.Published });
        var url = op.Start();

        // The client's read-only content with the operator as its update server and the hall's zip in the package.
        var content = Path.Combine(s.Root, "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Content"), content);
        File.WriteAllText(Path.Combine(content, "Config/config.xml"), $"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<config>\n  <Url url=\"{url}\" />\n</config>\n");
        Directory.CreateDirectory(Path.Combine(content, "Zips"));
        File.Copy(Path.Combine(s.Published, "Android/Zips/res.zip"), Path.Combine(content, "Zips/res.zip"));

        using var screen = XScreen.Start();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Skeinwork.Client.dll"), "--content-dir", content, "--data-dir", Path.Combine(s.Root, "data") })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        psi.Environment["SKEINWORK_SETTING_wavCode"] = Scratch.Key;
        var lines = new ConcurrentQueue<string>();
        using var client = Process.Start(psi)!;
        client.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        client.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        string Said(string start) => lines.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the client never said " + start);
        void WaitFor(string start, int seconds = 60)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!lines.Any(l => l.StartsWith(start, StringComparison.Ordinal)))
            {
                if (client.HasExited || DateTime.UtcNow > deadline)
                    throw new TimeoutException("waited for \"" + start + "\"; the client said:\n" + string.Join("\n", lines.TakeLast(40)));
                Thread.Sleep(50);
            }
        }
        try
        {
            WaitFor("demo hall: Dice version");
            Thread.Sleep(1000); // the tile's pop-in
            var hall = screen.Shot();
            Assert.True(hall.Near(100, 100, HallFill), "the hall: " + hall.At(100, 100));
            Assert.True(hall.Near(560, 270, TileFill), "the tile: " + hall.At(560, 270));

            // The tap downloads and installs the game, which then builds its screen from three part bundles.
            screen.Tap(640, 340);
            WaitFor("StartCreateGamePanel------>>>>DiceButtons");
            Thread.Sleep(500);
            var dice = screen.Shot();
            Assert.True(dice.Near(100, 100, Felt), "the felt: " + dice.At(100, 100));
            Assert.True(dice.Near(420, 590, RollButton), "the Roll button: " + dice.At(420, 590));
            Assert.Contains("dice: building DicePanel", lines);

            screen.Tap(490, 610);
            WaitFor("dice: rolled ");
            int value = int.Parse(Said("dice: rolled ")["dice: rolled ".Length..]);
            Assert.InRange(value, 1, 6);
            Thread.Sleep(600); // the die's turn
            var rolled = screen.Shot();
            Assert.True(rolled.Near(100, 100, Felt));
            // Turned by a sixth per pip, the die's corner is felt no more (or, for six, felt again).
            Assert.Equal(value == 6, rolled.Near(565, 245, Felt, 30) == dice.Near(565, 245, Felt, 30));

            screen.Tap(790, 610);
            WaitFor("dice: left");
            Assert.Contains("TavroGameResManager: deleted the 3 bundles of the game", lines);
            Thread.Sleep(500);
            var back = screen.Shot();
            Assert.True(back.Near(100, 100, HallFill), "back in the hall: " + back.At(100, 100));
            Assert.True(back.Near(560, 270, TileFill));
            Assert.DoesNotContain(lines, l => l.Contains("was not built") || l.Contains("LuaScriptException") || l.Contains("the game failed"));
        }
        finally
        {
            if (!client.HasExited) client.Kill(true);
            client.WaitForExit(10_000);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
