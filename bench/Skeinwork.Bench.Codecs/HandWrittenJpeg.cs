using Skeinwork.Engine.Rendering;

namespace Skeinwork.Bench.Codecs;

/// <summary>
/// The engine's earlier hand-written JPEG (JFIF) writer, kept here as the baseline of the encoder benchmark:
/// YCbCr without subsampling, the standard quantisation tables scaled by quality, and the standard Huffman tables.
/// </summary>
public static class HandWrittenJpeg
{
    public const int DefaultQuality = 75;

    private static readonly int[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    };

    private static readonly byte[] LumaQuant =
    {
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    };

    private static readonly byte[] ChromaQuant =
    {
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    };

    private static readonly byte[] DcLumaBits = { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
    private static readonly byte[] DcChromaBits = { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
    private static readonly byte[] DcValues = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
    private static readonly byte[] AcLumaBits = { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
    private static readonly byte[] AcChromaBits = { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };

    private static readonly byte[] AcLumaValues =
    {
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    };

    private static readonly byte[] AcChromaValues =
    {
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    };

    private static readonly float[] Cos = BuildCos();

    private static float[] BuildCos()
    {
        var c = new float[64];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                c[x * 8 + u] = MathF.Cos((2 * x + 1) * u * MathF.PI / 16f) * (u == 0 ? MathF.Sqrt(0.5f) : 1f) * 0.5f;
        return c;
    }

    /// <summary>Encodes RGBA pixels (rows from the top; alpha dropped) at a quality from 1 to 100.</summary>
    public static byte[] Encode(DecodedImage image, int quality = DefaultQuality)
    {
        if (image.Width <= 0 || image.Height <= 0 || image.Width > 65535 || image.Height > 65535)
            throw new ArgumentException($"a JPEG cannot be {image.Width}x{image.Height}", nameof(image));
        if (image.Rgba.Length < image.Width * image.Height * 4) throw new ArgumentException("too few pixels for the size", nameof(image));
        quality = Math.Clamp(quality, 1, 100);
        var qy = Scale(LumaQuant, quality);
        var qc = Scale(ChromaQuant, quality);
        var dcY = Codes(DcLumaBits, DcValues);
        var acY = Codes(AcLumaBits, AcLumaValues);
        var dcC = Codes(DcChromaBits, DcValues);
        var acC = Codes(AcChromaBits, AcChromaValues);

        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0 });
        WriteQuant(ms, 0, qy);
        WriteQuant(ms, 1, qc);
        ms.Write(new byte[] { 0xFF, 0xC0, 0, 17, 8, (byte)(image.Height >> 8), (byte)image.Height, (byte)(image.Width >> 8), (byte)image.Width, 3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1 });
        WriteHuffman(ms, 0x00, DcLumaBits, DcValues);
        WriteHuffman(ms, 0x10, AcLumaBits, AcLumaValues);
        WriteHuffman(ms, 0x01, DcChromaBits, DcValues);
        WriteHuffman(ms, 0x11, AcChromaBits, AcChromaValues);
        ms.Write(new byte[] { 0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0 });

        var bits = new BitWriter(ms);
        var y = new float[64];
        var cb = new float[64];
        var cr = new float[64];
        int prevY = 0, prevCb = 0, prevCr = 0;
        var px = image.Rgba;
        for (int by = 0; by < image.Height; by += 8)
        {
            for (int bx = 0; bx < image.Width; bx += 8)
            {
                for (int j = 0; j < 8; j++)
                {
                    int sy = Math.Min(by + j, image.Height - 1);
                    for (int i = 0; i < 8; i++)
                    {
                        int sx = Math.Min(bx + i, image.Width - 1);
                        int at = (sy * image.Width + sx) * 4;
                        float r = px[at], g = px[at + 1], b = px[at + 2];
                        y[j * 8 + i] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        cb[j * 8 + i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        cr[j * 8 + i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                }
                prevY = Block(bits, y, qy, prevY, dcY, acY);
                prevCb = Block(bits, cb, qc, prevCb, dcC, acC);
                prevCr = Block(bits, cr, qc, prevCr, dcC, acC);
            }
        }
        bits.Flush();
        ms.Write(new byte[] { 0xFF, 0xD9 });
        return ms.ToArray();
    }

    private static byte[] Scale(byte[] table, int quality)
    {
        int s = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var q = new byte[64];
        for (int i = 0; i < 64; i++) q[i] = (byte)Math.Clamp((table[i] * s + 50) / 100, 1, 255);
        return q;
    }

    private static void WriteQuant(Stream s, int id, byte[] q)
    {
        s.Write(new byte[] { 0xFF, 0xDB, 0, 67, (byte)id });
        for (int i = 0; i < 64; i++) s.WriteByte(q[ZigZag[i]]);
    }

    private static void WriteHuffman(Stream s, int classAndId, byte[] bits, byte[] values)
    {
        int len = 2 + 1 + 16 + values.Length;
        s.Write(new byte[] { 0xFF, 0xC4, (byte)(len >> 8), (byte)len, (byte)classAndId });
        s.Write(bits);
        s.Write(values);
    }

    private static (int Code, int Length)[] Codes(byte[] bits, byte[] values)
    {
        var table = new (int, int)[256];
        int code = 0, k = 0;
        for (int len = 1; len <= 16; len++)
        {
            for (int i = 0; i < bits[len - 1]; i++) table[values[k++]] = (code++, len);
            code <<= 1;
        }
        return table;
    }

    private static int Block(BitWriter bits, float[] data, byte[] quant, int prevDc, (int Code, int Length)[] dc, (int Code, int Length)[] ac)
    {
        Span<float> tmp = stackalloc float[64];
        Span<int> coef = stackalloc int[64];
        // Rows, then columns.
        for (int row = 0; row < 8; row++)
            for (int u = 0; u < 8; u++)
            {
                float sum = 0;
                for (int x = 0; x < 8; x++) sum += data[row * 8 + x] * Cos[x * 8 + u];
                tmp[row * 8 + u] = sum;
            }
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++)
            {
                float sum = 0;
                for (int yy = 0; yy < 8; yy++) sum += tmp[yy * 8 + u] * Cos[yy * 8 + v];
                int z = v * 8 + u;
                coef[z] = (int)MathF.Round(sum / quant[z]);
            }
        int diff = coef[0] - prevDc;
        int cat = Category(diff);
        bits.Write(dc[cat].Code, dc[cat].Length);
        if (cat > 0) bits.Write(Amplitude(diff, cat), cat);
        int run = 0;
        for (int i = 1; i < 64; i++)
        {
            int c = coef[ZigZag[i]];
            if (c == 0)
            {
                run++;
                continue;
            }
            while (run > 15)
            {
                bits.Write(ac[0xF0].Code, ac[0xF0].Length);
                run -= 16;
            }
            int s = Category(c);
            int sym = (run << 4) | s;
            bits.Write(ac[sym].Code, ac[sym].Length);
            bits.Write(Amplitude(c, s), s);
            run = 0;
        }
        if (run > 0) bits.Write(ac[0].Code, ac[0].Length);
        return coef[0];
    }

    private static int Category(int v)
    {
        v = Math.Abs(v);
        int n = 0;
        while (v > 0)
        {
            n++;
            v >>= 1;
        }
        return n;
    }

    private static int Amplitude(int v, int cat) => v >= 0 ? v : v + (1 << cat) - 1;

    private sealed class BitWriter
    {
        private readonly Stream _s;
        private int _acc;
        private int _count;

        public BitWriter(Stream s) => _s = s;

        public void Write(int code, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((code >> i) & 1);
                if (++_count == 8) Emit();
            }
        }

        private void Emit()
        {
            _s.WriteByte((byte)_acc);
            if (_acc == 0xFF) _s.WriteByte(0);
            _acc = 0;
            _count = 0;
        }

        public void Flush()
        {
            // Pad with ones.
            while (_count != 0) Write(1, 1);
        }
    }
}
