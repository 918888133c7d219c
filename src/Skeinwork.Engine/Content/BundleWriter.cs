using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Skeinwork.Engine.Content;

/// <summary>Builds the bytes of a bundle: a stored zip with its manifest. The publisher and tests share it.</summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, AssetKind Kind, string Entry, byte[] Data)> _assets = new();

    public int Count => _assets.Count;

    public bool Holds(string name, AssetKind kind) => _assets.Any(a => a.Name == name && a.Kind == kind);

    public BundleWriter Add(string name, AssetKind kind, byte[] data, string? extension = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an asset needs a name", nameof(name));
        if (_assets.Any(a => a.Name == name && a.Kind == kind)) throw new ArgumentException($"the bundle already holds {kind} '{name}'", nameof(name));
        extension ??= kind switch
        {
            AssetKind.Texture => data.Length > 1 && data[0] == 0xFF && data[1] == 0xD8 ? "jpg" : "png",
            AssetKind.Audio => data.Length > 0 && data[0] == 'O' ? "ogg" : "wav",
            AssetKind.Text => "txt",
            AssetKind.Model => data.Length > 3 && data[0] == 'g' && data[1] == 'l' && data[2] == 'T' ? "glb" : data.Length > 0 && data[0] == '{' ? "gltf" : "obj",
            AssetKind.Shader => "glsl",
            _ => "json",
        };
        var entry = $"{kind.ToString().ToLowerInvariant()}/{_assets.Count:D4}_{Sanitize(name)}.{extension}";
        _assets.Add((name, kind, entry, data));
        return this;
    }

    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    public BundleWriter AddTexture(string name, byte[] encodedImage)
    {
        _ = new TextureAsset(name, encodedImage); // refuses what is not a PNG or JPEG now, not at load time
        return Add(name, AssetKind.Texture, encodedImage);
    }

    public BundleWriter AddAudio(string name, byte[] wavOrOgg)
    {
        _ = new AudioAsset(name, wavOrOgg);
        return Add(name, AssetKind.Audio, wavOrOgg);
    }

    public BundleWriter AddTemplate(string name, string json)
    {
        _ = ObjectTemplate.Parse(name, Encoding.UTF8.GetBytes(json));
        return Add(name, AssetKind.Template, Encoding.UTF8.GetBytes(json));
    }

    public BundleWriter AddTemplate(string name, TemplateNode root)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) root.Write(w);
        return Add(name, AssetKind.Template, ms.ToArray());
    }

    public BundleWriter AddMaterial(string name, string json)
    {
        _ = MaterialAsset.Parse(name, Encoding.UTF8.GetBytes(json));
        return Add(name, AssetKind.Material, Encoding.UTF8.GetBytes(json));
    }

    /// <summary>The bundle's bytes; the same assets give the same bytes.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var stamp = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            var manifest = zip.CreateEntry(AssetBundle.ManifestEntry, CompressionLevel.NoCompression);
            manifest.LastWriteTime = stamp;
            using (var s = manifest.Open())
            using (var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartArray("assets");
                foreach (var a in _assets)
                {
                    w.WriteStartObject();
                    w.WriteString("name", a.Name);
                    w.WriteString("kind", a.Kind.ToString().ToLowerInvariant());
                    w.WriteString("entry", a.Entry);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            foreach (var a in _assets)
            {
                var e = zip.CreateEntry(a.Entry, CompressionLevel.NoCompression);
                e.LastWriteTime = stamp;
                using var s = e.Open();
                s.Write(a.Data);
            }
        }
        return ms.ToArray();
    }

    private static string Sanitize(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var ch in name) sb.Append(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' ? ch : '_');
        return sb.ToString();
    }
}
