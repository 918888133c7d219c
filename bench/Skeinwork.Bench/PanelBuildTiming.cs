using System.Diagnostics;
using Skeinwork.Engine.Content;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Resources;

namespace Skeinwork.Bench;

/// <summary>
/// Builds a ten-part panel from masked bundles made of the demo's Dice parts, many times, stepping frames as the
/// client does, and reports the longest frame of each build: every frame's step is timed on its own.
/// Run with: dotnet run -c Release --project bench/Skeinwork.Bench -- panel [builds]
/// </summary>
internal static class PanelBuildTiming
{
    private const int Parts = 10;

    public static void Run(int builds)
    {
        using var w = new ScriptWorld();
        var source = DemoParts();
        long bytes = 0;
        for (int i = 1; i <= Parts; i++)
        {
            var file = i == 1 ? "Dice" : i % 2 == 0 ? "DiceScore" : "DiceButtons";
            var name = i == 1 ? "Dice" : "Part" + i;
            var writer = new BundleWriter().AddTemplate(name, File.ReadAllText(Path.Combine(source, file + ".json")));
            var assets = Path.Combine(source, file + ".assets");
            foreach (var png in Directory.Exists(assets) ? Directory.GetFiles(assets) : []) writer.AddTexture(Path.GetFileNameWithoutExtension(png), File.ReadAllBytes(png));
            var path = Util.Util.DataPath + "Game_1001/Prefabs/" + name + AppConst.ExtName;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var masked = Mp3.ABWav(writer.ToBytes());
            bytes += masked.Length;
            File.WriteAllBytes(path, masked);
        }
        w.Lua.DoString($$"""
            parts = { l = {{Parts}}, data = { { name = "Dice" } } }
            for i = 2, {{Parts}} do parts.data[i] = { name = "Part" .. i, depend = (i % 2 == 0) and "Top" or "Bar" } end
            view = {}
            function build() Skeinwork.TavroPanelManager.Instance:CreateGamePanel(1001, true, function(root) built = true end, view, parts) end
            """);
        Console.WriteLine($"{Parts} parts, {bytes} bytes of masked bundles in all");

        var longest = new List<double>();
        var frames = new List<int>();
        var all = new List<double>();
        var sw = new Stopwatch();
        for (int b = 0; b < builds; b++)
        {
            w.Lua.DoString("built = false; build()");
            double worst = 0;
            int n = 0;
            while (w.Lua.DoString("return built")[0] is not true)
            {
                Thread.Sleep(1);
                sw.Restart();
                w.World.Step(1.0 / 60);
                sw.Stop();
                double ms = sw.Elapsed.TotalMilliseconds;
                all.Add(ms);
                worst = Math.Max(worst, ms);
                if (++n > 10_000) throw new TimeoutException("the panel was never built");
            }
            longest.Add(worst);
            frames.Add(n);
            w.Lua.DoString("Skeinwork.TavroPanelManager.Instance:ClosePanel('Dice')");
            w.World.Step(1.0 / 60);
            TavroGameResManager.Instance!.UnLoadAllGameRes();
        }
        all.Sort();
        longest.Sort();
        Console.WriteLine($"builds {builds}: frames per build {frames.Min()}..{frames.Max()} (median {frames.Order().ElementAt(frames.Count / 2)})");
        Console.WriteLine($"frame of a build: median {all[all.Count / 2]:0.000} ms, 99th percentile {all[(int)(all.Count * 0.99)]:0.000} ms, longest {all[^1]:0.000} ms");
        Console.WriteLine($"longest frame per build: median {longest[longest.Count / 2]:0.000} ms, first build {longest.Max():0.000} ms at most");
    }

    private static string DemoParts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "demo", "games", "1001", "bundles", "Prefabs");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("the demo's Dice parts were not found above " + AppContext.BaseDirectory);
    }
}
