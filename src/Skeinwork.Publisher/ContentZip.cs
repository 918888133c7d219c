using ICSharpCode.SharpZipLib.Zip;

namespace Skeinwork.Publisher;

/// <summary>
/// Writes a unit's zip: the hall's files at the root, a sub-game's under "Game_N/", each unit's list inside.
/// Entries go in name order with one fixed time, so the same files always give the same bytes and the same zip
/// checksum: a publish that changes nothing in a unit does not make clients download its zip again.
/// </summary>
public static class ContentZip
{
    private static readonly DateTime EntryTime = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <param name="unitFolder">The staged unit folder.</param>
    /// <param name="topFolder">"" for the hall, "Game_N" for a sub-game.</param>
    /// <param name="entries">Paths inside the unit folder, "/"-separated.</param>
    public static void Write(string destination, string unitFolder, string topFolder, IEnumerable<string> entries)
    {
        var prefix = topFolder.Length == 0 ? "" : topFolder + "/";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
        using var zip = new ZipOutputStream(new FileStream(destination, FileMode.Create, FileAccess.Write));
        zip.SetLevel(9);
        foreach (var rel in entries.OrderBy(e => e, StringComparer.Ordinal))
        {
            var data = File.ReadAllBytes(Path.Combine(unitFolder, rel));
            var entry = new ZipEntry(prefix + rel)
            {
                DateTime = EntryTime,
                Size = data.Length,
                Crc = System.IO.Hashing.Crc32.HashToUInt32(data),
                IsUnicodeText = true,
            };
            zip.PutNextEntry(entry);
            zip.Write(data, 0, data.Length);
            zip.CloseEntry();
        }
        zip.Finish();
    }
}
