using System.Globalization;
using System.Text;

namespace Skeinwork.LuaHost.Profiling;

/// <summary>
/// What a profiling run found: the functions ranked by the samples spent in them, and the sampled stacks the
/// flame graph is drawn from. <see cref="Write"/> puts it in a folder: report.txt (the ranking), stacks.txt (one
/// line per stack, "outer;inner count", the collapsed form flame graph tools read) and flame.svg.
/// </summary>
public sealed class ProfileReport
{
    public ProfileReport(IReadOnlyList<ProfileStack> stacks, TimeSpan sampled)
    {
        Stacks = stacks;
        Sampled = sampled;
        TotalSamples = stacks.Sum(s => s.Samples);
        var self = new Dictionary<string, int>(StringComparer.Ordinal);
        var inclusive = new Dictionary<string, int>(StringComparer.Ordinal);
        var frames = new Dictionary<string, ProfileFrame>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var stack in stacks)
        {
            if (stack.Frames.Count == 0) continue;
            seen.Clear();
            foreach (var f in stack.Frames)
            {
                frames.TryAdd(f.Key, f);
                if (seen.Add(f.Key)) inclusive[f.Key] = inclusive.GetValueOrDefault(f.Key) + stack.Samples;
            }
            var leaf = stack.Frames[^1].Key;
            self[leaf] = self.GetValueOrDefault(leaf) + stack.Samples;
        }
        var own = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var stack in stacks)
        {
            for (int i = stack.Frames.Count - 1; i >= 0; i--)
            {
                if (!stack.Frames[i].IsScriptFile) continue;
                own[stack.Frames[i].Key] = own.GetValueOrDefault(stack.Frames[i].Key) + stack.Samples;
                break;
            }
        }
        if (own.Count > 0)
        {
            var (key, n) = own.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).First();
            HottestScriptFunction = new ProfileFunction(frames[key], n, inclusive.GetValueOrDefault(key));
        }
        Functions = frames.Values
            .Select(f => new ProfileFunction(f, self.GetValueOrDefault(f.Key), inclusive.GetValueOrDefault(f.Key)))
            .OrderByDescending(f => f.Self).ThenByDescending(f => f.Inclusive).ThenBy(f => f.Frame.Key, StringComparer.Ordinal)
            .ToList();
    }

    public IReadOnlyList<ProfileStack> Stacks { get; }

    /// <summary>The running time sampled.</summary>
    public TimeSpan Sampled { get; }

    public int TotalSamples { get; }

    /// <summary>Every function seen, by self samples, then inclusive ones.</summary>
    public IReadOnlyList<ProfileFunction> Functions { get; }

    /// <summary>
    /// The script file's function the most samples were spent in, counting with its own code the host and native
    /// functions it called (a host call is the script's cost too), with those samples as its self count; null
    /// when no script file's function was sampled.
    /// </summary>
    public ProfileFunction? HottestScriptFunction { get; }

    /// <summary>The ranking as text: the top functions by self samples and by inclusive samples.</summary>
    public string Text(int top = 30)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"Script profile: {TotalSamples} samples, one for each {ScriptProfiler.IntervalMs} ms the scripts ran, over {Sampled.TotalSeconds:0.0} s of running.\n");
        if (TotalSamples == 0)
        {
            b.Append("No script was running when a sample was taken.\n");
            return b.ToString();
        }
        if (HottestScriptFunction is { } hot)
            b.Append(CultureInfo.InvariantCulture, $"Hottest script function: {hot.Frame.Name} at {hot.Frame.File}:{hot.Frame.Line}, {hot.Self} samples ({Percent(hot.Self):0.0}%) in its own code and the host calls it made, {hot.Inclusive} with what it called.\n");
        Table(b, "By self time (the function itself running):", Functions.Where(f => f.Self > 0).Take(top));
        Table(b, "By inclusive time (the function and what it called):", Functions.OrderByDescending(f => f.Inclusive).ThenByDescending(f => f.Self).Take(top));
        return b.ToString();
    }

    private void Table(StringBuilder b, string title, IEnumerable<ProfileFunction> rows)
    {
        b.Append('\n').Append(title).Append('\n');
        b.Append("  self     %   incl     %  function                       file:line\n");
        foreach (var f in rows)
        {
            var where = f.Frame.Line >= 0 ? f.Frame.File + ":" + f.Frame.Line.ToString(CultureInfo.InvariantCulture) : f.Frame.File;
            b.Append(CultureInfo.InvariantCulture, $"{f.Self,6} {Percent(f.Self),5:0.0} {f.Inclusive,6} {Percent(f.Inclusive),5:0.0}  {f.Frame.Name,-30} {where}\n");
        }
    }

    private double Percent(int n) => TotalSamples == 0 ? 0 : 100.0 * n / TotalSamples;

    /// <summary>The stacks in the collapsed form: "outer;inner count" a line, the heaviest first.</summary>
    public string Collapsed()
    {
        var b = new StringBuilder();
        foreach (var s in Stacks.OrderByDescending(s => s.Samples))
            b.Append(string.Join(';', s.Frames.Select(f => f.Label.Replace(';', ','))))
                .Append(' ').Append(s.Samples.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return b.ToString();
    }

    /// <summary>Writes report.txt, stacks.txt and flame.svg into the folder (made when missing); returns report.txt's path.</summary>
    public string Write(string folder)
    {
        Directory.CreateDirectory(folder);
        WriteWhole(Path.Combine(folder, "stacks.txt"), Collapsed());
        WriteWhole(Path.Combine(folder, "flame.svg"), FlameGraph.Svg(Stacks, "Script profile, " + TotalSamples.ToString(CultureInfo.InvariantCulture) + " samples"));
        var report = Path.Combine(folder, "report.txt");
        WriteWhole(report, Text() + "\nThe flame graph: flame.svg (open it in a browser); the stacks: stacks.txt.\n");
        return report;
    }

    // A report is written whole or not at all: a later look never finds half of one.
    private static void WriteWhole(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }
}
