using System.IO.Compression;
using System.Text.Json;
using Skeinwork.Engine.Core;

namespace Skeinwork.Engine.Content;

/// <summary>
/// A loaded bundle: named assets read from a stored zip with a "bundle.json" manifest. Assets are decoded when first
/// taken out; unloading drops the bundle and, when asked, destroys what was taken out of it.
/// </summary>
public sealed class AssetBundle : IAssetResolver
{
    public const string ManifestEntry = "bundle.json";

    /// <summary>Largest bundle accepted; content bundles are far smaller.</summary>
    public const long MaxBytes = 1L << 30;

    private Dictionary<(string, AssetKind), BundleEntry> _entries;
    private Dictionary<(string, AssetKind), Asset> _taken = new();
    private readonly Kept _kept;

    private AssetBundle(string name, Dictionary<(string, AssetKind), BundleEntry> entries)
    {
        Name = name;
        _entries = entries;
        _kept = new Kept(this, entries, _taken);
    }

    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    public IEnumerable<string> AssetNames => _entries.Keys.Select(k => k.Item1).Distinct();

    public bool Contains(string name, AssetKind kind) => _entries.ContainsKey((name, kind));

    /// <summary>Starts reading a bundle from bytes on a worker thread; it completes on the main thread.</summary>
    public static BundleLoadOperation LoadFromMemoryAsync(byte[] bytes, string name = "", MainThreadQueue? mainThread = null)
    {
        var queue = mainThread ?? World.Current?.MainThread ?? throw new InvalidOperationException("no world is running to complete the load");
        var op = new BundleLoadOperation();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            AssetBundle? bundle = null;
            string? error = null;
            try
            {
                bundle = Read(bytes, name, op);
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or JsonException or IOException or ArgumentException)
            {
                error = $"bundle '{name}' cannot be read: {e.Message}";
            }
            queue.Post(() => op.Complete(bundle, error));
        });
        return op;
    }

    /// <summary>Reads a bundle at once, on the calling thread.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name = "") => Read(bytes, name, null);

    private static AssetBundle Read(byte[] bytes, string name, BundleLoadOperation? progress)
    {
        if (bytes.LongLength > MaxBytes) throw new InvalidDataException("the bundle is too large");
        using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        var manifestEntry = zip.GetEntry(ManifestEntry) ?? throw new InvalidDataException($"no {ManifestEntry}");
        var manifest = ReadAll(manifestEntry);
        using var doc = JsonDocument.Parse(manifest);
        if (!doc.RootElement.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            throw new FormatException("the manifest has no \"assets\" list");
        var entries = new Dictionary<(string, AssetKind), BundleEntry>();
        int total = assets.GetArrayLength(), done = 0;
        foreach (var a in assets.EnumerateArray())
        {
            var assetName = a.GetProperty("name").GetString() ?? throw new FormatException("an asset without a name");
            var kindText = a.GetProperty("kind").GetString() ?? "";
            if (!Enum.TryParse<AssetKind>(kindText, ignoreCase: true, out var kind))
                throw new FormatException($"asset '{assetName}' has an unknown kind \"{kindText}\"");
            var entryName = a.GetProperty("entry").GetString() ?? "";
            var entry = zip.GetEntry(entryName) ?? throw new InvalidDataException($"asset '{assetName}' names a missing entry \"{entryName}\"");
            entries[(assetName, kind)] = new BundleEntry(assetName, kind, entryName, ReadAll(entry));
            progress?.Report(++done / (float)Math.Max(1, total));
        }
        return new AssetBundle(name, entries);
    }

    private static byte[] ReadAll(ZipArchiveEntry e)
    {
        if (e.Length > MaxBytes) throw new InvalidDataException($"entry {e.FullName} is too large");
        using var s = e.Open();
        var buf = new byte[e.Length];
        s.ReadExactly(buf);
        return buf;
    }

    /// <summary>The asset with this name and kind, decoded once; null when the bundle has none.</summary>
    public Asset? LoadAsset(string name, AssetKind kind)
    {
        if (IsUnloaded) throw new InvalidOperationException($"bundle '{Name}' was unloaded");
        return Decode(_entries, _taken, name, kind);
    }

    private Asset? Decode(Dictionary<(string, AssetKind), BundleEntry> entries, Dictionary<(string, AssetKind), Asset> taken, string name, AssetKind kind)
    {
        if (taken.TryGetValue((name, kind), out var cached) && !cached.IsDestroyed) return cached;
        if (!entries.TryGetValue((name, kind), out var entry)) return null;
        Asset asset = kind switch
        {
            AssetKind.Text => new TextAsset(name, entry.Data, entry.Entry.EndsWith("." + TextAsset.RawExtension, StringComparison.Ordinal)),
            AssetKind.Texture => new TextureAsset(name, entry.Data),
            AssetKind.Audio => new AudioAsset(name, entry.Data),
            AssetKind.Material => MaterialAsset.Parse(name, entry.Data),
            AssetKind.Model => new ModelAsset(name, entry.Data, _kept),
            AssetKind.Shader => ShaderAsset.Parse(name, entry.Data),
            _ => ObjectTemplate.Parse(name, entry.Data),
        };
        // A template keeps what it names even after the bundle is unloaded without destroying its assets.
        if (asset is ObjectTemplate t) t.Assets = _kept;
        if (asset is MaterialAsset m && m.MainTextureName != null) m.MainTexture = Decode(entries, taken, m.MainTextureName, AssetKind.Texture) as TextureAsset;
        taken[(name, kind)] = asset;
        return asset;
    }

    public T? LoadAsset<T>(string name) where T : Asset
    {
        var kind = typeof(T) == typeof(TextureAsset) ? AssetKind.Texture
            : typeof(T) == typeof(AudioAsset) ? AssetKind.Audio
            : typeof(T) == typeof(TextAsset) ? AssetKind.Text
            : typeof(T) == typeof(MaterialAsset) ? AssetKind.Material
            : typeof(T) == typeof(ModelAsset) ? AssetKind.Model
            : typeof(T) == typeof(ShaderAsset) ? AssetKind.Shader
            : AssetKind.Template;
        return LoadAsset(name, kind) as T;
    }

    Asset? IAssetResolver.Resolve(string name, AssetKind kind) => IsUnloaded ? null : LoadAsset(name, kind);

    /// <summary>Drops the bundle; with <paramref name="destroyTakenAssets"/> also destroys every asset taken out.</summary>
    public void Unload(bool destroyTakenAssets)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (destroyTakenAssets)
        {
            foreach (var a in _taken.Values) a.Destroy();
            _taken.Clear();
            _entries.Clear();
            _kept.Drop();
        }
        else
        {
            // Templates taken out still reach the contents through their resolver; the bundle itself no longer does.
            _taken = new Dictionary<(string, AssetKind), Asset>();
            _entries = new Dictionary<(string, AssetKind), BundleEntry>();
        }
    }

    /// <summary>The contents as the templates of this bundle see them.</summary>
    private sealed class Kept : IAssetResolver
    {
        private readonly AssetBundle _owner;
        private Dictionary<(string, AssetKind), BundleEntry> _entries;
        private Dictionary<(string, AssetKind), Asset> _taken;

        public Kept(AssetBundle owner, Dictionary<(string, AssetKind), BundleEntry> entries, Dictionary<(string, AssetKind), Asset> taken)
        {
            _owner = owner;
            _entries = entries;
            _taken = taken;
        }

        public Asset? Resolve(string name, AssetKind kind) => _owner.Decode(_entries, _taken, name, kind);

        public void Drop()
        {
            _entries = new Dictionary<(string, AssetKind), BundleEntry>();
            _taken = new Dictionary<(string, AssetKind), Asset>();
        }
    }

    private sealed record BundleEntry(string Name, AssetKind Kind, string Entry, byte[] Data);
}
