using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Skeinwork.Engine.Logging;
using Skeinwork.Util;

namespace Skeinwork.Startup;

/// <summary>
/// Installs a unit's content zip: every file is checked against the checksum list inside the zip (size and MD5)
/// and written beside its target, then renamed into place; nothing is read past the size the list gives, so a zip
/// that inflates beyond it (a zip bomb) is refused. The unit's saved list is removed first and written last, so an
/// installation that fails or is interrupted leaves the unit not installed, never half trusted.
/// </summary>
public static class ZipInstaller
{
    private const int BufferSize = 256 * 1024;
    private const long MaxListBytes = 64L << 20;

    /// <summary>
    /// Extracts <paramref name="zipPath"/> below <paramref name="dirPath"/> without its last component (the content
    /// root). Null when the unit is installed, else why not. <paramref name="localVersion"/> is the version installed
    /// now, below which a signed list is refused.
    /// </summary>
    public static string? Install(string zipPath, string dirPath, int resID, int localVersion = -1)
    {
        var root = Path.GetDirectoryName(dirPath);
        if (string.IsNullOrEmpty(root)) return "target folder has no parent component: " + dirPath;
        var prefix = resID == 0 ? "" : "Game_" + resID + "/";
        var unitFolder = Path.Combine(root, prefix);
        Directory.CreateDirectory(unitFolder);
        var savedList = Path.Combine(unitFolder, UnitRecords.ListName);
        int signedVersion = -1;
        try
        {
            using var file = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
            using var zip = new ZipArchive(file, ZipArchiveMode.Read);
            var listEntry = zip.GetEntry(prefix + UnitRecords.ListName);
            byte[]? listBytes = listEntry == null ? null : ReadSmall(listEntry);
            if (listBytes != null)
            {
                var signature = zip.GetEntry(prefix + UnitRecords.ListName + ContentSignature.Suffix);
                var trust = ListTrust.Check(listBytes, signature == null ? null : Encoding.UTF8.GetString(ReadSmall(signature)), resID, localVersion,
                    out signedVersion, contentRoot: root);
                if (trust != null) return trust;
            }
            else if (ContentSettings.RequireSignedContent)
            {
                return "the zip carries no signed checksum list";
            }

            // From here on the unit is not installed until everything is in place.
            SafeFile.TryDelete(savedList);
            UnitRecords.DropJournal(unitFolder);
            string? error = listBytes != null
                ? ExtractListed(zip, zipPath, prefix, unitFolder, listBytes)
                : ExtractUnlisted(zip, root);
            if (error != null) return error;
            if (listBytes != null) SafeFile.WriteAllBytes(savedList, listBytes);
            ListTrust.NoteInstalled(root, resID, signedVersion);
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "the zip cannot be read: " + e.Message;
        }
    }

    private static byte[] ReadSmall(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxListBytes) throw new InvalidDataException(entry.FullName + " is too large for a checksum list");
        using var s = entry.Open();
        using var ms = new MemoryStream((int)entry.Length);
        CopyBounded(s, ms, MaxListBytes, null);
        return ms.ToArray();
    }

    private static string? ExtractListed(ZipArchive zip, string zipPath, string prefix, string unitFolder, byte[] listBytes)
    {
        var records = new Dictionary<string, ChecksumRecord>(StringComparer.Ordinal);
        foreach (var r in ChecksumList.Parse(Encoding.UTF8.GetString(listBytes)))
        {
            if (SafeFile.ResolveInside(unitFolder, r.Path) == null) return "the zip's list names a path outside its folder: " + r.Path;
            if (!records.TryAdd(r.Path, r)) return "the zip's list names " + r.Path + " twice";
        }
        var work = new List<(int Index, string Target, ChecksumRecord Record)>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var entries = zip.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var name = entry.FullName;
            if (name.Length == 0 || name.EndsWith('/')) continue;
            if (!name.StartsWith(prefix, StringComparison.Ordinal))
            {
                Log.Warning("zip entry outside its unit skipped: " + name);
                continue;
            }
            var rel = name[prefix.Length..];
            if (rel == UnitRecords.ListName || rel == UnitRecords.ListName + ContentSignature.Suffix) continue;
            if (!records.TryGetValue(rel, out var r))
            {
                Log.Warning("zip entry not in its list skipped: " + name);
                continue;
            }
            if (entry.IsEncrypted) return name + " is encrypted";
            if (!done.Add(rel)) return "the zip holds " + name + " twice";
            work.Add((i, SafeFile.ResolveInside(unitFolder, rel)!, r));
        }
        foreach (var path in records.Keys)
            if (!done.Contains(path)) return "the zip lacks " + path + ", which its list names";

        // A few readers side by side, each with its own view of the archive: inflating and hashing are the cost.
        int readers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        if (work.Count < 64) readers = 1;
        int next = -1;
        string? failure = null;
        void Read()
        {
            using var file = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
            using var archive = new ZipArchive(file, ZipArchiveMode.Read);
            var mine = archive.Entries;
            var buffer = new byte[BufferSize];
            int i;
            while (Volatile.Read(ref failure) == null && (i = Interlocked.Increment(ref next)) < work.Count)
            {
                var (index, target, r) = work[i];
                var entry = mine[index];
                var error = ExtractOne(entry, target, r.Size > 0 ? r.Size : entry.Length, r.Md5, buffer);
                if (error != null) Interlocked.CompareExchange(ref failure, entry.FullName + ": " + error, null);
            }
        }
        var tasks = Enumerable.Range(0, readers).Select(_ => Task.Run(Read)).ToArray();
        try
        {
            Task.WaitAll(tasks);
        }
        catch (AggregateException e)
        {
            return e.InnerExceptions[0].Message;
        }
        return failure;
    }

    // A zip without a list: each entry is bounded by the size the zip declares for it and checked by its CRC.
    private static string? ExtractUnlisted(ZipArchive zip, string root)
    {
        long total = 0;
        foreach (var e in zip.Entries) total += e.Length;
        var bound = ContentSettings.MaxUnlistedZipBytes;
        if (total > bound) return $"the zip would extract to {total} bytes, over the bound of {bound}";
        var buffer = new byte[BufferSize];
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            if (name.Length == 0 || name.EndsWith('/')) continue;
            var target = SafeFile.ResolveInside(root, name.Replace(':', '$'));
            if (target == null)
            {
                Log.Warning("zip entry outside the target folder skipped: " + name);
                continue;
            }
            if (entry.IsEncrypted) return name + " is encrypted";
            var error = ExtractOne(entry, target, entry.Length, null, buffer, entry.Crc32);
            if (error != null) return name + ": " + error;
        }
        return null;
    }

    private static string? ExtractOne(ZipArchiveEntry entry, string target, long size, string? md5, byte[] buffer, uint? crc = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + SafeFile.TempSuffix;
        try
        {
            using var hash = md5 != null ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
            var crc32 = crc != null ? new System.IO.Hashing.Crc32() : null;
            long written;
            using (var input = entry.Open())
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                if (size > 0) output.SetLength(size);
                written = CopyBounded(input, output, size, (b, n) =>
                {
                    hash?.AppendData(b, 0, n);
                    crc32?.Append(new ReadOnlySpan<byte>(b, 0, n));
                }, buffer);
                if (written != size) return $"{written} bytes where {size} were expected";
            }
            if (hash != null)
            {
                var got = Convert.ToHexStringLower(hash.GetHashAndReset());
                if (!string.Equals(got, md5, StringComparison.OrdinalIgnoreCase)) return $"MD5 {got} where the list says {md5}";
            }
            if (crc32 != null && crc32.GetCurrentHashAsUInt32() != crc) return "fails its CRC check";
            File.Move(temp, target, overwrite: true);
            temp = null;
            return null;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
        finally
        {
            if (temp != null) SafeFile.TryDelete(temp);
        }
    }

    /// <summary>Copies at most <paramref name="limit"/> bytes; one byte more is an error (the entry inflates past its size).</summary>
    private static long CopyBounded(Stream input, Stream output, long limit, Action<byte[], int>? observe, byte[]? buffer = null)
    {
        buffer ??= new byte[BufferSize];
        long total = 0;
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            if (total > limit) throw new InvalidDataException($"inflates past the {limit} bytes it may hold");
            observe?.Invoke(buffer, n);
            output.Write(buffer, 0, n);
        }
        return total;
    }
}
