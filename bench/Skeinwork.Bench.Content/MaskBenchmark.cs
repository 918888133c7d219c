using BenchmarkDotNet.Attributes;
using Skeinwork.Resources;

namespace Skeinwork.Bench.Content;

/// <summary>The bundle mask over 64 MB in place beside a plain copy of 64 MB.</summary>
[MemoryDiagnoser]
[Config(typeof(ShortBenchConfig))]
public class MaskBenchmark
{
    private const int Size = 64 * 1024 * 1024;

    // Same shape as the content key: 18 printable ASCII characters.
    private const string Key = "b3nch-K3y_0f=18chr";

    private byte[] _data = [];
    private byte[] _copy = [];

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Size];
        _copy = new byte[Size];
        new Random(7).NextBytes(_data);
    }

    [Benchmark(Baseline = true, Description = "copy 64 MB")]
    public void Copy() => _data.AsSpan().CopyTo(_copy);

    [Benchmark(Description = "Mp3.ABWav 64 MB")]
    public byte[] Mask() => Mp3.ABWav(_data, Key);

    /// <summary>The byte-at-a-time loop the mask used before, for comparison.</summary>
    [Benchmark(Description = "byte loop 64 MB")]
    public byte[] ByteLoop()
    {
        var k = System.Text.Encoding.UTF8.GetBytes(Key);
        var data = _data;
        for (int i = 0, j = 0; i < data.Length; i++)
        {
            data[i] ^= k[j];
            if (++j == k.Length) j = 0;
        }
        return data;
    }
}
