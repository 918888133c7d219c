using System.Globalization;

namespace Skeinwork.Bench.Shared;

/// <summary>
/// The one machine-readable line a ratio benchmark prints for `./skeinwork bench table`:
/// "RATIO name | baseline | cold min/median/max | warm min/median/max", a "-" where a case was not measured.
/// A ratio above 1 means ours took longer than the baseline.
/// </summary>
public static class RatioLine
{
    public static string Format(string name, string baseline, IReadOnlyCollection<double>? cold, IReadOnlyCollection<double>? warm) =>
        $"RATIO {Clean(name)} | {Clean(baseline)} | cold {Triple(cold)} | warm {Triple(warm)}";

    public static void Print(string name, string baseline, IReadOnlyCollection<double>? cold, IReadOnlyCollection<double>? warm) =>
        Console.WriteLine(Format(name, baseline, cold, warm));

    private static string Triple(IReadOnlyCollection<double>? ratios)
    {
        if (ratios == null || ratios.Count == 0) return "-";
        var s = ratios.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{s[0]:0.00}/{s[s.Count / 2]:0.00}/{s[^1]:0.00}");
    }

    private static string Clean(string text) => text.Replace('|', '/').Replace('\n', ' ');
}
