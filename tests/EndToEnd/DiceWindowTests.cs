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
    private static readonly (int, int, int) HallFill = (23, 33, 51), TileFill = (46, 92, 140), Felt = (34, 116, 69), RollButton = (200, 150, 30), BackButton = (46, 92, 140);

    [SkippableFact]
    public void The_Dice_game_opens_from_its_part_bundles_throws_and_leaves_back_to_the_hall()
    {
        var missing = XScreen.Missing();
        Skip.If(missing != null, missing);
        using var s = new Scratch();
        var repo = Path.GetDirectoryName(Path.GetDirectoryName(Scratch.DemoSource()))!;
        // Signed with the demo's key, as the client's settings require; masked with the scratch key, which the client
        // is given through its setting override.
        new Skeinwork.Publisher.ContentPublisher(new Skeinwork.Publisher.PublishOptions
        {
            Source = s.Source, Output = s.Published, SettingsPath = s.SettingsPath, Encrypt = true,
            SigningKeyPath = Path.Combine(repo, "content", "operator", "content-signing-key.json"),
        }).Publish();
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
            Assert.True(hall.Near(640, 550, HallFill), "the hall: " + hall.At(640, 550));
            Assert.True(hall.Near(560, 270, TileFill), "the tile: " + hall.At(560, 270));

            // The tap downloads and installs the game, which builds its screen from three part bundles over the 3D
            // table and throws both dice.
            screen.Tap(640, 340);
            WaitFor("StartCreateGamePanel------>>>>DiceButtons");
            WaitFor("dice: rolled ");
            Thread.Sleep(300);
            var dice = screen.Shot();
            Assert.True(dice.Near(800, 250, Felt), "the felt: " + dice.At(800, 250));
            Assert.True(dice.Near(480, 650, RollButton), "the Roll button: " + dice.At(480, 650));
            Assert.True(dice.Near(700, 650, BackButton), "the Back button: " + dice.At(700, 650));
            Assert.Contains("dice: building DicePanel", lines);
            // The dice's contacts reach their collide listeners: the throw knocked, with the game's sound.
            Assert.Contains(lines, l => l.StartsWith("dice: ", StringComparison.Ordinal) && l.EndsWith(" knocks, the sound loaded", StringComparison.Ordinal)
                && !l.StartsWith("dice: 0 knocks", StringComparison.Ordinal));

            // Roll throws both again: a second score.
            screen.Tap(540, 660);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (lines.Count(l => l.StartsWith("dice: rolled ", StringComparison.Ordinal)) < 2)
            {
                Assert.True(DateTime.UtcNow < deadline, "the second throw never came to rest");
                Thread.Sleep(50);
            }
            var score = lines.Last(l => l.StartsWith("dice: rolled ", StringComparison.Ordinal))["dice: rolled ".Length..].Split(" and ");
            Assert.All(score, v => Assert.InRange(int.Parse(v), 1, 6));

            // Back closes the panel; its behaviour's OnDestroy drops the table and deletes the game's five bundles (the knock sound is one).
            screen.Tap(740, 660);
            WaitFor("dice: left");
            Assert.Contains("TavroGameResManager: deleted the 5 bundles of the game", lines);
            Thread.Sleep(500);
            var back = screen.Shot();
            Assert.True(back.Near(640, 550, HallFill), "back in the hall: " + back.At(640, 550));
            Assert.True(back.Near(560, 270, TileFill), "the tile: " + back.At(560, 270));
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
