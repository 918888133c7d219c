using System.Xml.Linq;
using Skeinwork.LuaHost.Profiling;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>The profile's arithmetic and flame graph on stacks whose answers are known.</summary>
public sealed class ProfileReportTests
{
    private static readonly ProfileFrame Main = new("(main chunk)", "/src/hall/lua/Main.lua", 0);
    private static readonly ProfileFrame Walk = new("walk", "/src/hall/lua/Logic/Tree.lua", 12);
    private static readonly ProfileFrame Draw = new("draw<T>", "/src/hall/lua/Logic/View & Co.lua", 40);
    private static readonly ProfileFrame GetInt = new("GetInt", "Skeinwork/Core", 46);
    private static readonly ProfileFrame Gc = new("(garbage collector)", "[C]", -1);

    [Fact]
    public void Self_inclusive_and_the_hottest_script_function_count_each_sample_once()
    {
        var report = new ProfileReport(
        [
            // walk recursing three deep: its inclusive count takes these 5 samples once, not three times.
            new([Main, Walk, Walk, Walk], 5),
            // a host call made by draw is draw's cost when looking for the hottest script function.
            new([Main, Draw, GetInt], 7),
            new([Main, Draw], 1),
            new([Main, Walk, Gc], 2),
        ], TimeSpan.FromSeconds(1));

        Assert.Equal(15, report.TotalSamples);
        var rows = report.Functions.ToDictionary(f => f.Frame, f => (f.Self, f.Inclusive));
        Assert.Equal((0, 15), rows[Main]);
        Assert.Equal((5, 7), rows[Walk]);
        Assert.Equal((1, 8), rows[Draw]);
        Assert.Equal((7, 7), rows[GetInt]);
        Assert.Equal((2, 2), rows[Gc]);
        Assert.Equal(GetInt, report.Functions[0].Frame);
        Assert.Equal((Draw, 8), (report.HottestScriptFunction!.Frame, report.HottestScriptFunction.Self));
        Assert.Contains("Hottest script function: draw<T> at /src/hall/lua/Logic/View & Co.lua:40, 8 samples", report.Text());

        // Well-formed whatever the names hold; each path of calls one rectangle, as wide as its samples.
        XNamespace ns = "http://www.w3.org/2000/svg";
        var boxes = XDocument.Parse(FlameGraph.Svg(report.Stacks, "t")).Descendants(ns + "g")
            .Select(g => ((string)g.Element(ns + "title")!, double.Parse((string)g.Element(ns + "rect")!.Attribute("width")!, System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        double all = boxes.Single(b => b.Item1.StartsWith("all: 15 samples", StringComparison.Ordinal)).Item2;
        Assert.Equal(3, boxes.Count(b => b.Item1.StartsWith(Walk.Label + ": ", StringComparison.Ordinal)));
        Assert.Contains(boxes, b => b.Item1 == Draw.Label + ": 8 samples (53.33%)" && Math.Abs(b.Item2 - all * 8 / 15) < 0.01);
        Assert.Contains(boxes, b => b.Item1 == Walk.Label + ": 7 samples (46.67%)" && Math.Abs(b.Item2 - all * 7 / 15) < 0.01);
        Assert.Contains(boxes, b => b.Item1.StartsWith(Gc.Label + ": 2 samples", StringComparison.Ordinal));
    }
}
