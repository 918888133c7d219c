using System.Buffers.Binary;
using System.Globalization;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// Addresses of functions a loaded shared library keeps to itself: read from the file's ELF symbol table and
/// placed at the library's load address in this process (from /proc/self/maps). The load address is checked
/// against an exported function first, so a library that does not match its file gives nothing.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>The addresses of <paramref name="names"/> in the loaded library whose file name contains <paramref name="fileName"/>; null when they cannot be found.</summary>
    public static Dictionary<string, nint>? Find(string fileName, string exported, nint exportedAddress, params string[] names)
    {
        try
        {
            var (path, loadBase) = Mapping(fileName);
            if (path == null) return null;
            var wanted = new HashSet<string>(names) { exported };
            var values = ReadSymbols(File.ReadAllBytes(path), wanted);
            if (!values.TryGetValue(exported, out var check) || loadBase + (nint)check != exportedAddress) return null;
            var found = new Dictionary<string, nint>();
            foreach (var n in names)
            {
                if (!values.TryGetValue(n, out var v) || v == 0) return null;
                found[n] = loadBase + (nint)v;
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static (string? Path, nint Base) Mapping(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !Path.GetFileName(parts[5]).Contains(fileName, StringComparison.Ordinal)) continue;
            if (long.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture) != 0) continue;
            var start = long.Parse(parts[0].Split('-')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return (parts[5].Trim(), (nint)start);
        }
        return (null, 0);
    }

    private static Dictionary<string, ulong> ReadSymbols(byte[] elf, HashSet<string> wanted)
    {
        var result = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return result;
        var span = elf.AsSpan();
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span[(int)(shoff + (ulong)(i * shentsize))..];
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != 2) continue; // the full symbol table, local symbols included
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strSh = span[(int)(shoff + (ulong)(link * shentsize))..];
            ulong strOff = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (ulong s = 0; s + entsize <= size; s += entsize)
            {
                var sym = span[(int)(off + s)..];
                uint nameOff = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                byte info = sym[4];
                if ((info & 0xF) != 2) continue; // functions only
                var name = span[(int)(strOff + nameOff)..];
                int end = name.IndexOf((byte)0);
                var text = System.Text.Encoding.ASCII.GetString(name[..end]);
                if (wanted.Contains(text)) result[text] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return result;
    }
}
