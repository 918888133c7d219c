using System.Text.Json;

namespace Skeinwork.Publisher;

/// <summary>
/// The files a ".gltf" model names beside itself (its buffers, its images), which travel inside the model's bundle.
/// Most tools export a model this way: the JSON, a ".bin" and the textures in one folder.
/// </summary>
public static class GltfSatellites
{
    /// <summary>The full paths of the files <paramref name="gltfFile"/> names that are inside its folder.</summary>
    /// <exception cref="FormatException">The model names a file outside its folder, or one that is not there.</exception>
    public static IReadOnlyList<string> Of(string gltfFile)
    {
        if (!gltfFile.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)) return Array.Empty<string>();
        var dir = Path.GetFullPath(Path.GetDirectoryName(gltfFile)!);
        var found = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(gltfFile));
        }
        catch (JsonException)
        {
            // The model check that follows names what is wrong with it.
            return found;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return found;
            foreach (var list in new[] { "buffers", "images" })
            {
                if (!doc.RootElement.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) continue;
                foreach (var item in items.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("uri", out var u) || u.ValueKind != JsonValueKind.String) continue;
                    var uri = u.GetString()!;
                    if (uri.StartsWith("data:", StringComparison.Ordinal)) continue;
                    var rel = Uri.UnescapeDataString(uri);
                    var full = Path.GetFullPath(Path.Combine(dir, rel));
                    if (!full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                        throw new FormatException($"{gltfFile}: names '{rel}' outside its folder");
                    if (!File.Exists(full)) throw new FormatException($"{gltfFile}: names '{rel}', which is not beside it");
                    if (!found.Contains(full)) found.Add(full);
                }
            }
        }
        return found;
    }

    /// <summary>Every file below <paramref name="root"/> that a ".gltf" there names.</summary>
    public static HashSet<string> Below(string root, out List<string> problems)
    {
        problems = new List<string>();
        var all = new HashSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return all;
        foreach (var gltf in Directory.EnumerateFiles(root, "*.gltf", SearchOption.AllDirectories))
        {
            try
            {
                foreach (var s in Of(gltf)) all.Add(s);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                problems.Add(e.Message);
            }
        }
        return all;
    }
}
