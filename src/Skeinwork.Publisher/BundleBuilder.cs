using System.Text;
using System.Text.Json;
using Skeinwork.Engine.Content;
using Skeinwork.Resources;

namespace Skeinwork.Publisher;

/// <summary>
/// Makes the ".orbpack" file of one bundle source file: a bundle holding that one asset, named like the file
/// without its extension, masked with the content key. A template may bring the assets it names from a sibling
/// folder "NAME.assets/", which go into the same bundle.
/// </summary>
public static class BundleBuilder
{
    public const string DependencySuffix = ".assets";

    /// <exception cref="FormatException">The source (or one of its dependencies) is not a valid asset; the message names the file.</exception>
    /// <param name="warnings">Receives what publishes but should be mended, each line naming the file.</param>
    public static byte[] Build(string sourceFile, string key, ICollection<string>? warnings = null)
    {
        var writer = new BundleWriter();
        var name = Path.GetFileNameWithoutExtension(sourceFile);
        var kind = BundleKinds.FromExtension(sourceFile) ?? throw new FormatException($"{sourceFile}: unknown bundle source kind; known: {BundleKinds.Known}");
        Add(writer, name, kind, sourceFile);
        if (kind == AssetKind.Template)
        {
            var held = new HashSet<(string, string)>();
            var deps = Path.Combine(Path.GetDirectoryName(sourceFile)!, name + DependencySuffix);
            if (Directory.Exists(deps))
            {
                var satellites = Directory.GetFiles(deps, "*.gltf").SelectMany(GltfSatellites.Of).ToHashSet(StringComparer.Ordinal);
                foreach (var dep in Directory.GetFiles(deps).Where(f => !Path.GetFileName(f).StartsWith('.')).OrderBy(f => f, StringComparer.Ordinal))
                {
                    if (satellites.Contains(Path.GetFullPath(dep)))
                    {
                        // A model's buffers and images go in with the model.
                        if (BundleKinds.FromExtension(dep) == AssetKind.Texture) held.Add((Path.GetFileNameWithoutExtension(dep), "texture"));
                        if (BundleKinds.FromExtension(dep) is null or AssetKind.Texture) continue;
                    }
                    var depKind = BundleKinds.FromExtension(dep) ?? throw new FormatException($"{dep}: unknown bundle source kind; known: {BundleKinds.Known}");
                    var depName = Path.GetFileNameWithoutExtension(dep);
                    if (depName == name && depKind == kind) throw new FormatException($"{dep}: has the name of the template that holds it");
                    try
                    {
                        Add(writer, depName, depKind, dep);
                    }
                    catch (ArgumentException e)
                    {
                        throw new FormatException($"{dep}: {e.Message}", e);
                    }
                    held.Add((depName, depKind.ToString().ToLowerInvariant()));
                }
            }
            CheckTemplate(sourceFile, held, warnings);
        }
        return Mp3.ABWav(writer.ToBytes(), key);
    }

    private static void CheckTemplate(string file, IReadOnlySet<(string, string)> assets, ICollection<string>? warnings)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var found = new List<string>();
        var problems = TemplateCheck.ForRegisteredKinds.Check(file, doc.RootElement, assets, found);
        if (warnings != null)
            lock (warnings)
                foreach (var w in found) warnings.Add(w);
        if (problems.Count > 0) throw new PublishException(problems.ToList());
    }

    // The client finds a model's buffers and images by their names without extension: buffers as raw text assets,
    // images as textures (unless the bundle holds a texture of that name already).
    private static void AddSatellites(BundleWriter writer, string file)
    {
        foreach (var satellite in GltfSatellites.Of(file))
        {
            var stem = Path.GetFileNameWithoutExtension(satellite);
            var kind = BundleKinds.FromExtension(satellite) == AssetKind.Texture ? AssetKind.Texture : AssetKind.Text;
            if (writer.Holds(stem, kind)) continue;
            var bytes = File.ReadAllBytes(satellite);
            try
            {
                if (kind == AssetKind.Texture)
                {
                    _ = ImageCheck.Check(bytes);
                    writer.AddTexture(stem, bytes);
                }
                else writer.Add(stem, AssetKind.Text, bytes, TextAsset.RawExtension);
            }
            catch (ArgumentException e)
            {
                throw new FormatException($"{file}: its file {Path.GetFileName(satellite)}: {e.Message}", e);
            }
        }
    }

    private static void Add(BundleWriter writer, string name, AssetKind kind, string file)
    {
        var data = File.ReadAllBytes(file);
        try
        {
            switch (kind)
            {
                case AssetKind.Template:
                    writer.AddTemplate(name, StrictUtf8(data));
                    break;
                case AssetKind.Texture:
                    var (format, _, _) = ImageCheck.Check(data);
                    var ext = Path.GetExtension(file).ToLowerInvariant();
                    if ((format == "png") != (ext == ".png")) throw new FormatException($"holds a {format.ToUpperInvariant()} image under the extension {ext}");
                    writer.AddTexture(name, data);
                    break;
                case AssetKind.Audio:
                    writer.AddAudio(name, data);
                    break;
                case AssetKind.Material:
                    writer.AddMaterial(name, StrictUtf8(data));
                    break;
                case AssetKind.Model:
                    // Published only when the client can read it.
                    _ = Skeinwork.Engine.Models.ModelLoader.Load(Path.GetFileName(file), data, sibling =>
                    {
                        var p = Path.Combine(Path.GetDirectoryName(file)!, Path.GetFileName(sibling));
                        return File.Exists(p) ? File.ReadAllBytes(p) : null;
                    });
                    writer.Add(name, AssetKind.Model, data, Path.GetExtension(file).TrimStart('.').ToLowerInvariant());
                    AddSatellites(writer, file);
                    break;
                case AssetKind.Shader:
                    _ = ShaderAsset.Parse(name, data);
                    writer.Add(name, AssetKind.Shader, data);
                    break;
                default:
                    // ".bytes" carries binary data as it is, and says so to the client; the other text kinds must be UTF-8.
                    var raw = file.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase);
                    if (!raw) _ = StrictUtf8(data);
                    writer.Add(name, AssetKind.Text, data, raw ? TextAsset.RawExtension : null);
                    break;
            }
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or DecoderFallbackException)
        {
            throw new FormatException($"{file}: {e.Message}", e);
        }
    }

    private static string StrictUtf8(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
    }
}
