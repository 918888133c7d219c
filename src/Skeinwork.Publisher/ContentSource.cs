using System.Globalization;
using System.Text.Json;

namespace Skeinwork.Publisher;

/// <summary>
/// A content source folder: "hall/" and "games/N/" (N the resource number), each with "lua/", "bundles/" and
/// "files/", and an optional "content.json" giving names and version codes.
/// </summary>
public sealed class ContentSource
{
    public const string DescriptionFile = "content.json";
    public const string HallFolder = "hall";
    public const string GamesFolder = "games";
    public const string ScriptsFolder = "lua";
    public const string BundlesFolder = "bundles";
    public const string FilesFolder = "files";

    private ContentSource(string root, List<UnitSource> units)
    {
        Root = root;
        Units = units;
    }

    public string Root { get; }

    /// <summary>The hall first, then the sub-games by resource number.</summary>
    public IReadOnlyList<UnitSource> Units { get; }

    public static ContentSource Read(string root)
    {
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root)) throw new PublishException($"{root}: the content source folder does not exist");
        var problems = new List<string>();
        var names = new Dictionary<int, string>();
        var versions = new Dictionary<int, int>();
        var description = Path.Combine(root, DescriptionFile);
        if (File.Exists(description)) ReadDescription(description, names, versions, problems);

        var units = new List<UnitSource>();
        var hall = Path.Combine(root, HallFolder);
        if (!Directory.Exists(Path.Combine(hall, ScriptsFolder)))
            problems.Add($"{Path.Combine(hall, ScriptsFolder)}: the hall needs a script folder (the client takes the hall as installed only with one)");
        else
            units.Add(new UnitSource(0, names.GetValueOrDefault(0, "hall"), hall, versions.TryGetValue(0, out var hv) ? hv : null));

        var games = Path.Combine(root, GamesFolder);
        if (Directory.Exists(games))
        {
            foreach (var dir in Directory.GetDirectories(games).OrderBy(d => d, StringComparer.Ordinal))
            {
                var name = Path.GetFileName(dir);
                if (name.StartsWith('.')) continue;
                if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0 || id.ToString(CultureInfo.InvariantCulture) != name)
                {
                    problems.Add($"{dir}: a sub-game folder is named by its resource number (a positive decimal number)");
                    continue;
                }
                units.Add(new UnitSource(id, names.GetValueOrDefault(id, "Game_" + id), dir, versions.TryGetValue(id, out var v) ? v : null));
            }
        }
        foreach (var id in names.Keys.Concat(versions.Keys).Distinct())
            if (id != 0 && units.All(u => u.ResId != id)) problems.Add($"{description}: names sub-game {id}, which has no folder {Path.Combine(games, id.ToString(CultureInfo.InvariantCulture))}");
        if (problems.Count > 0) throw new PublishException(problems);
        units.Sort((a, b) => a.ResId.CompareTo(b.ResId));
        return new ContentSource(root, units);
    }

    // { "hall": { "version": 3 }, "games": { "1001": { "name": "Dice", "version": 2 } } }
    private static void ReadDescription(string path, Dictionary<int, string> names, Dictionary<int, int> versions, List<string> problems)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("must be a JSON object");
            if (root.TryGetProperty("hall", out var hall)) ReadUnit(0, hall, names, versions);
            if (root.TryGetProperty("games", out var games))
            {
                if (games.ValueKind != JsonValueKind.Object) throw new FormatException("\"games\" must be an object keyed by resource number");
                foreach (var g in games.EnumerateObject())
                {
                    if (!int.TryParse(g.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
                        throw new FormatException($"\"games\" key \"{g.Name}\" is not a resource number");
                    ReadUnit(id, g.Value, names, versions);
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            problems.Add($"{path}: {e.Message}");
        }
    }

    private static void ReadUnit(int id, JsonElement e, Dictionary<int, string> names, Dictionary<int, int> versions)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"the entry of unit {id} must be an object");
        if (e.TryGetProperty("name", out var n)) names[id] = n.GetString() ?? "";
        if (e.TryGetProperty("version", out var v))
        {
            if (!v.TryGetInt32(out var code) || code < 0) throw new FormatException($"the version of unit {id} must be a non-negative integer");
            versions[id] = code;
        }
    }
}
