using System.Buffers.Binary;

namespace Skeinwork.Protocol;

/// <summary>Codec of packed little-endian records; the frame header is the only record the connection carries.</summary>
public static class DataParse
{
    public static byte[] StructToBytes(TCP_HeadNew record)
    {
        var bytes = new byte[TCP_HeadNew.Size];
        Write(record, bytes);
        return bytes;
    }

    /// <summary>Writes the header's 10 bytes at the start of <paramref name="destination"/>.</summary>
    public static void Write(TCP_HeadNew record, Span<byte> destination)
    {
        if (destination.Length < TCP_HeadNew.Size)
            throw new ArgumentException($"a frame header needs {TCP_HeadNew.Size} bytes, the destination has {destination.Length}", nameof(destination));
        BinaryPrimitives.WriteUInt32LittleEndian(destination, record.MsgId);
        destination[4] = record.EncryptType;
        destination[5] = record.CheckCode;
        BinaryPrimitives.WriteUInt32LittleEndian(destination[6..], record.DataLen);
    }

    public static T BytesToStruct<T>(byte[] bytes) where T : struct
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (typeof(T) != typeof(TCP_HeadNew))
            throw new NotSupportedException($"no packed layout is known for {typeof(T).Name}");
        var head = ReadHead(bytes);
        return (T)(object)head;
    }

    /// <summary>Decodes a header from the first 10 bytes of <paramref name="source"/>.</summary>
    public static TCP_HeadNew ReadHead(ReadOnlySpan<byte> source)
    {
        if (source.Length < TCP_HeadNew.Size)
            throw new ArgumentException($"a frame header needs {TCP_HeadNew.Size} bytes, got {source.Length}", nameof(source));
        return new TCP_HeadNew(
            BinaryPrimitives.ReadUInt32LittleEndian(source),
            source[4],
            source[5],
            BinaryPrimitives.ReadUInt32LittleEndian(source[6..]));
    }
}
