using System.Collections.Concurrent;
using System.Diagnostics;
using Skeinwork.Operator;

namespace Skeinwork.EndToEnd;

/// <summary>
/// What a player of the demo meets, with real X input: a panel that keeps clicks from the hall below it, and Escape
/// asking before the client quits.
/// </summary>
public sealed class DemoPlayerWindowTests
{
    private static readonly (int, int, int) HallFill = (23, 33, 51);

    [SkippableFact]
    public void The_about_panel_stops_clicks_to_the_tile_below_and_Escape_asks_before_quitting()
    {
        var missing = XScreen.Missing();
        Skip.If(missing != null, missing);
        using var s = new Scratch();
        var repo = Path.GetDirectoryName(Path.GetDirectoryName(Scratch.DemoSource()))!;
        new Skeinwork.Publisher.ContentPublisher(new Skeinwork.Publisher.PublishOptions
        {
            Source = s.Source, Output = s.Published, SettingsPath = s.SettingsPath, Encrypt = true,
            SigningKeyPath = Path.Combine(repo, "content", "operator", "content-signing-key.json"),
        }).Publish();
        using var op = new OperatorServer(new OperatorSettings { Root = s.Published });
        var url = op.Start();
        var content = s.ClientContent(url, withPackagedZip: true);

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
        int Count(string part) => lines.Count(l => l.Contains(part, StringComparison.Ordinal));
        void WaitFor(string part, int times = 1, int seconds = 60)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (Count(part) < times)
            {
                if (client.HasExited || DateTime.UtcNow > deadline)
                    throw new TimeoutException("waited for \"" + part + "\"; the client said:\n" + string.Join("\n", lines.TakeLast(40)));
                Thread.Sleep(50);
            }
        }
        try
        {
            WaitFor("demo hall: Dice version");
            Thread.Sleep(1000); // the tile's pop-in

            // About opens over the tile: a tap there reaches the panel, not the tile (nothing is downloaded).
            screen.Tap(80, 50);
            Thread.Sleep(500);
            screen.Tap(640, 330);
            Thread.Sleep(2000);
            Assert.Equal(0, Count("Game_1001"));
            // Its Close button closes it; the same tap then reaches the tile and the game starts downloading.
            screen.Tap(640, 475);
            Thread.Sleep(500);
            screen.Tap(640, 330);
            WaitFor("Game_1001", seconds: 20);

            // Escape asks first; Escape again keeps playing; Quit ends the client.
            WaitFor("dice: rolled ", seconds: 60);
            screen.Key("Escape"); // closes the game
            WaitFor("dice: left");
            Thread.Sleep(500);
            screen.Key("Escape");
            WaitFor("demo hall: asked whether to quit");
            Thread.Sleep(500);
            var asked = screen.Shot();
            Assert.False(client.HasExited, "the client quit without asking");
            // The shade darkens the hall around the dialog.
            var shaded = asked.At(640, 650);
            Assert.True(shaded.R < HallFill.Item1 - 5 && shaded.B < HallFill.Item3 - 10, "the dialog's shade: " + shaded);
            screen.Key("Escape");
            WaitFor("demo hall: staying");
            Thread.Sleep(500);
            Assert.True(screen.Shot().Near(640, 650, HallFill), "the hall after staying");
            screen.Key("Escape");
            WaitFor("demo hall: asked whether to quit", times: 2);
            Thread.Sleep(500);
            screen.Tap(540, 410);
            WaitFor("demo hall: quit");
            Assert.True(client.WaitForExit(20_000), "the client did not end after Quit");
            Assert.Equal(0, client.ExitCode);
        }
        finally
        {
            if (!client.HasExited) client.Kill(true);
            client.WaitForExit(10_000);
        }
    }
}
