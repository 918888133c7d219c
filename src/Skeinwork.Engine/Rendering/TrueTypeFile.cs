using System.Buffers.Binary;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// The parts of a TrueType/OpenType file that layout needs: which code points it holds, advance widths and
/// vertical metrics. Reads cmap formats 4 and 12, head, hhea, hmtx and maxp.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly Dictionary<int, ushort> _glyphOf = new();
    private readonly ushort[] _advances;

    private TrueTypeFile(string path, byte[] data)
    {
        Path = path;
        var tables = ReadTables(data);
        var head = Table(tables, "head", path);
        var hhea = Table(tables, "hhea", path);
        var hmtx = Table(tables, "hmtx", path);
        var maxp = Table(tables, "maxp", path);
        var cmap = Table(tables, "cmap", path);
        var d = data.AsSpan();
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(d[(head.Offset + 18)..]);
        Ascender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea.Offset + 4)..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea.Offset + 6)..]);
        LineGap = BinaryPrimitives.ReadInt16BigEndian(d[(hhea.Offset + 8)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea.Offset + 34)..]);
        GlyphCount = BinaryPrimitives.ReadUInt16BigEndian(d[(maxp.Offset + 4)..]);
        if (UnitsPerEm == 0 || metrics == 0) throw new InvalidDataException($"font '{path}' has no usable metrics");
        _advances = new ushort[Math.Max(GlyphCount, metrics)];
        for (int i = 0; i < _advances.Length; i++)
        {
            int m = Math.Min(i, metrics - 1);
            int at = hmtx.Offset + m * 4;
            _advances[i] = at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : (ushort)0;
        }
        ReadCmap(d, cmap.Offset, path);
    }

    public string Path { get; }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    public int Descender { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    public int CodePointCount => _glyphOf.Count;

    public static TrueTypeFile Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"font '{path}' cannot be read: {e.Message}", e);
        }
        try
        {
            return new TrueTypeFile(path, data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"font '{path}' is truncated or malformed", e);
        }
    }

    public bool HasGlyph(int codePoint) => _glyphOf.ContainsKey(codePoint);

    /// <summary>Advance width in font units; that of the missing glyph for code points the font lacks.</summary>
    public int AdvanceUnits(int codePoint) => _advances[_glyphOf.GetValueOrDefault(codePoint)];

    private readonly record struct TableEntry(int Offset, int Length);

    private static Dictionary<string, TableEntry> ReadTables(byte[] data)
    {
        var d = data.AsSpan();
        if (data.Length < 12) throw new InvalidDataException("not a font file");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new InvalidDataException("not a TrueType or OpenType font");
        int count = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        var map = new Dictionary<string, TableEntry>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            var name = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 12)..]);
            if (off < 0 || len < 0 || (long)off + len > data.Length) throw new InvalidDataException($"table {name} lies outside the file");
            map[name] = new TableEntry(off, len);
        }
        return map;
    }

    private static TableEntry Table(Dictionary<string, TableEntry> tables, string name, string path) =>
        tables.TryGetValue(name, out var t) ? t : throw new InvalidDataException($"font '{path}' has no {name} table");

    private void ReadCmap(ReadOnlySpan<byte> d, int cmap, string path)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(d[(rec + 2)..]);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[sub..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // A full-range table (format 12) beats a BMP one (format 4).
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = sub;
                bestFormat = format;
            }
        }
        if (best < 0) throw new InvalidDataException($"font '{path}' has no Unicode character map");
        if (bestFormat == 12) ReadFormat12(d, best);
        else ReadFormat4(d, best);
    }

    private void ReadFormat4(ReadOnlySpan<byte> d, int at)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 6)..]);
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + s * 2)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + s * 2)..]);
            int rangeOffsetAt = offsets + s * 2;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d[rangeOffsetAt..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int gAt = rangeOffsetAt + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d[gAt..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && glyph < GlyphCount) _glyphOf[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> d, int at)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 12)..]);
        for (uint g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)g * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            if (end < start || end - start > 0x10FFFF) continue;
            for (uint c = start; c <= end; c++, glyph++)
                if (glyph != 0 && glyph < GlyphCount) _glyphOf[(int)c] = (ushort)glyph;
        }
    }
}
