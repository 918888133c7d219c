namespace Skeinwork.Protocol;

/// <summary>Forward-only reader over DER bytes; running off the end throws <see cref="FormatException"/>.</summary>
internal sealed class DerReader
{
    private readonly byte[] _data;
    private int _pos;

    public DerReader(byte[] data) => _data = data;

    public bool AtEnd => _pos >= _data.Length;

    public byte ReadByte()
    {
        if (_pos >= _data.Length) throw new FormatException("key data ends too early");
        return _data[_pos++];
    }

    /// <summary>Two bytes, the first as the low byte (so 30 82 reads as 0x8230).</summary>
    public ushort ReadUInt16()
    {
        var lo = ReadByte();
        var hi = ReadByte();
        return (ushort)(lo | hi << 8);
    }

    /// <summary>A big-endian length of the given byte count.</summary>
    public int ReadBigEndian(int byteCount)
    {
        var v = 0;
        for (var i = 0; i < byteCount; i++) v = v << 8 | ReadByte();
        return v;
    }

    public byte[] ReadBytes(int count)
    {
        if (count < 0 || count > _data.Length - _pos) throw new FormatException("key data ends too early");
        var r = _data.AsSpan(_pos, count).ToArray();
        _pos += count;
        return r;
    }

    public bool Matches(ReadOnlySpan<byte> expected)
    {
        if (_data.Length - _pos < expected.Length) return false;
        if (!_data.AsSpan(_pos, expected.Length).SequenceEqual(expected)) return false;
        _pos += expected.Length;
        return true;
    }
}
