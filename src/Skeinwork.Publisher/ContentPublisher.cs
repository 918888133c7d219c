using System.Security.Cryptography;
using Skeinwork.Framework;
using Skeinwork.Startup;

namespace Skeinwork.Publisher;

/// <summary>
/// Builds the update-server folder from a content source. Everything is built in a staging folder beside the
/// output first; only when the whole source built cleanly are the files moved into place, each only when its bytes
/// changed, content before lists, lists before zips, the manifest last. A client reading during a publish thus
/// never sees a list naming files that are not there yet.
/// </summary>
public sealed class ContentPublisher
{
    public const string ZipsFolder = "Zips";
    public const string SigningKeySetting = "ContentSigningKey";
    public const string ListSignatureName = UnitBuilder.ListName + ContentSignature.Suffix;
    public const string ManifestSignatureName = PublishManifest.FileName + ContentSignature.Suffix;

    private readonly PublishOptions _options;
    private readonly TextWriter _progress;

    public ContentPublisher(PublishOptions options, TextWriter? progress = null)
    {
        _options = options;
        _progress = progress ?? TextWriter.Null;
    }

    /// <exception cref="PublishException">The source has problems; the output was not touched.</exception>
    public PublishResult Publish()
    {
        // Models are read only to check them: their images are checked as loose images are, without a drawing layer.
        if (!Skeinwork.Engine.Rendering.ImageCodec.IsInstalled) Skeinwork.Engine.Rendering.ImageCodec.Current = new ImageCheckCodec();
        var source = ContentSource.Read(_options.Source);
        var key = ReadKey();
        _signingKey = ReadSigningKey();
        WarnOfRefusal();
        var output = Path.GetFullPath(_options.Output);
        if (IsWithin(output, source.Root) || IsWithin(source.Root, output))
            throw new PublishException($"{output}: the output folder and the content source {source.Root} may not lie inside one another");
        var previous = PublishManifest.TryRead(output);
        var parent = Path.GetDirectoryName(output) ?? throw new PublishException($"{output}: cannot publish into a file system root");
        Directory.CreateDirectory(parent);
        using var guard = Lock(Path.Combine(parent, "." + Path.GetFileName(output) + ".publish-lock"));
        var staging = Path.Combine(parent, "." + Path.GetFileName(output) + ".staging-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(staging);
        try
        {
            var manifest = Build(source, key, staging, previous);
            return Commit(staging, output, manifest, previous);
        }
        finally
        {
            try
            {
                Directory.Delete(staging, recursive: true);
            }
            catch (IOException e)
            {
                _progress.WriteLine($"warning: could not remove the staging folder {staging}: {e.Message}");
            }
        }
    }

    // Two publishes into one folder would interleave their moves.
    private static FileStream Lock(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (IOException e)
        {
            throw new PublishException($"{path}: another publish into this folder is running ({e.Message})");
        }
    }

    private string ReadKey()
    {
        HostSettings settings;
        var path = _options.SettingsPath;
        try
        {
            settings = path != null ? HostSettings.Load(path) : HostSettings.Parse("{}");
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            throw new PublishException($"{path}: the build settings cannot be read: {e.Message}");
        }
        if (!settings.TryGetString(Mp3KeySetting, out var key) || key.Length == 0)
            throw new PublishException($"{path ?? "(no settings file)"}: the content key \"{Mp3KeySetting}\" is missing; give the settings file with --settings");
        if (key.Any(c => c < 0x20 || c > 0x7E))
            throw new PublishException($"{settings.Source}: the content key \"{Mp3KeySetting}\" must be printable ASCII");
        if (key.Length != 18) _progress.WriteLine($"warning: the content key \"{Mp3KeySetting}\" has {key.Length} characters where 18 are expected");
        _settings = settings;
        return key;
    }

    private HostSettings? _settings;

    // The same settings go to the client: say so when it would refuse what is being published.
    private void WarnOfRefusal()
    {
        if (_settings == null || !ContentSettings.RequiresSignedContent(_settings)) return;
        string where = _options.SettingsPath ?? "the build settings";
        if (_signingKey == null)
            _progress.WriteLine($"warning: {where} has \"{ContentSettings.RequireSignedSetting}\" on: a client with these settings refuses this content unless it is published with --signing-key");
        else if (_settings.TryGetString(ContentSettings.PublicKeySetting, out var pub) && pub.Trim() != ContentSignature.PublicKeyOf(_signingKey))
            _progress.WriteLine($"warning: the signing key is not the pair of \"{ContentSettings.PublicKeySetting}\" in {where}: a client with these settings refuses this content");
    }

    private const string Mp3KeySetting = Resources.Mp3.KeySetting;

    private string? _signingKey;

    private string? ReadSigningKey()
    {
        var path = _options.SigningKeyPath;
        if (path == null) return null;
        try
        {
            var settings = HostSettings.Load(path);
            if (!settings.TryGetString(SigningKeySetting, out var k) || k.Trim().Length == 0)
                throw new PublishException($"{path}: the signing key \"{SigningKeySetting}\" is missing");
            ContentSignature.PublicKeyOf(k);
            return k.Trim();
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or UnauthorizedAccessException or CryptographicException)
        {
            throw new PublishException($"{path}: the signing key cannot be read: {e.Message}");
        }
    }

    private PublishManifest Build(ContentSource source, string key, string staging, PublishManifest? previous)
    {
        var builder = new UnitBuilder(new ScriptCompiler(_options.Luajit, _options.KeepDebugInfo), key, _options.Encrypt, _options.Include32BitSet);
        var platform = Path.Combine(staging, _options.Platform);
        var problems = new List<string>();
        var built = new List<BuiltUnit>();
        foreach (var unit in source.Units)
        {
            try
            {
                var b = builder.Build(unit, Path.Combine(platform, unit.ServerFolder));
                built.Add(b);
                _progress.WriteLine($"{Label(unit)}: {b.Files.Count} files, {b.Bytes} bytes");
            }
            catch (PublishException e)
            {
                problems.AddRange(e.Problems);
            }
            foreach (var w in builder.Warnings.Distinct().Order(StringComparer.Ordinal)) _progress.WriteLine("warning: " + w);
            builder.Warnings.Clear();
        }
        if (problems.Count > 0) throw new PublishException(problems.Distinct().ToList());

        var manifest = new PublishManifest { Platform = _options.Platform };
        var contents = new List<string>();
        var lists = new List<string>();
        var zips = new List<string>();
        var sums = new List<string>();
        foreach (var b in built)
        {
            var unit = b.Unit;
            var prefix = _options.Platform + "/" + (unit.ServerFolder.Length == 0 ? "" : unit.ServerFolder + "/");
            contents.AddRange(b.Files.Select(f => prefix + f.Path));
            lists.Add(prefix + UnitBuilder.ListName);
            var listMd5 = Md5(System.Text.Encoding.UTF8.GetBytes(b.ListText));
            var version = Version(unit, listMd5, previous?.Find(unit.ResId));
            var zipEntries = b.Files.Select(f => f.Path).Append(UnitBuilder.ListName);
            if (_signingKey != null)
            {
                // The signature binds the list to its unit and version. Beside the list it also binds an expiry, so a
                // server left on an old publish cannot hold clients on it; the zip's copy has none, so an unchanged
                // unit's zip stays the same bytes from one publish to the next.
                var listBytes = System.Text.Encoding.UTF8.GetBytes(b.ListText);
                File.WriteAllText(Path.Combine(platform, unit.ServerFolder, ListSignatureName),
                    ContentSignature.Create(listBytes, ContentSignature.ListKind, unit.ResId, version, _signingKey));
                lists.Add(prefix + ListSignatureName);
                zipEntries = zipEntries.Append(ListSignatureName);
            }
            var zipRel = _options.Platform + "/" + ZipsFolder + "/" + unit.ZipName;
            var zipPath = Path.Combine(staging, zipRel);
            ContentZip.Write(zipPath, Path.Combine(platform, unit.ServerFolder), unit.ServerFolder, zipEntries);
            if (_signingKey != null)
                File.WriteAllText(Path.Combine(platform, unit.ServerFolder, ListSignatureName),
                    ContentSignature.Create(System.Text.Encoding.UTF8.GetBytes(b.ListText), ContentSignature.ListKind, unit.ResId, version, _signingKey,
                        DateTimeOffset.UtcNow + _options.SignatureLifetime));
            zips.Add(zipRel);
            var zipMd5 = Md5(File.ReadAllBytes(zipPath));
            if (!unit.IsHall)
            {
                var sumRel = _options.Platform + "/" + ZipsFolder + "/Game_" + unit.ResId + ".txt";
                File.WriteAllText(Path.Combine(staging, sumRel), zipMd5);
                sums.Add(sumRel);
            }
            var entry = new ManifestUnit
            {
                ResId = unit.ResId,
                Name = unit.Name,
                ResourceVersion = version,
                Files = b.Files.Count,
                Bytes = b.Bytes,
                ListMd5 = listMd5,
                ZipMd5 = zipMd5,
            };
            if (unit.IsHall) manifest.Hall = entry;
            else manifest.Games.Add(entry);
        }
        manifest.Outputs = contents.Concat(lists).Concat(zips).Concat(sums).ToList();
        var manifestBytes = manifest.ToBytes();
        File.WriteAllBytes(Path.Combine(staging, PublishManifest.FileName), manifestBytes);
        if (_signingKey != null)
            File.WriteAllText(Path.Combine(staging, ManifestSignatureName),
                ContentSignature.Create(manifestBytes, ContentSignature.ManifestKind, 0, manifest.Hall.ResourceVersion, _signingKey));
        return manifest;
    }

    // A version the source fixes wins; otherwise the code goes up by one whenever the unit's list changed.
    private int Version(UnitSource unit, string listMd5, ManifestUnit? before)
    {
        var changed = before == null || before.ListMd5 != listMd5;
        if (unit.Version is { } fixedVersion)
        {
            if (changed && before != null && before.ResourceVersion == fixedVersion)
                _progress.WriteLine($"warning: {Label(unit)} changed but keeps version {fixedVersion}; clients that have it will not update");
            return fixedVersion;
        }
        if (before == null) return 1;
        return changed ? before.ResourceVersion + 1 : before.ResourceVersion;
    }

    private PublishResult Commit(string staging, string output, PublishManifest manifest, PublishManifest? previous)
    {
        var written = new List<string>();
        var unchanged = new List<string>();
        var removed = new List<string>();
        long bytes = 0;
        var last = _signingKey != null ? new[] { PublishManifest.FileName, ManifestSignatureName } : new[] { PublishManifest.FileName };
        // A publish without a key leaves no signature of an earlier one behind.
        if (_signingKey == null && File.Exists(Path.Combine(output, ManifestSignatureName))) File.Delete(Path.Combine(output, ManifestSignatureName));
        foreach (var rel in manifest.Outputs.Concat(last))
        {
            var from = Path.Combine(staging, rel);
            var to = Path.Combine(output, rel);
            var size = new FileInfo(from).Length;
            if (File.Exists(to) && SameBytes(from, to))
            {
                unchanged.Add(rel);
                continue;
            }
            var existed = File.Exists(to);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Move(from, to, overwrite: true);
            written.Add(rel);
            bytes += size;
            _progress.WriteLine($"  {(existed ? "updated" : "added  ")} {rel} ({size} bytes)");
        }
        var now = new HashSet<string>(manifest.Outputs, StringComparer.Ordinal);
        foreach (var rel in previous?.Outputs ?? new List<string>())
        {
            if (now.Contains(rel) || !IsInside(output, rel)) continue;
            var path = Path.Combine(output, rel);
            if (!File.Exists(path)) continue;
            File.Delete(path);
            removed.Add(rel);
            _progress.WriteLine($"  removed {rel}");
            RemoveEmptyFolders(Path.GetDirectoryName(path)!, output);
        }
        _progress.WriteLine($"published {manifest.Outputs.Count + 1} files: {written.Count} written ({bytes} bytes), {unchanged.Count} unchanged, {removed.Count} removed; hall version {manifest.Hall.ResourceVersion}"
            + string.Concat(manifest.Games.Select(g => $", Game_{g.ResId} version {g.ResourceVersion}")));
        return new PublishResult(manifest, written, unchanged, removed, bytes);
    }

    // Only files the previous manifest named, and only inside the output, are ever deleted.
    private static bool IsInside(string output, string rel)
    {
        var full = Path.GetFullPath(Path.Combine(output, rel));
        return full.StartsWith(output.TrimEnd('/') + "/", StringComparison.Ordinal);
    }

    private static bool IsWithin(string path, string folder) =>
        path == folder || path.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal);

    private static void RemoveEmptyFolders(string dir, string output)
    {
        var stop = Path.GetFullPath(output).TrimEnd('/');
        while (dir.Length > stop.Length && dir.StartsWith(stop + "/", StringComparison.Ordinal) && Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any())
        {
            Directory.Delete(dir);
            dir = Path.GetDirectoryName(dir)!;
        }
    }

    private static bool SameBytes(string a, string b)
    {
        var fa = new FileInfo(a);
        var fb = new FileInfo(b);
        if (fa.Length != fb.Length) return false;
        return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }

    private static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    private static string Label(UnitSource unit) => unit.IsHall ? "hall" : $"Game_{unit.ResId} ({unit.Name})";
}
