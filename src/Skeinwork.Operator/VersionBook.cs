using System.Globalization;
using System.Text.Json;

namespace Skeinwork.Operator;

/// <summary>
/// The content versions announced: the publisher's manifest in the published folder (re-read whenever it
/// changes, so a new publish is announced without a restart) with the settings' versions on top.
/// </summary>
public sealed class VersionBook
{
    public const string ManifestName = "manifest.json";

    private readonly OperatorSettings _settings;
    private readonly object _gate = new();
    private DateTime _readAt = DateTime.MinValue;
    private long _readLength = -1;
    private (int Hall, List<AnnouncedGame> Games) _manifest = (1, new List<AnnouncedGame>());

    public VersionBook(OperatorSettings settings) => _settings = settings;

    public int HallVersion => _settings.HallVersion ?? Manifest().Hall;

    public IReadOnlyList<AnnouncedGame> Games
    {
        get
        {
            var games = Manifest().Games.ToDictionary(g => g.ResId);
            foreach (var (id, version) in _settings.GameVersions)
                games[id] = games.TryGetValue(id, out var g) ? g with { ResourceVersion = version } : new AnnouncedGame(id, "Game_" + id, version);
            return games.Values.OrderBy(g => g.ResId).ToList();
        }
    }

    private (int Hall, List<AnnouncedGame> Games) Manifest()
    {
        var path = Path.Combine(_settings.Root, ManifestName);
        lock (_gate)
        {
            var info = new FileInfo(path);
            if (!info.Exists) return _manifest = (1, new List<AnnouncedGame>());
            if (info.LastWriteTimeUtc == _readAt && info.Length == _readLength) return _manifest;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                var root = doc.RootElement;
                var hall = root.TryGetProperty("hall", out var h) && h.TryGetProperty("resourceVersion", out var hv) ? hv.GetInt32() : 1;
                var games = new List<AnnouncedGame>();
                if (root.TryGetProperty("games", out var gs) && gs.ValueKind == JsonValueKind.Array)
                {
                    foreach (var g in gs.EnumerateArray())
                    {
                        var id = g.GetProperty("resId").GetInt32();
                        var name = g.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
                        games.Add(new AnnouncedGame(id, name.Length > 0 ? name : "Game_" + id.ToString(CultureInfo.InvariantCulture), g.GetProperty("resourceVersion").GetInt32()));
                    }
                }
                _manifest = (hall, games);
                _readAt = info.LastWriteTimeUtc;
                _readLength = info.Length;
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                // A manifest being replaced or damaged: keep announcing what was read last.
                Console.Error.WriteLine($"operator: cannot read {path}: {e.Message}");
            }
            return _manifest;
        }
    }
}
