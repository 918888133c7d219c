using System.Text.Json;

namespace Skeinwork.Protocol;

/// <summary>
/// Build settings: keys, passwords, fixed addresses and scrambler tables, read from "Config/settings.json" of the
/// read-only content folder. An environment variable SKEINWORK_SETTING_{KEY} overrides a value.
/// Values are secrets: never log them.
/// </summary>
public sealed class HostSettings
{
    public const string EnvironmentPrefix = "SKEINWORK_SETTING_";
    public const string RelativePath = "Config/settings.json";

    private static HostSettings? _current;

    private readonly Dictionary<string, JsonElement> _values;

    private HostSettings(Dictionary<string, JsonElement> values, string source)
    {
        _values = values;
        Source = source;
    }

    /// <summary>Where the values came from, for error messages.</summary>
    public string Source { get; }

    /// <summary>The settings of this process; set at start-up (or by a test).</summary>
    public static HostSettings Current
    {
        get => _current ?? throw new InvalidOperationException("build settings have not been loaded (Config/settings.json)");
        set => _current = value;
    }

    public static bool IsLoaded => _current != null;

    public static HostSettings Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("build settings file not found", path);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return FromJson(doc.RootElement, path);
    }

    public static HostSettings Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return FromJson(doc.RootElement, "(text)");
    }

    private static HostSettings FromJson(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: build settings must be a JSON object");
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject()) values[p.Name] = p.Value.Clone();
        return new HostSettings(values, source);
    }

    /// <summary>The names the settings file gives (not those only in the environment).</summary>
    public IEnumerable<string> Names => _values.Keys;

    public bool Has(string key) => Environment.GetEnvironmentVariable(EnvironmentPrefix + key) != null || _values.ContainsKey(key);

    /// <summary>A text setting; throws naming the key (never the value) when it is missing.</summary>
    public string GetString(string key) =>
        TryGetString(key, out var v) ? v : throw new KeyNotFoundException($"build setting \"{key}\" is missing from {Source}");

    public string GetString(string key, string fallback) => TryGetString(key, out var v) ? v : fallback;

    public bool TryGetString(string key, out string value)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentPrefix + key);
        if (env != null)
        {
            value = env;
            return true;
        }
        if (_values.TryGetValue(key, out var e))
        {
            value = e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();
            return true;
        }
        value = "";
        return false;
    }

    public long GetInt64(string key)
    {
        var s = GetString(key);
        return long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"build setting \"{key}\" is not an integer");
    }

    public long GetInt64(string key, long fallback) => Has(key) ? GetInt64(key) : fallback;

    /// <summary>A table of small integers: a JSON array, or (from the environment) comma-separated numbers.</summary>
    public int[] GetIntArray(string key)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentPrefix + key);
        try
        {
            if (env != null)
                return env.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            if (!_values.TryGetValue(key, out var e)) throw new KeyNotFoundException($"build setting \"{key}\" is missing from {Source}");
            if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"build setting \"{key}\" must be an array of integers");
            return e.EnumerateArray().Select(x => x.GetInt32()).ToArray();
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
        {
            throw new FormatException($"build setting \"{key}\" must be an array of integers", ex);
        }
    }
}
