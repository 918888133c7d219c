using System.Buffers.Binary;

namespace Skeinwork.Lua.Pb;

/// <summary>Reads the protobuf wire format from a span; every read checks the bounds.</summary>
public ref struct PbReader
{
    public const int WireVarint = 0;
    public const int WireFixed64 = 1;
    public const int WireBytes = 2;
    public const int WireStartGroup = 3;
    public const int WireEndGroup = 4;
    public const int WireFixed32 = 5;

    private readonly ReadOnlySpan<byte> _data;
    private readonly int _base;
    /// <summary>
    /// Index of the next unread byte within the span. It can be set by the caller to start in the
    /// middle, as PbSliceModule does for enter().
    /// </summary>
    public int Pos;

    /// <param name="baseOffset">Where this span starts in the outermost data, for error offsets.</param>
    public PbReader(ReadOnlySpan<byte> data, int baseOffset = 0)
    {
        _data = data;
        _base = baseOffset;
        Pos = 0;
    }

    public readonly bool AtEnd => Pos >= _data.Length;
    public readonly int Remaining => _data.Length - Pos;
    public readonly int Offset => _base + Pos;
    public readonly int BaseOffset => _base;

    public ulong ReadVarint()
    {
        ulong v = 0;
        int start = Pos;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (Pos >= _data.Length)
                throw new PbTruncatedException($"truncated varint at offset {_base + start + 1}");
            byte b = _data[Pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new PbTruncatedException($"invalid varint at offset {_base + start + 1}");
    }

    /// <summary>Reads a field tag; false, with the cursor where it was, when the data ends inside it or it is past 32 bits.</summary>
    public bool TryReadTag(out uint tag)
    {
        ulong v = 0;
        int p = Pos;
        for (int shift = 0; shift < 35 && p < _data.Length; shift += 7)
        {
            byte b = _data[p++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                tag = (uint)v;
                if (v > uint.MaxValue) return false;
                Pos = p;
                return true;
            }
        }
        tag = 0;
        return false;
    }

    public uint ReadFixed32()
    {
        if (Remaining < 4) throw new PbTruncatedException($"truncated fixed32 at offset {Offset + 1}");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(Pos, 4));
        Pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (Remaining < 8) throw new PbTruncatedException($"truncated fixed64 at offset {Offset + 1}");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data.Slice(Pos, 8));
        Pos += 8;
        return v;
    }

    /// <summary>Reads a length prefix and returns the bytes it covers; <paramref name="start"/> is their offset.</summary>
    public ReadOnlySpan<byte> ReadLengthDelimited(out int start)
    {
        int at = Offset;
        ulong len = ReadVarint();
        if (len > (ulong)Remaining)
            throw new PbTruncatedException($"un-finished bytes (len {len} at offset {at + 1})");
        start = Offset;
        var s = _data.Slice(Pos, (int)len);
        Pos += (int)len;
        return s;
    }

    public ReadOnlySpan<byte> ReadRaw(int count)
    {
        if (count < 0 || count > Remaining)
            throw new PbTruncatedException($"truncated data at offset {Offset + 1}: {count} bytes wanted, {Remaining} left");
        var s = _data.Slice(Pos, count);
        Pos += count;
        return s;
    }

    /// <summary>
    /// How many values of one field follow one another from the cursor, which stands at the first value after its
    /// tag: that one, and each next one under the same tag. Counting stops at malformed data and at
    /// <paramref name="limit"/>; the cursor does not move.
    /// </summary>
    public readonly int CountRun(uint tag, int limit)
    {
        var c = this;
        int wt = (int)(tag & 7), num = (int)(tag >> 3);
        int n = 0;
        try
        {
            while (n < limit)
            {
                c.Skip(wt, num);
                n++;
                if (!c.TryReadTag(out uint next) || next != tag) break;
            }
        }
        catch (PbException) { /* the decode itself reports what is wrong there */ }
        return Math.Max(n, 1);
    }

    /// <summary>Skips one value of the given wire type (groups included, nesting bounded).</summary>
    public void Skip(int wireType, int number, int depth = 0)
    {
        switch (wireType)
        {
            case WireVarint: ReadVarint(); break;
            case WireFixed64: ReadRaw(8); break;
            case WireFixed32: ReadRaw(4); break;
            case WireBytes: ReadLengthDelimited(out _); break;
            case WireStartGroup:
                if (depth >= PbLimits.MaxDepth) throw new PbException("groups nested too deeply");
                while (true)
                {
                    if (AtEnd) throw new PbTruncatedException($"unfinished group {number} at offset {Offset + 1}");
                    ulong tag = ReadVarint();
                    int wt = (int)(tag & 7);
                    int num = (int)(tag >> 3);
                    if (wt == WireEndGroup)
                    {
                        if (num != number) throw new PbException($"mismatched end of group {number} at offset {Offset}");
                        return;
                    }
                    Skip(wt, num, depth + 1);
                }
            default:
                throw new PbException($"invalid wire type {wireType} at offset {Offset}");
        }
    }
}
