using BenchmarkDotNet.Attributes;
using Skeinwork.Engine.Logging;
using Skeinwork.Net;

namespace Skeinwork.Bench.Net;

/// <summary>Builds 1,000 frames of 256-byte bodies, plain against scrambled, and cuts and decodes them again.</summary>
[MemoryDiagnoser]
public class FrameScrambleBenchmark
{
    private const int Frames = 1000;
    private const int BodyLength = 256;

    private SendMsgQueue[] _entries = [];
    private byte[] _plainStream = [];
    private byte[] _scrambledStream = [];
    private readonly Queue<ReceiveMsgQueue> _queue = new();
    private readonly ByteArrays _staging = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var map = Enumerable.Range(0, 256).ToArray();
        new Random(7).Shuffle(map);
        DataAnalyzer.Setup(new ScramblerTables(map, null, 107, 241), null);
        var body = Enumerable.Range(0, BodyLength).Select(i => (byte)(i * 13)).ToArray();
        _entries = Enumerable.Range(0, Frames).Select(i => new SendMsgQueue(1000 + i, body, 6)).ToArray();
        _plainStream = Enumerable.Range(0, Frames).SelectMany(i => DataAnalyzer.EncryptMsgBuffer(new SendMsgQueue(i, body, 0))!).ToArray();
        _scrambledStream = Enumerable.Range(0, Frames).SelectMany(i => DataAnalyzer.EncryptMsgBuffer(new SendMsgQueue(i, body, 6))!).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int EncodePlain() => Encode(0);

    [Benchmark]
    public int EncodeScrambled() => Encode(6);

    [Benchmark]
    public int ReceivePlain() => Receive(_plainStream);

    [Benchmark]
    public int ReceiveScrambled() => Receive(_scrambledStream);

    private int Encode(byte type)
    {
        var total = 0;
        foreach (var e in _entries)
        {
            e.encryptType = type;
            total += DataAnalyzer.EncryptMsgBuffer(e)!.Length;
        }
        return total;
    }

    /// <summary>Feeds the stream in reads of 16384 bytes, then completes every frame as the main thread would.</summary>
    private int Receive(byte[] stream)
    {
        var receiver = new FrameReceiver(_queue, _queue, FrameReceiver.DefaultMaxBodyLength);
        var read = new byte[StateObject.MAX_SIZE];
        for (var offset = 0; offset < stream.Length; offset += read.Length)
        {
            var n = Math.Min(read.Length, stream.Length - offset);
            Buffer.BlockCopy(stream, offset, read, 0, n);
            receiver.Feed(read, n);
        }
        var total = 0;
        while (_queue.TryDequeue(out var entry))
        {
            DataAnalyzer.CompleteFrame(entry, _staging);
            total += entry.msgBuffer.Length;
        }
        return total;
    }
}
