using System.Diagnostics;
using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Desktop;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Bench.Ui;

/// <summary>
/// A chat in Chinese: each frame a label shows a line of characters never drawn before, until
/// <c>count</c> new ones have been drawn; what those frames cost beside frames that draw known characters.
/// </summary>
internal static class GlyphBench
{
    public static int Run(DesktopWindow window, int count, int perFrame)
    {
        var font = DynamicFont.FromNames("bench-cjk", DynamicFont.DroidFallbackPath) ?? throw new InvalidOperationException("no CJK font");
        var world = new World();
        window.Attach(world);
        var root = new SceneObject(world, "UI Root");
        root.AddComponent<UiRoot>().ManualHeight = 720;
        root.AddComponent<Panel>();
        var cam = new SceneObject(world, "Camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<Camera>().NearClip = -10;
        var labelObj = new SceneObject(world, "Chat");
        labelObj.Transform.SetParent(root.Transform, false);
        var label = labelObj.AddComponent<Label>();
        label.DynamicFont = font;
        label.Width = 1200;
        label.Height = 600;
        label.FontSize = 24;
        label.Overflow = LabelOverflow.ClampContent;
        for (int i = 0; i < 10; i++) Frame(world, window);
        // CJK Unified Ideographs from U+4E00 on: every line new to the atlas.
        int next = 0x4E00;
        var times = new List<double>();
        int bakes0 = window.Renderer.FontBakes;
        var total = Stopwatch.StartNew();
        for (int drawn = 0; drawn < count; drawn += perFrame)
        {
            var text = new System.Text.StringBuilder();
            for (int k = 0; k < perFrame; k++) text.Append((char)next++);
            label.Text = text.ToString();
            times.Add(Frame(world, window));
        }
        double newMs = total.Elapsed.TotalMilliseconds;
        // The same lines again: nothing new.
        var known = new List<double>();
        next = 0x4E00;
        for (int drawn = 0; drawn < count; drawn += perFrame)
        {
            var text = new System.Text.StringBuilder();
            for (int k = 0; k < perFrame; k++) text.Append((char)next++);
            label.Text = text.ToString();
            known.Add(Frame(world, window));
        }
        times.Sort();
        known.Sort();
        Console.WriteLine($"glyph atlas: {count} new CJK characters, {perFrame} a frame, {times.Count} frames");
        Console.WriteLine($"  new characters:   total {newMs:0} ms, per frame median {times[times.Count / 2]:0.00} ms, p95 {times[(int)(times.Count * 0.95)]:0.00} ms, max {times[^1]:0.00} ms; atlas bakes {window.Renderer.FontBakes - bakes0}");
        Console.WriteLine($"  known characters: total {known.Sum():0} ms, per frame median {known[known.Count / 2]:0.00} ms, max {known[^1]:0.00} ms");
        world.Shutdown();
        return 0;
    }

    private static double Frame(World world, DesktopWindow window)
    {
        long t = Stopwatch.GetTimestamp();
        world.Step(1.0 / 60);
        window.Renderer.Present();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
}
