using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using ICSharpCode.SharpZipLib.Checksum;

namespace Skeinwork.Operator;

/// <summary>Players' avatars the operator draws itself: a PNG per player, the same picture for the same number.</summary>
public static class AvatarImages
{
    public const int Size = 64;

    /// <summary>A symmetric five-by-five pattern in a colour taken from the player's number, on a light ground.</summary>
    public static byte[] Png(int player)
    {
        uint h = Mix((uint)player);
        byte r = (byte)(60 + (h & 0x7F)), g = (byte)(60 + ((h >> 8) & 0x7F)), b = (byte)(60 + ((h >> 16) & 0x7F));
        var rgba = new byte[Size * Size * 4];
        const int cell = Size / 8;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int cx = x / cell - 1, cy = y / cell - 1;
                bool inside = cx is >= 0 and < 6 && cy is >= 0 and < 6;
                int col = cx < 3 ? cx : 5 - cx; // mirrored left to right
                bool on = inside && ((h >> ((cy * 3 + col) % 24 + 8)) & 1) == 1;
                int i = (y * Size + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = on ? (r, g, b, (byte)255) : ((byte)240, (byte)240, (byte)236, (byte)255);
            }
        }
        return Encode(Size, Size, rgba);
    }

    // A well-spread hash of the number, so that neighbouring players look unlike.
    private static uint Mix(uint x)
    {
        x = unchecked((x ^ (x >> 16)) * 0x7FEB352Du);
        x = unchecked((x ^ (x >> 15)) * 0x846CA68Bu);
        return x ^ (x >> 16);
    }

    /// <summary>An 8-bit RGBA PNG of the pixels (rows from the top).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new Crc32();
        crc.Update(new ArraySegment<byte>(head, 4, 4));
        crc.Update(data);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, (uint)crc.Value);
        s.Write(tail);
    }
}
