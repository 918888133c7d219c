using System.Buffers.Binary;

namespace Skeinwork.Lua.Pb;

/// <summary>A growable byte buffer that writes the protobuf wire format.</summary>
public sealed class PbWriter
{
    // Lua strings and our buffers stay well below this; beyond it something is looping.
    public const int MaxLength = 1 << 30;

    private byte[] _buf;
    private int _len;

    // Pinned, so the address pb.unsafe.touserdata hands out stays put until the buffer grows.
    public PbWriter(int capacity = 256) => _buf = GC.AllocateUninitializedArray<byte>(Math.Max(16, capacity), pinned: true);

    /// <summary>Where the bytes are; valid until the next write that grows the buffer.</summary>
    public unsafe IntPtr Address => (IntPtr)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _buf[0]);

    public int Length => _len;
    public ReadOnlySpan<byte> Written => new(_buf, 0, _len);

    public void Reset() => _len = 0;

    /// <summary>Empties the buffer and lets go of a large one, so one huge message does not pin its memory.</summary>
    public void ResetAndTrim(int keep = 1 << 20)
    {
        _len = 0;
        if (_buf.Length > keep) _buf = GC.AllocateUninitializedArray<byte>(1024, pinned: true);
    }

    /// <summary>Drops everything after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => _len = Math.Clamp(length, 0, _len);

    private void Grow(int extra)
    {
        long need = (long)_len + extra;
        if (need > MaxLength) throw new PbException("buffer too large");
        int size = _buf.Length;
        while (size < need) size = (int)Math.Min((long)size * 2, MaxLength);
        var bigger = GC.AllocateUninitializedArray<byte>(size, pinned: true);
        Buffer.BlockCopy(_buf, 0, bigger, 0, _len);
        _buf = bigger;
    }

    public void WriteByte(byte b)
    {
        if (_len == _buf.Length) Grow(1);
        _buf[_len++] = b;
    }

    public void WriteVarint(ulong v)
    {
        if (_buf.Length - _len < 10) Grow(10);
        var buf = _buf;
        int p = _len;
        while (v >= 0x80)
        {
            buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buf[p++] = (byte)v;
        _len = p;
    }

    public void WriteTag(int number, int wireType) => WriteVarint(((ulong)(uint)number << 3) | (uint)wireType);

    public void WriteFixed32(uint v)
    {
        if (_buf.Length - _len < 4) Grow(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_len), v);
        _len += 4;
    }

    public void WriteFixed64(ulong v)
    {
        if (_buf.Length - _len < 8) Grow(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_len), v);
        _len += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> data)
    {
        if (_buf.Length - _len < data.Length) Grow(data.Length);
        data.CopyTo(_buf.AsSpan(_len));
        _len += data.Length;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> data)
    {
        WriteVarint((ulong)data.Length);
        WriteBytes(data);
    }

    /// <summary>Reserves one byte for a length prefix; pair with <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        WriteByte(0);
        return _len;
    }

    /// <summary>Writes the length of everything since <see cref="BeginLength"/>, moving the body when it needs more bytes.</summary>
    public void EndLength(int mark)
    {
        int bodyLen = _len - mark;
        if (bodyLen < 0x80)
        {
            _buf[mark - 1] = (byte)bodyLen;
            return;
        }
        int lenBytes = VarintSize((ulong)bodyLen);
        int shift = lenBytes - 1;
        if (_buf.Length - _len < shift) Grow(shift);
        Buffer.BlockCopy(_buf, mark, _buf, mark + shift, bodyLen);
        int p = mark - 1;
        ulong v = (ulong)bodyLen;
        while (v >= 0x80)
        {
            _buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[p] = (byte)v;
        _len += shift;
    }

    /// <summary>Puts the length of everything from <paramref name="at"/> on in front of it, as a varint.</summary>
    public void InsertLength(int at)
    {
        if (at < 0 || at > _len) throw new PbException($"length offset {at + 1} out of the buffer's {_len} bytes");
        int bodyLen = _len - at;
        int lenBytes = VarintSize((ulong)bodyLen);
        if (_buf.Length - _len < lenBytes) Grow(lenBytes);
        Buffer.BlockCopy(_buf, at, _buf, at + lenBytes, bodyLen);
        int p = at;
        ulong v = (ulong)bodyLen;
        while (v >= 0x80)
        {
            _buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[p] = (byte)v;
        _len += lenBytes;
    }

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }
}
