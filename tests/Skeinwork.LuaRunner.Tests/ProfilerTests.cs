using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Skeinwork.LuaRunner.Tests;

/// <summary>`skeinwork lua --profile`: the script's own hot function at the top of the report and in the flame graph.</summary>
public sealed class ProfilerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skein-profile-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // spin (line 3) does nearly all the work, light (line 9) a little, from the main chunk.
    private const string Script = """
        local work = 0

        local function spin(n)
          local s = 0
          for i = 1, n do s = (s + i * 7) % 1000003 end
          return s
        end

        local function light(n)
          local s = 0
          for i = 1, n do s = s + i end
          return s
        end

        for _ = 1, 8 do work = work + spin(2e7) + light(1000) end
        print(work)
        """;

    [Fact]
    public async Task The_hot_function_tops_the_report_with_its_file_and_line_and_fills_the_flame_graph()
    {
        var file = Path.Combine(_dir, "busy.lua");
        File.WriteAllText(file, Script);
        var report = Path.Combine(_dir, "report");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "skeinwork-lua.dll"), "--data-dir", Path.Combine(_dir, "data"), "--profile", "20", "--profile-out", report, file })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        Assert.True(p.ExitCode == 0, output + await err);
        // The script ended before the seconds asked for: the report is written at the end and its path printed.
        Assert.Contains("profile report: " + Path.Combine(report, "report.txt"), output);

        var text = File.ReadAllText(Path.Combine(report, "report.txt"));
        Assert.Contains($"Hottest script function: spin at {file}:3, ", text);
        var rows = text.Split('\n').SkipWhile(l => !l.StartsWith("By self time", StringComparison.Ordinal)).Skip(2).ToList();
        var top = Regex.Match(rows[0], @"^\s*(\d+)\s+([\d.]+)\s+(\d+)\s+([\d.]+)\s+(\S+)\s+(\S+)$");
        Assert.True(top.Success, text);
        Assert.Equal("spin", top.Groups[5].Value);
        Assert.Equal(file + ":3", top.Groups[6].Value);
        Assert.True(double.Parse(top.Groups[2].Value, CultureInfo.InvariantCulture) > 80, text);
        // Inclusive time: the main chunk holds spin, so it has at least spin's samples.
        var main = text.Split('\n').First(l => l.Contains("(main chunk)", StringComparison.Ordinal) && l.EndsWith(file + ":0", StringComparison.Ordinal));
        Assert.True(int.Parse(Regex.Match(main, @"^\s*\d+\s+[\d.]+\s+(\d+)").Groups[1].Value, CultureInfo.InvariantCulture) >= int.Parse(top.Groups[1].Value, CultureInfo.InvariantCulture), text);

        // The flame graph: well-formed SVG; spin's rectangle sits on the main chunk's, nearly as wide, titled with its file, line and samples.
        var svg = XDocument.Load(Path.Combine(report, "flame.svg"));
        XNamespace ns = "http://www.w3.org/2000/svg";
        var boxes = svg.Descendants(ns + "g").Select(g => (Title: (string)g.Element(ns + "title")!, Rect: g.Element(ns + "rect")!)).ToList();
        var spin = boxes.Single(b => b.Title.StartsWith($"spin ({file}:3): ", StringComparison.Ordinal));
        var mainBox = boxes.Single(b => b.Title.StartsWith($"(main chunk) ({file}:0): ", StringComparison.Ordinal));
        var all = boxes.Single(b => b.Title.StartsWith("all: ", StringComparison.Ordinal));
        Assert.Contains($": {top.Groups[1].Value} samples", spin.Title);
        double W(XElement r) => double.Parse((string)r.Attribute("width")!, CultureInfo.InvariantCulture);
        double Y(XElement r) => double.Parse((string)r.Attribute("y")!, CultureInfo.InvariantCulture);
        Assert.True(W(spin.Rect) > 0.8 * W(all.Rect) && W(spin.Rect) <= W(mainBox.Rect), $"{W(spin.Rect)} of {W(all.Rect)}");
        Assert.True(Y(spin.Rect) < Y(mainBox.Rect) && Y(mainBox.Rect) < Y(all.Rect));
        Assert.Contains(File.ReadAllLines(Path.Combine(report, "stacks.txt")), l => l.StartsWith($"(main chunk) ({file}:0);spin ({file}:3) ", StringComparison.Ordinal));
    }
}
