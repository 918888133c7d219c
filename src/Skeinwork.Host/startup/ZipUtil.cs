using ICSharpCode.SharpZipLib.Zip;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Startup;

/// <summary>
/// Extraction of a zip whatever its layout, keeping what reads of a damaged one. Content zips are installed by
/// <see cref="ZipInstaller"/>, which checks their signed list; the packing side is the publisher's ZipPacking.
/// </summary>
public static class ZipUtil
{
    // Far above the 2 KB chunks of old: fewer calls, the same bytes.
    private const int BufferSize = 256 * 1024;

    /// <summary>
    /// Extracts the zip below <paramref name="dirpath"/> without its last path component (for "D/" that is D).
    /// Never throws: an error is logged and ends the extraction, keeping the files already written. Each file is
    /// written beside its target and renamed into place when complete, so a damaged entry leaves no partial file.
    /// Entries that would land outside the target folder are skipped with a warning. An archive whose directory
    /// reads and that holds no encrypted entry goes through .NET's own reader; any other (a truncated archive, say)
    /// is read front to back, so the entries before the damage are still written.
    /// </summary>
    /// <returns>True when every entry was read; false when the extraction ended on an error.</returns>
    public static bool UnzipFile(string path, string dirpath)
    {
        System.IO.Compression.ZipArchive? archive = null;
        try
        {
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            try
            {
                archive = new System.IO.Compression.ZipArchive(file, System.IO.Compression.ZipArchiveMode.Read);
                if (archive.Entries.Any(e => e.IsEncrypted))
                {
                    archive.Dispose();
                    archive = null;
                }
            }
            catch (InvalidDataException)
            {
                file.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The streaming reader meets the same error and reports it.
        }
        if (archive == null) return Extract(path, dirpath, StreamedEntries(path), ownStreams: false);
        using (archive)
            return Extract(path, dirpath, archive.Entries.Select(e => (e.FullName, (Func<Stream>)e.Open, e.Length, (long?)e.Crc32)), ownStreams: true);
    }

    // Front to back: a truncated archive still yields the entries before the damage.
    private static IEnumerable<(string Name, Func<Stream> Open, long Size, long? Crc)> StreamedEntries(string path)
    {
        using var input = new ZipInputStream(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16));
        ZipEntry? entry;
        while ((entry = input.GetNextEntry()) != null)
            yield return (entry.Name, () => input, entry.Size, entry.HasCrc ? entry.Crc : null);
    }

    private static bool Extract(string path, string dirpath, IEnumerable<(string Name, Func<Stream> Open, long Size, long? Crc)> entries, bool ownStreams)
    {
        string? temp = null;
        try
        {
            var (root, fullRoot) = Roots(dirpath);
            var buffer = new byte[BufferSize];
            foreach (var (name, open, size, expectedCrc) in entries)
            {
                var target = TargetOf(name, root, fullRoot, path);
                if (target == null) continue;
                temp = Path.GetDirectoryName(target) + "/." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
                var input = open();
                try
                {
                    using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
                    if (size > 0) output.SetLength(size);
                    // One pass computes the CRC while the bytes go to the file; nothing past a known size is read. The
                    // readers end quietly when an archive stops mid-entry, hence the checks of length and CRC here.
                    var crc = new System.IO.Hashing.Crc32();
                    long written = 0;
                    int read;
                    while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        written += read;
                        if (size >= 0 && written > size) throw new ZipException($"entry {name} inflates past its {size} bytes");
                        output.Write(buffer, 0, read);
                        crc.Append(new ReadOnlySpan<byte>(buffer, 0, read));
                    }
                    if (size >= 0 && written != size) throw new ZipException($"entry {name} is truncated: {written} of {size} bytes");
                    if (expectedCrc is { } c && crc.GetCurrentHashAsUInt32() != c) throw new ZipException($"entry {name} fails its CRC check");
                }
                finally
                {
                    if (ownStreams) input.Dispose();
                }
                File.Move(temp, target, true);
                temp = null;
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Info("解压出错!! ex:" + ex);
            if (temp != null) TryDelete(temp);
            return false;
        }
    }

    private static (string Root, string FullRoot) Roots(string dirpath)
    {
        var root = Path.GetDirectoryName(dirpath);
        if (string.IsNullOrEmpty(root)) throw new ArgumentException("target folder has no parent component: " + dirpath, nameof(dirpath));
        var fullRoot = Path.GetFullPath(root);
        if (!fullRoot.EndsWith(Path.DirectorySeparatorChar)) fullRoot += Path.DirectorySeparatorChar;
        return (root, fullRoot);
    }

    /// <summary>Where an entry goes, its folder created; null for folder entries and entries that would leave the root.</summary>
    private static string? TargetOf(string name, string root, string fullRoot, string zipPath)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var cut = name.LastIndexOfAny(['/', '\\']);
        var folderPart = cut < 0 ? "" : name[..cut];
        var fileName = cut < 0 ? name : name[(cut + 1)..];
        if (fileName.Length == 0) return null;
        if (!IsSafeEntry(name, folderPart, fileName))
        {
            Log.Warning("UnzipFile: skipped entry outside the target folder: " + name + " (" + zipPath + ")");
            return null;
        }
        var folder = folderPart.Length == 0
            ? root
            : root + "/" + folderPart.Replace(':', '$').Replace('\\', '/');
        var target = folder + "/" + fileName;
        if (!Path.GetFullPath(target).StartsWith(fullRoot, StringComparison.Ordinal))
        {
            Log.Warning("UnzipFile: skipped entry outside the target folder: " + name + " (" + zipPath + ")");
            return null;
        }
        Directory.CreateDirectory(folder);
        return target;
    }

    // Parent references and rooted names would write outside the target folder.
    private static bool IsSafeEntry(string name, string folderPart, string fileName)
    {
        if (name[0] == '/' || name[0] == '\\') return false;
        if (fileName is "." or "..") return false;
        foreach (var part in folderPart.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex)
        {
            Log.Warning("UnzipFile: could not remove the unfinished file " + file + ": " + ex.Message);
        }
    }
}
