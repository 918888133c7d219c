using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Desktop;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Bench.Ui;

// A screen of many widgets in the real window: frames per second and our own CPU time per frame, beside the same
// window drawing nothing. Run under a display (xvfb-run -a dotnet Skeinwork.Bench.Ui.dll).
// --bare-window: one empty frame in a bare Raylib window (the start-up reference);
// --startup CLIENT_DLL [CLIENT ARGS]: the client's start-up beside it.
if (args.Length > 0 && args[0] == "--bare-window") return StartupBench.Bare();
if (args.Length > 1 && args[0] == "--startup") return StartupBench.Run(7, args[1], args.Skip(2).ToList());
int frames = 600, widgets = 2000;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--widgets" && i + 1 < args.Length) widgets = int.Parse(args[++i], CultureInfo.InvariantCulture);
}

// --headless: only the recording renderer (no window), e.g. to profile our own step.
if (args.Contains("--headless"))
{
    Console.WriteLine($"{widgets} widgets into a recording renderer (no Raylib calls): {MeasureHeadless(frames, widgets):0.000} ms per frame");
    return 0;
}

DesktopWindow window;
try
{
    window = DesktopWindow.Open(new WindowSettings { Width = 1280, Height = 720, TargetFrameRate = 0, Title = "Skeinwork UI benchmark" });
}
catch (DisplayUnavailableException e)
{
    Console.Error.WriteLine("bench: " + e.Message);
    return 3;
}

using (window)
{
    Skeinwork.Engine.Logging.Log.ConsoleEnabled = false;
    // --glyphs: the glyph atlas's cost for characters never drawn before (a chat in Chinese).
    if (args.Contains("--glyphs")) return GlyphBench.Run(window, 3000, 30);
    var empty = Measure(window, frames, w => WidgetScreen.BuildEmpty(w));
    var full = Measure(window, frames, w => WidgetScreen.Build(w, widgets));
    Console.WriteLine($"UI benchmark, 1280x720, {frames} frames each, unthrottled");
    Console.WriteLine("our CPU: the frame's step (updates, layout, building the quads and glyph runs) without the time inside Raylib;");
    Console.WriteLine("raylib: time inside the renderer's Raylib calls, of it flush: state changes and the frame's end handing the batch to the driver (Mesa's software renderer under Xvfb); present: swap and wait.");
    Console.WriteLine($"{"scene",-28} {"fps",8} {"frame ms",9} {"our CPU ms",11} {"draw ms",8} {"raylib ms",9} {"of it flush",11} {"present ms",11} {"quads",7} {"glyphs",7}");
    Print("empty window", empty);
    Print($"{widgets} widgets (1/3 changing)", full);
    // Every sprite must reach the screen, or the figure flatters a screen with fewer widgets than it claims.
    if (full.Quads < widgets / 2)
    {
        Console.Error.WriteLine($"bench: only {full.Quads} of {widgets / 2} sprites were drawn");
        return 4;
    }
    Console.WriteLine($"our CPU per frame over the empty window: {full.OurMs - empty.OurMs:0.000} ms; fps ratio {full.Fps / empty.Fps:0.00}");
    var headless = MeasureHeadless(frames, widgets);
    Console.WriteLine($"the same {widgets} widgets into a recording renderer (no Raylib calls): {headless:0.000} ms per frame");
}
return 0;

static void Print(string name, Result r) =>
    Console.WriteLine($"{name,-28} {r.Fps,8:0.0} {r.FrameMs,9:0.000} {r.OurMs,11:0.000} {r.DrawMs,8:0.000} {r.RaylibMs,9:0.000} {r.FlushMs,11:0.000} {r.PresentMs,11:0.000} {r.Quads,7} {r.Glyphs,7}");

static Result Measure(DesktopWindow window, int frames, Action<World> build)
{
    var world = new World();
    var timing = new TimingRenderer(window.Renderer);
    var drawer = new SceneDrawer(timing);
    Skeinwork.Engine.Input.InputSystem.Attach(world, window.Input);
    world.DrawPhase += w => drawer.Draw(w);
    build(world);
    // Warm up: font bakes, texture uploads, the JIT.
    for (int i = 0; i < 30; i++)
    {
        world.Step(1.0 / 60);
        window.Renderer.Present();
    }
    double our = 0, draw = 0, present = 0, raylib = 0, flush = 0;
    var total = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        world.Step(1.0 / 60);
        long t1 = Stopwatch.GetTimestamp();
        window.Renderer.Present();
        long t2 = Stopwatch.GetTimestamp();
        raylib += timing.Inside.TotalMilliseconds;
        flush += timing.InsideEnd.TotalMilliseconds;
        our += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds - timing.Inside.TotalMilliseconds;
        draw += drawer.LastDrawTime.TotalMilliseconds;
        present += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
    }
    double elapsed = total.Elapsed.TotalSeconds;
    var result = new Result(frames / elapsed, elapsed * 1000 / frames, our / frames, draw / frames, present / frames, raylib / frames, flush / frames,
        window.Renderer.QuadCount, window.Renderer.GlyphCount);
    world.Shutdown();
    Skeinwork.Engine.Input.InputSystem.Detach();
    return result;
}

static double MeasureHeadless(int frames, int widgets)
{
    var world = new World();
    var renderer = new HeadlessRenderer(1280, 720);
    var drawer = new SceneDrawer(renderer);
    world.DrawPhase += w => drawer.Draw(w);
    WidgetScreen.Build(world, widgets);
    for (int i = 0; i < 30; i++) world.Step(1.0 / 60);
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) world.Step(1.0 / 60);
    double ms = sw.Elapsed.TotalMilliseconds / frames;
    world.Shutdown();
    return ms;
}

internal readonly record struct Result(double Fps, double FrameMs, double OurMs, double DrawMs, double PresentMs, double RaylibMs, double FlushMs, int Quads, int Glyphs);
