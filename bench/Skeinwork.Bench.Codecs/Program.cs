using System.Diagnostics;
using System.Globalization;
using Skeinwork.Bench.Codecs;

// dotnet run -c Release --project bench/Skeinwork.Bench.Codecs [-- ROUNDS]
// Each round runs every case and its baseline in fresh processes, alternating; the ratios are baseline / library.
if (args.Length == 2 && args[0] == "case")
{
    var (cold, warm, note) = Cases.Run(args[1]);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cold:F3} {warm:F3} {note}"));
    return 0;
}

var rounds = args.Length == 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var self = Environment.ProcessPath!;
var dll = typeof(Cases).Assembly.Location;
foreach (var (name, baseline) in Cases.Pairs)
{
    var cold = new List<double>();
    var warm = new List<double>();
    string notes = "";
    for (var r = 0; r < rounds; r++)
    {
        var (libCold, libWarm, libNote) = RunCase(name);
        var (baseCold, baseWarm, baseNote) = RunCase(baseline);
        cold.Add(baseCold / libCold);
        warm.Add(baseWarm / libWarm);
        notes = $"{name}: {libNote}, warm {libWarm:F2} ms; {baseline}: {baseNote}, warm {baseWarm:F2} ms";
    }
    Console.WriteLine(notes);
    Console.WriteLine($"  {baseline} / {name}  cold  {Spread(cold)}");
    Console.WriteLine($"  {baseline} / {name}  warm  {Spread(warm)}");
    // The table's ratios are ours over the baseline, as every other benchmark's.
    Skeinwork.Bench.Shared.RatioLine.Print("codec " + name, baseline, cold.Select(x => 1 / x).ToList(), warm.Select(x => 1 / x).ToList());
}
return 0;

(double, double, string) RunCase(string name)
{
    var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(dll);
    start.ArgumentList.Add("case");
    start.ArgumentList.Add(name);
    using var p = Process.Start(start)!;
    var line = p.StandardOutput.ReadToEnd().Trim();
    if (!p.WaitForExit(120_000) || p.ExitCode != 0) throw new InvalidOperationException($"case {name} failed: {line}");
    var parts = line.Split(' ', 3);
    return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture), parts[2]);
}

static string Spread(List<double> ratios)
{
    var s = ratios.OrderBy(x => x).ToList();
    return string.Create(CultureInfo.InvariantCulture, $"min {s[0]:F2}x  median {s[s.Count / 2]:F2}x  max {s[^1]:F2}x");
}
