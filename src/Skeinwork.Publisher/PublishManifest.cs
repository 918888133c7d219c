using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skeinwork.Publisher;

/// <summary>
/// "manifest.json" at the top of a published folder: the version codes the operator announces, each unit's
/// list and zip checksums, and the files this publisher owns there (so a later publish removes only its own).
/// </summary>
public sealed class PublishManifest
{
    public const string FileName = "manifest.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The platform folder of the server layout.</summary>
    public string Platform { get; set; } = "Android";

    public ManifestUnit Hall { get; set; } = new();

    public List<ManifestUnit> Games { get; set; } = new();

    /// <summary>Every file written, relative to the published folder, "/"-separated, in order.</summary>
    public List<string> Outputs { get; set; } = new();

    public static PublishManifest? TryRead(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<PublishManifest>(File.ReadAllBytes(path), Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static PublishManifest Parse(byte[] json) =>
        JsonSerializer.Deserialize<PublishManifest>(json, Options) ?? throw new JsonException("the manifest is empty");

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    public ManifestUnit? Find(int resId) => resId == 0 ? Hall : Games.FirstOrDefault(g => g.ResId == resId);
}
