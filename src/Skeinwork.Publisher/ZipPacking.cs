using ICSharpCode.SharpZipLib.Zip;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;

namespace Skeinwork.Publisher;

/// <summary>
/// Packing operations that lay content zips out as the client extracts them: a sub-game's files under "Game_" + N,
/// the hall's at the root.
/// </summary>
public static class ZipPacking
{
    /// <summary>Build setting holding the password of encrypted archives made by <see cref="ZipDirectory"/>.</summary>
    public const string PasswordSetting = "ZipPassword";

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
            var entryName = (prefix + Path.GetFileName(item)).Replace('\\', '/');
            if (folderLog != null) Log.Info("file path:" + entryName);
            var entry = new ZipEntry(entryName)
            {
                DateTime = DateTime.Now,
                Size = data.Length,
                Crc = System.IO.Hashing.Crc32.HashToUInt32(data),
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
