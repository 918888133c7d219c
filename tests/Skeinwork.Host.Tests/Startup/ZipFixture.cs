using ICSharpCode.SharpZipLib.Zip;

namespace Skeinwork.Host.Tests.Startup;

/// <summary>Writes test archives with exactly the entry names given (no cleaning), stored or deflated.</summary>
internal static class ZipFixture
{
    public static void Write(string path, bool stored, params (string Name, byte[] Data)[] entries)
    {
        using var zip = new ZipOutputStream(File.Create(path));
        foreach (var (name, data) in entries)
        {
            var entry = new ZipEntry(name) { CompressionMethod = stored ? CompressionMethod.Stored : CompressionMethod.Deflated };
            if (stored)
            {
                var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
                crc.Update(data);
                entry.Size = data.Length;
                entry.Crc = crc.Value;
            }
            zip.PutNextEntry(entry);
            zip.Write(data, 0, data.Length);
            zip.CloseEntry();
        }
    }

    /// <summary>A stored archive written byte by byte, so that names reach the file exactly as given (the
    /// library's writer cleans rooted names).</summary>
    public static void WriteRaw(string path, params (string Name, byte[] Data)[] entries)
    {
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        var central = new MemoryStream();
        using var c = new BinaryWriter(central);
        foreach (var (name, data) in entries)
        {
            var nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
            var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
            crc.Update(data);
            var offset = (uint)file.Position;
            w.Write(0x04034b50u); w.Write((ushort)20); w.Write((ushort)0x0800); w.Write((ushort)0);
            w.Write(0u); w.Write((uint)crc.Value); w.Write((uint)data.Length); w.Write((uint)data.Length);
            w.Write((ushort)nameBytes.Length); w.Write((ushort)0); w.Write(nameBytes); w.Write(data);
            c.Write(0x02014b50u); c.Write((ushort)20); c.Write((ushort)20); c.Write((ushort)0x0800); c.Write((ushort)0);
            c.Write(0u); c.Write((uint)crc.Value); c.Write((uint)data.Length); c.Write((uint)data.Length);
            c.Write((ushort)nameBytes.Length); c.Write((ushort)0); c.Write((ushort)0); c.Write((ushort)0); c.Write((ushort)0);
            c.Write(0u); c.Write(offset); c.Write(nameBytes);
        }
        c.Flush();
        var start = (uint)file.Position;
        w.Write(central.ToArray());
        w.Write(0x06054b50u); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)entries.Length); w.Write((ushort)entries.Length);
        w.Write((uint)central.Length); w.Write(start); w.Write((ushort)0);
    }

    public static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    public static byte[] Noise(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>Every file below the folder, as paths relative to it with "/".</summary>
    public static List<string> Tree(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
}
