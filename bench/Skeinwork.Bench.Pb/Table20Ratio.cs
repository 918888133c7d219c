using System.Diagnostics;
using System.Globalization;

/// <summary>
/// A quick timing of the twenty-field message: Lua encode + decode beside Google.Protobuf's write + parse in
/// rounds of 1000 each in one process, and the same over several fresh processes with their minimum and median.
/// </summary>
public static class Table20Ratio
{
    private const int Rounds = 31;

    public static int Measure()
    {
        var b = new Table20Benchmarks();
        b.Setup();
        try
        {
            Action[] parts = [b.LuaEncode, b.LuaDecode, () => b.CSharpWrite(), () => b.CSharpParse()];
            // Long enough for tiered compilation to reach its optimised code on the C# side.
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 1500) foreach (var p in parts) p();
            // The four parts run back to back in every round, so a busy machine slows them alike; the ratio is the
            // median of the rounds' ratios, the times the best of each part.
            var best = new double[4];
            Array.Fill(best, double.MaxValue);
            var ratios = new List<double>();
            for (int r = 0; r < Rounds; r++)
            {
                var t = new double[4];
                for (int i = 0; i < 4; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    parts[i]();
                    t[i] = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / 1000;
                    best[i] = Math.Min(best[i], t[i]);
                }
                ratios.Add((t[0] + t[1]) / (t[2] + t[3]));
            }
            ratios.Sort();
            double enc = best[0], dec = best[1], write = best[2], parse = best[3];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio {ratios[ratios.Count / 2]:F2} lua-encode {enc:F0} ns lua-decode {dec:F0} ns cs-write {write:F0} ns cs-parse {parse:F0} ns encode-ratio {enc / write:F2} decode-ratio {dec / parse:F2} jit {Skeinwork.Lua.Native.LuaNative.Health.Compiles}"));
            return 0;
        }
        finally
        {
            b.Cleanup();
        }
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
