using System.Text.RegularExpressions;

namespace Skeinwork.EndToEnd;

/// <summary>
/// docs/guide.md followed to the letter: its code blocks that name a file become a content source, which is published
/// with the client's own settings and signing key, served by the operator and played in a window with real taps.
/// </summary>
public sealed class GuideWindowTests
{
    private static readonly (int, int, int) HallBack = (26, 36, 56), Tile = (46, 92, 140), SayButton = (140, 89, 38), GameBack = (38, 102, 64),
        EmptyBar = (13, 18, 26), FullBar = (89, 204, 115);

    private static string Repo => Path.GetDirectoryName(Path.GetDirectoryName(Scratch.DemoSource()))!;

    /// <summary>The guide's files: each fenced block whose opening line names a path after the language.</summary>
    public static Dictionary<string, string> GuideFiles()
    {
        var text = File.ReadAllText(Path.Combine(Repo, "docs", "guide.md")).Replace("\r\n", "\n");
        var files = new Dictionary<string, string>();
        foreach (Match m in Regex.Matches(text, @"^```\w+ ([\w./-]+)\n(.*?)^```$", RegexOptions.Multiline | RegexOptions.Singleline))
            files.Add(m.Groups[1].Value, m.Groups[2].Value);
        return files;
    }

    [SkippableFact]
    public void The_guides_hall_shows_its_label_and_button_downloads_and_starts_its_game_and_comes_back()
    {
        var missing = XScreen.Missing();
        Skip.If(missing != null, missing);
        var root = Directory.CreateTempSubdirectory("skein-guide-").FullName;
        try
        {
            var source = Path.Combine(root, "guide");
            var files = GuideFiles();
            Assert.Equal(["content.json", "games/2001/lua/Type1/GameMain.lua", "hall/lua/Logic/HallManager.lua", "hall/lua/Logic/LuaStart.lua", "hall/lua/Main.lua"],
                files.Keys.Order(StringComparer.Ordinal));
            foreach (var (rel, body) in files)
            {
                var path = Path.Combine(source, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, body);
            }

            // The guide's publish command (the client's settings, encrypted, signed with the key those settings trust),
            // served, and a client pointed at it as operator.md says.
            using var w = new HallInWindow(root, source);
            var screen = w.Screen;
            var lines = w.Lines;
            void WaitFor(string start) => w.WaitFor(start);
            // The first start downloads the hall itself (no packaged zip), runs Main, then LuaStart.Init.
            WaitFor("guide hall: Main");
            WaitFor("guide hall: Guide game version 1");
            Thread.Sleep(500);
            var hall = screen.Shot();
            Assert.True(hall.Near(640, 620, HallBack), "the hall's background: " + hall.At(640, 620));
            Assert.True(hall.Near(540, 290, Tile), "the tile: " + hall.At(540, 290));
            Assert.True(hall.Near(160, 345, SayButton), "the button: " + hall.At(160, 345));
            Assert.True(hall.Near(700, 415, EmptyBar), "the tile's empty bar: " + hall.At(700, 415));

            screen.Tap(240, 360);
            WaitFor("guide hall: said hello");

            // The tile downloads the game, unpacks it, updates it against its list and starts it.
            screen.Tap(640, 330);
            WaitFor("guide game: started");
            Thread.Sleep(300);
            var game = screen.Shot();
            Assert.True(game.Near(640, 620, GameBack), "the game's screen: " + game.At(640, 620));
            Assert.True(Directory.GetFiles(Path.Combine(root, "data"), "GameMain.luac", SearchOption.AllDirectories).Length == 1, "the game is installed");

            // Back returns to the hall as it was.
            screen.Tap(640, 560);
            WaitFor("guide hall: back in the hall");
            Thread.Sleep(300);
            var back = screen.Shot();
            Assert.True(back.Near(640, 620, HallBack), "back in the hall: " + back.At(640, 620));
            Assert.True(back.Near(540, 290, Tile), "the tile again: " + back.At(540, 290));
            Assert.True(back.Near(700, 415, FullBar), "the tile's bar, full once the game was current: " + back.At(700, 415));
            Assert.DoesNotContain(lines, l => l.Contains("error screen:", StringComparison.Ordinal) || l.Contains("[error] starting the scripts", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
