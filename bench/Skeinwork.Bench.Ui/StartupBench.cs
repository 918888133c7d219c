using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Skeinwork.Bench.Ui;

/// <summary>
/// Start-up: from process start to the first frame on the screen, for the client booting the demo content and
/// for a bare Raylib window drawing one empty frame, each a fresh process, several times.
/// </summary>
internal static class StartupBench
{
    /// <summary>The bare window: opens, draws one frame, prints the milliseconds since the process started.</summary>
    public static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine("first frame " + ms.ToString("0", CultureInfo.InvariantCulture));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Runs both kinds <paramref name="runs"/> times; the client with the arguments given (its content and data folders).</summary>
    public static int Run(int runs, string clientDll, IReadOnlyList<string> clientArgs)
    {
        var self = typeof(StartupBench).Assembly.Location;
        var bare = new List<double>();
        var client = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            bare.Add(Measure(self, new[] { "--bare-window" }, "first frame "));
            client.Add(Measure(clientDll, clientArgs.Concat(new[] { "--frames", "2" }).ToArray(), "first frame shown "));
        }
        // Each pair is two fresh processes: every start is the cold case, so there is no warm column.
        var ratios = client.Zip(bare, (c, b) => c / b).ToList();
        bare.Sort();
        client.Sort();
        double b = bare[runs / 2], c = client[runs / 2];
        Console.WriteLine($"start-up to the first frame, median of {runs} fresh processes each:");
        Console.WriteLine($"  bare Raylib window {b:0} ms (min {bare[0]:0}), client {c:0} ms (min {client[0]:0}); ratio {c / b:0.00}");
        Skeinwork.Bench.Shared.RatioLine.Print("start-up to the first frame", "a bare window's first frame", ratios, null);
        return 0;
    }

    private static double Measure(string dll, string[] args, string marker)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string? line, found = null;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (found == null && line.Contains(marker, StringComparison.Ordinal)) found = line;
        p.WaitForExit();
        if (found == null) throw new InvalidOperationException($"{Path.GetFileName(dll)} printed no \"{marker}\": {err.Result}");
        var rest = found[(found.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
        return double.Parse(rest.Split(' ')[0], CultureInfo.InvariantCulture);
    }
}
