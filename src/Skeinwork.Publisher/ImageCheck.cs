using System.Buffers.Binary;
using System.IO.Compression;

namespace Skeinwork.Publisher;

/// <summary>
/// Checks that an image file is a whole PNG or JPEG before it goes into a bundle: PNG chunks with their CRCs, a
/// sane header and image data that inflates to exactly the rows the header promises; JPEG segments up to a frame
/// header with a size, a scan and the end marker.
/// </summary>
public static class ImageCheck
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSide = 16384;

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The format ("png" or "jpg") and size; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static (string Format, int Width, int Height) Check(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length >= 8 && data.AsSpan(0, 8).SequenceEqual(PngSignature)) return CheckPng(data);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8) return CheckJpeg(data);
        throw new FormatException("not a PNG or JPEG image (unknown signature)");
    }

    private static (string, int, int) CheckPng(byte[] b)
    {
        int pos = 8, width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        bool header = false, end = false;
        using var idat = new MemoryStream();
        while (pos < b.Length)
        {
            if (pos + 12 > b.Length) throw new FormatException($"PNG cut short inside a chunk header at byte {pos}");
            var length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos));
            if (length > int.MaxValue || pos + 12 + (long)length > b.Length) throw new FormatException($"PNG cut short: a chunk at byte {pos} runs past the end");
            var type = System.Text.Encoding.ASCII.GetString(b, pos + 4, 4);
            var body = b.AsSpan(pos + 8, (int)length);
            if (System.IO.Hashing.Crc32.HashToUInt32(b.AsSpan(pos + 4, (int)length + 4)) != BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 8 + (int)length)))
                throw new FormatException($"PNG chunk {type} at byte {pos} fails its CRC check");
            if (!header && type != "IHDR") throw new FormatException("PNG does not start with its IHDR header");
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new FormatException("PNG header has the wrong length");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    header = true;
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    end = true;
                    break;
            }
            pos += 12 + (int)length;
            if (end) break;
        }
        if (!header) throw new FormatException("PNG has no header");
        if (!end) throw new FormatException("PNG cut short: no IEND chunk");
        CheckSize(width, height);
        var channels = colorType switch
        {
            0 when bitDepth is 1 or 2 or 4 or 8 or 16 => 1,
            2 when bitDepth is 8 or 16 => 3,
            3 when bitDepth is 1 or 2 or 4 or 8 => 1,
            4 when bitDepth is 8 or 16 => 2,
            6 when bitDepth is 8 or 16 => 4,
            _ => throw new FormatException($"PNG colour type {colorType} with bit depth {bitDepth} is not valid"),
        };
        if (interlace > 1) throw new FormatException($"PNG interlace method {interlace} is not valid");
        if (idat.Length == 0) throw new FormatException("PNG has no image data");
        var expected = interlace == 0 ? RawBytes(width, height, channels * bitDepth) : Adam7Bytes(width, height, channels * bitDepth);
        idat.Position = 0;
        long got = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var buf = new byte[65536];
            int n;
            while ((n = z.Read(buf, 0, buf.Length)) > 0)
            {
                got += n;
                if (got > expected) break;
            }
        }
        catch (InvalidDataException e)
        {
            throw new FormatException("PNG image data does not inflate: " + e.Message, e);
        }
        if (got != expected) throw new FormatException($"PNG image data holds {(got > expected ? "more" : got.ToString())} bytes where the header needs {expected}");
        return ("png", width, height);
    }

    private static long RawBytes(long w, long h, int bitsPerPixel) => w == 0 || h == 0 ? 0 : h * (1 + (w * bitsPerPixel + 7) / 8);

    private static long Adam7Bytes(int w, int h, int bitsPerPixel)
    {
        (int x0, int y0, int dx, int dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        long total = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            long pw = (w - x0 + dx - 1) / dx, ph = (h - y0 + dy - 1) / dy;
            if (pw > 0 && ph > 0) total += RawBytes(pw, ph, bitsPerPixel);
        }
        return total;
    }

    private static (string, int, int) CheckJpeg(byte[] b)
    {
        int i = 2, width = 0, height = 0;
        bool frame = false;
        while (true)
        {
            if (i + 4 > b.Length) throw new FormatException("JPEG cut short before its image data");
            if (b[i] != 0xFF) throw new FormatException($"JPEG segment expected at byte {i}");
            var marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            if (marker == 0xD9) throw new FormatException("JPEG ends before any image data");
            int len = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 2));
            if (len < 2 || i + 2 + len > b.Length) throw new FormatException($"JPEG cut short: a segment at byte {i} runs past the end");
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (len < 8) throw new FormatException("JPEG frame header is too short");
                height = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 5));
                width = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 7));
                frame = true;
            }
            if (marker == 0xDA)
            {
                if (!frame) throw new FormatException("JPEG scan comes before its frame header");
                break;
            }
            i += 2 + len;
        }
        CheckSize(width, height);
        // The entropy-coded data runs to the end marker; trailing padding after it is tolerated.
        var last = b.AsSpan().LastIndexOf(new byte[] { 0xFF, 0xD9 });
        if (last <= i) throw new FormatException("JPEG cut short: no end marker");
        return ("jpg", width, height);
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new FormatException($"image size {width}x{height} is not positive");
        if (width > MaxSide || height > MaxSide) throw new FormatException($"image size {width}x{height} exceeds {MaxSide} pixels a side");
    }
}
