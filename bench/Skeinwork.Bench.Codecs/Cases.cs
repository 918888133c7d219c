using System.Diagnostics;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Bench.Codecs;

/// <summary>
/// One measured case, run in a process of its own: the first call (cold: JIT, tables, first allocations) and the
/// median of the warm calls, in milliseconds.
/// </summary>
public static class Cases
{
    /// <summary>Each case with its baseline, the library's first: CRC-32 of extracted entries and the screenshot JPEG.</summary>
    public static readonly (string Name, string Baseline)[] Pairs =
    [
        ("crc-hashing", "crc-sharpziplib"),
        ("jpeg-stb", "jpeg-handwritten"),
    ];

    private const int EntryBytes = 128 * 1024;
    private const int EntryCount = 400;
    private const int ChunkBytes = 256 * 1024;

    public static (double ColdMs, double WarmMs, string Note) Run(string name)
    {
        Action work = name switch
        {
            "crc-hashing" => CrcWork((b, at, n) => { var c = new System.IO.Hashing.Crc32(); c.Append(new ReadOnlySpan<byte>(b, at, n)); return c.GetCurrentHashAsUInt32(); }),
            "crc-sharpziplib" => CrcWork((b, at, n) => { var c = new ICSharpCode.SharpZipLib.Checksum.Crc32(); c.Update(new ArraySegment<byte>(b, at, n)); return (uint)c.Value; }),
            "jpeg-stb" => JpegWork(img => JpegEncoder.Encode(img)),
            "jpeg-handwritten" => JpegWork(img => HandWrittenJpeg.Encode(img)),
            _ => throw new ArgumentException("unknown case " + name),
        };
        var watch = Stopwatch.StartNew();
        work();
        var cold = watch.Elapsed.TotalMilliseconds;
        // Warm: after two seconds of calls, once the runtime has compiled the hot paths at full optimisation.
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < 2) work();
        var warm = new List<double>();
        for (var i = 0; i < 15; i++)
        {
            watch.Restart();
            work();
            warm.Add(watch.Elapsed.TotalMilliseconds);
        }
        warm.Sort();
        var note = name.StartsWith("jpeg") ? $"{_jpegBytes} bytes" : $"{EntryCount} entries of {EntryBytes / 1024} KiB";
        return (cold, warm[warm.Count / 2], note);
    }

    private static long _jpegBytes;

    // The checksum of a content zip's entries, as the extraction computes it while writing each one out.
    private static Action CrcWork(Func<byte[], int, int, uint> crc)
    {
        var data = new byte[EntryBytes * EntryCount];
        new Random(20270103).NextBytes(data);
        return () =>
        {
            uint sum = 0;
            for (var e = 0; e < EntryCount; e++)
                for (var at = 0; at < EntryBytes; at += ChunkBytes)
                    sum ^= crc(data, e * EntryBytes + at, Math.Min(ChunkBytes, EntryBytes - at));
            GC.KeepAlive(sum);
        };
    }

    // A 1280x720 screenshot-like frame: flat panels, gradients and text-sized detail, at the default quality.
    private static Action JpegWork(Func<DecodedImage, byte[]> encode)
    {
        const int w = 1280, h = 720;
        var rgba = new byte[w * h * 4];
        var rng = new Random(7);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                var panel = (x / 160 + y / 120) % 3;
                var detail = ((x / 3) ^ (y / 5)) % 7 == 0 ? 60 : 0;
                rgba[i] = (byte)(panel == 0 ? x * 255 / w : 40 + detail);
                rgba[i + 1] = (byte)(panel == 1 ? y * 255 / h : 90 + detail);
                rgba[i + 2] = (byte)(panel == 2 ? 200 : rng.Next(30) + detail);
                rgba[i + 3] = 255;
            }
        }
        var image = new DecodedImage(w, h, rgba);
        return () => _jpegBytes = encode(image).Length;
    }
}
