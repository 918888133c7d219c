using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;

namespace Skeinwork.Startup;

/// <summary>
/// Zip archives: extraction of content zips on the client, and the packing operations the publishing side uses
/// to lay content zips out (a sub-game's files under "Game_" + N, the hall's at the root).
/// </summary>
public static class ZipUtil
{
    /// <summary>Build setting holding the password of encrypted archives made by <see cref="ZipDirectory"/>.</summary>
    public const string PasswordSetting = "ZipPassword";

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

    /// <summary>
    /// Packs the folder tree as <paramref name="ZipedPath"/>/name.zip, each entry named <paramref name="folderName"/>
    /// + "/" + its path inside the tree; with <paramref name="IsEncrypt"/> under the traditional zip password
    /// encryption, the password being the build setting "ZipPassword". The archive appears only when complete.
    /// </summary>
    public static void ZipDirectory(string folderName, string DirectoryToZip, string ZipedPath, string ZipedFileName, bool IsEncrypt)
    {
        if (!Directory.Exists(DirectoryToZip))
            throw new FileNotFoundException("指定的目录: " + DirectoryToZip + " 不存在!");
        var name = string.IsNullOrEmpty(ZipedFileName)
            ? new DirectoryInfo(DirectoryToZip).Name
            : ZipedFileName;
        var password = IsEncrypt ? HostSettings.Current.GetString(PasswordSetting) : null;
        WriteArchive(Path.Combine(ZipedPath, name + ".zip"), zip =>
        {
            if (password != null) zip.Password = password;
            var prefix = string.IsNullOrEmpty(folderName) ? "" : folderName + "/";
            AddTree(zip, DirectoryToZip, prefix, null);
        });
    }

    /// <summary>Packs the folder tree with every entry under the top folder <paramref name="gameFolderName"/>.</summary>
    public static void CreateZip(string sourceFilePath, string destinationZipFilePath, string gameFolderName)
    {
        if (!sourceFilePath.EndsWith(Path.DirectorySeparatorChar)) sourceFilePath += Path.DirectorySeparatorChar;
        if (!Directory.Exists(sourceFilePath)) throw new DirectoryNotFoundException("source folder not found: " + sourceFilePath);
        WriteArchive(destinationZipFilePath, zip =>
        {
            var prefix = string.IsNullOrEmpty(gameFolderName) ? "" : gameFolderName + "/";
            AddTree(zip, sourceFilePath, prefix, "文件夹 file=");
        });
    }

    // Entries carry the current time, the length and the CRC-32; each file is read whole.
    private static void AddTree(ZipOutputStream zip, string folder, string prefix, string? folderLog)
    {
        foreach (var item in Directory.EnumerateFileSystemEntries(folder))
        {
            if (Directory.Exists(item))
            {
                if (folderLog != null) Log.Info(folderLog + item);
                AddTree(zip, item, prefix + Path.GetFileName(item) + "/", folderLog);
                continue;
            }
            var data = File.ReadAllBytes(item);
            var crc = new Crc32();
            crc.Update(data);
            var entryName = (prefix + Path.GetFileName(item)).Replace('\\', '/');
            if (folderLog != null) Log.Info("file path:" + entryName);
            var entry = new ZipEntry(entryName)
            {
                DateTime = DateTime.Now,
                Size = data.Length,
                Crc = crc.Value,
            };
            zip.PutNextEntry(entry);
            zip.Write(data, 0, data.Length);
            zip.CloseEntry();
        }
    }

    // The archive is built beside its destination and renamed over it when finished.
    private static void WriteArchive(string destination, Action<ZipOutputStream> fill)
    {
        var temp = destination + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            using (var zip = new ZipOutputStream(new FileStream(temp, FileMode.CreateNew, FileAccess.Write)))
            {
                zip.SetLevel(9);
                fill(zip);
                zip.Finish();
            }
            File.Move(temp, destination, true);
        }
        catch
        {
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
    }

    /// <summary>Packs the folder with the library's quick-zip facility, filtered by <paramref name="fileFilter"/>.</summary>
    public static void CreateZip(string zipFileName, string sourceDirectory, bool recurse, string fileFilter)
    {
        if (string.IsNullOrEmpty(sourceDirectory)) throw new ArgumentNullException("SourceZipDirectory");
        if (string.IsNullOrEmpty(zipFileName)) throw new ArgumentNullException("TargetZipName");
        if (!Directory.Exists(sourceDirectory)) throw new DirectoryNotFoundException("SourceDirecotry");
        if (Path.GetExtension(zipFileName).ToUpperInvariant() != ".ZIP") throw new ArgumentException("TargetZipName  is not zip");
        new FastZip().CreateZip(zipFileName, sourceDirectory, recurse, fileFilter);
    }

    /// <summary>Extracts the entries matching <paramref name="fileFilter"/> with the library's quick-zip facility,
    /// which refuses entries that climb out of the target folder.</summary>
    public static void ExtractZip(string zipFileName, string targetDirectory, string fileFilter)
    {
        if (string.IsNullOrEmpty(zipFileName)) throw new ArgumentNullException("ZIPFileName");
        if (!File.Exists(zipFileName)) throw new FileNotFoundException("zipFileName", zipFileName);
        if (Path.GetExtension(zipFileName).ToUpperInvariant() != ".ZIP") throw new ArgumentException("ZipFileName is not Zip ");
        new FastZip().ExtractZip(zipFileName, targetDirectory, fileFilter);
    }

    /// <summary>Appends every file of the tree to the list, a folder's files before those of its subfolders.</summary>
    public static void GetFiles(string directory, List<string> files)
    {
        files.AddRange(Directory.GetFiles(directory));
        foreach (var sub in Directory.GetDirectories(directory)) GetFiles(sub, files);
    }
}
