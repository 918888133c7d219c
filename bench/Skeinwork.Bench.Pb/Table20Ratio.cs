using System.Diagnostics;
using System.Globalization;

/// <summary>
/// A quick timing of the twenty-field message: Lua encode + decode beside Google.Protobuf's write + parse, best of
/// several rounds in one process, and the same over several fresh processes with their minimum and median.
/// </summary>
public static class Table20Ratio
{
    private const int Rounds = 15;

    public static int Measure()
    {
        var b = new Table20Benchmarks();
        b.Setup();
        try
        {
            double enc = Best(b.LuaEncode), dec = Best(b.LuaDecode);
            double write = Best(() => b.CSharpWrite()), parse = Best(() => b.CSharpParse());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio {(enc + dec) / (write + parse):F2} lua-encode {enc:F0} ns lua-decode {dec:F0} ns cs-write {write:F0} ns cs-parse {parse:F0} ns encode-ratio {enc / write:F2} decode-ratio {dec / parse:F2} jit {Skeinwork.Lua.Native.LuaNative.Health.Compiles}"));
            return 0;
        }
        finally
        {
            b.Cleanup();
        }
    }

    /// <summary>Nanoseconds per message, the best round (each round is 1000 messages).</summary>
    private static double Best(Action round)
    {
        // Long enough for tiered compilation to reach its optimised code on the C# side.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 600) round();
        double best = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            round();
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalNanoseconds / 1000);
        }
        return best;
    }

    public static int AcrossProcesses(int count)
    {
        var self = Environment.ProcessPath!;
        var dll = typeof(Table20Ratio).Assembly.Location;
        var lines = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("--ratio");
            using var p = Process.Start(psi)!;
            var line = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            Console.WriteLine($"process {i + 1}: {line}");
            lines.Add(line);
        }
        var ratios = lines.Select(l => double.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture)).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} processes: ratio min {ratios[0]:F2} median {ratios[ratios.Count / 2]:F2} max {ratios[^1]:F2}"));
        return 0;
    }
}
