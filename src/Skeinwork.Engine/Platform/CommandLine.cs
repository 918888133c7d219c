using System.Globalization;
using System.Text;

namespace Skeinwork.Engine.Platform;

/// <summary>
/// The one command-line parser of our programs: options declared with their help, parsed in order, and the same
/// "--help" text everywhere. "--name value" and "--name=value" both work; "--" ends the options.
/// </summary>
public sealed class CommandLine
{
    private readonly List<Option> _options = new();
    private readonly List<(string Name, string Help, bool Required, Action<string> Apply)> _positionals = new();
    private (string Name, string Help, Action<IReadOnlyList<string>> Apply)? _rest;

    private sealed record Option(string Name, string? ValueName, string Help, Action<string> Apply, bool Repeats);

    public CommandLine(string program, string summary)
    {
        Program = program;
        Summary = summary;
    }

    public string Program { get; }

    public string Summary { get; }

    /// <summary>Lines printed after the options in the help.</summary>
    public string? Notes { get; set; }

    public CommandLine Flag(string name, string help, Action apply)
    {
        _options.Add(new Option(name, null, help, _ => apply(), false));
        return this;
    }

    public CommandLine Value(string name, string valueName, string help, Action<string> apply, bool repeats = false)
    {
        _options.Add(new Option(name, valueName, help, apply, repeats));
        return this;
    }

    /// <summary>A whole number of at least <paramref name="min"/>.</summary>
    public CommandLine Number(string name, string valueName, string help, int min, Action<int> apply) =>
        Value(name, valueName, help, v =>
        {
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                throw new ArgumentException($"{name} needs a whole number of at least {min}, not \"{v}\"");
            apply(n);
        });

    public CommandLine Positional(string name, string help, bool required, Action<string> apply)
    {
        _positionals.Add((name, help, required, apply));
        return this;
    }

    /// <summary>Everything after the positional arguments (options included) goes to <paramref name="apply"/> as it is.</summary>
    public CommandLine Rest(string name, string help, Action<IReadOnlyList<string>> apply)
    {
        _rest = (name, help, apply);
        return this;
    }

    /// <summary>Applies the arguments; false when help was asked for (print <see cref="Help"/>).</summary>
    /// <exception cref="ArgumentException">An unknown option, a missing or bad value, or missing arguments.</exception>
    public bool Parse(IReadOnlyList<string> args)
    {
        int positional = 0;
        bool optionsEnded = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!optionsEnded && a is "-h" or "--help") return false;
            if (!optionsEnded && a == "--")
            {
                optionsEnded = true;
                continue;
            }
            if (!optionsEnded && a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
            {
                int eq = a.IndexOf('=');
                string name = eq > 0 ? a[..eq] : a;
                var option = _options.FirstOrDefault(o => o.Name == name) ?? throw new ArgumentException($"unknown option \"{name}\"");
                if (option.ValueName == null)
                {
                    if (eq > 0) throw new ArgumentException($"{name} takes no value");
                    option.Apply("");
                    continue;
                }
                string value;
                if (eq > 0) value = a[(eq + 1)..];
                else if (i + 1 < args.Count) value = args[++i];
                else throw new ArgumentException($"{name} needs a value ({option.ValueName})");
                option.Apply(value);
                continue;
            }
            if (positional < _positionals.Count)
            {
                _positionals[positional++].Apply(a);
                // After the last positional everything is the rest's, options included (a script's own).
                if (positional == _positionals.Count && _rest is { } after)
                {
                    after.Apply(args.Skip(i + 1).ToList());
                    return true;
                }
                continue;
            }
            if (_rest is { } rest)
            {
                rest.Apply(args.Skip(i).ToList());
                return true;
            }
            throw new ArgumentException($"unexpected argument \"{a}\"");
        }
        var missing = _positionals.Skip(positional).Where(p => p.Required).Select(p => p.Name).ToList();
        if (missing.Count > 0) throw new ArgumentException("missing " + string.Join(" and ", missing));
        _rest?.Apply(Array.Empty<string>());
        return true;
    }

    /// <summary>The one-line usage.</summary>
    public string Usage
    {
        get
        {
            var b = new StringBuilder("usage: ").Append(Program);
            if (_options.Count > 0) b.Append(" [OPTIONS]");
            foreach (var p in _positionals) b.Append(p.Required ? $" {p.Name}" : $" [{p.Name}]");
            if (_rest is { } r) b.Append($" [{r.Name}...]");
            return b.ToString();
        }
    }

    /// <summary>The usage, the summary, every argument and option with its help.</summary>
    public string Help
    {
        get
        {
            var b = new StringBuilder(Usage).Append('\n').Append(Summary).Append('\n');
            var rows = new List<(string, string)>();
            foreach (var p in _positionals) rows.Add((p.Name, p.Help));
            if (_rest is { } r) rows.Add((r.Name + "...", r.Help));
            rows.AddRange(_options.Select(o => (o.Name + (o.ValueName != null ? " " + o.ValueName : "") + (o.Repeats ? " (again for more)" : ""), o.Help)));
            rows.Add(("-h, --help", "print this help"));
            int width = Math.Min(34, rows.Max(x => x.Item1.Length)) + 2;
            b.Append('\n');
            foreach (var (left, help) in rows)
            {
                b.Append("  ").Append(left);
                if (left.Length + 2 > width) b.Append('\n').Append(' ', width + 2);
                else b.Append(' ', width - left.Length);
                b.Append(help).Append('\n');
            }
            if (Notes != null) b.Append('\n').Append(Notes).Append('\n');
            return b.ToString();
        }
    }
}
