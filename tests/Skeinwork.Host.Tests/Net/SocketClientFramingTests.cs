using Skeinwork.Engine.Logging;
using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

/// <summary>Cutting the stream into frames, end to end through a real loopback socket and a Lua "DataHandler".</summary>
[Collection(SettingsCollection.Name)]
public sealed class SocketClientFramingTests : IDisposable
{
    private readonly SocketClientHarness _h = new();
    private readonly SocketClientPeer _peer = new();

    public void Dispose()
    {
        _h.Dispose();
        _peer.Dispose();
    }

    private SocketClient Connect(int readSize = StateObject.MAX_SIZE, uint bound = FrameReceiver.DefaultMaxBodyLength)
    {
        var client = _h.AddClient();
        client.MAX_SIZE = readSize;
        client.MaxBodyLength = bound;
        client.ConnectSocket("127.0.0.1", _peer.Port);
        _peer.Accept();
        _h.StepUntil(() => _h.Events().Contains("Network:IsConnected"), "the connect report");
        return client;
    }

    private static byte[] Body(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 13 + seed)).ToArray();

    public static TheoryData<string, int[], (uint Id, byte[]? Body)[], string[]> Cases() => new()
    {
        // Cut points into the stream; each piece is sent once the client has taken the one before.
        { "two frames in one read", [], [(1001, [1, 2, 3]), (1002, [4, 5])], [] },
        // A 10-byte frame and then 3 bytes of the next header.
        { "header cut after 3 bytes", [13], [(7, null), (8, [9, 9, 9])], ["读取到的长度小于包头长度:13"] },
        // 40 bytes in three pieces: the body first outgrows everything at hand, then ends past the second piece.
        { "body needing three reads", [16, 32], [(9, Body(30, 1))], ["9消息体长度为30,但读取到的数据为16!", "消息被截断,不继续读取!"] },
        // 11 + 12 bytes complete, then 17 bytes of a 50-byte frame.
        { "unfinished frame after complete ones", [40], [(1, [1]), (2, [2, 2]), (3, Body(40, 3))], ["消息被截断,不继续读取!"] },
        { "empty body", [], [(5, null), (6, [])], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_arrive_whole_and_in_order(string name, int[] cuts, (uint Id, byte[]? Body)[] frames, string[] notLogged)
    {
        using var log = new LogCapture();
        var client = Connect();
        var stream = frames.SelectMany(f => SocketClientPeer.Frame(f.Id, 0, f.Body)).ToArray();
        var ends = new List<int>();
        var at = 0;
        foreach (var f in frames) ends.Add(at += 10 + (f.Body?.Length ?? 0));

        var from = 0;
        foreach (var cut in cuts.Append(stream.Length))
        {
            _peer.Send(stream[from..cut]);
            var complete = ends.Count(e => e <= cut);
            var carried = cut - (complete == 0 ? 0 : ends[complete - 1]);
            _h.StepUntil(() => _h.ReceivedCount == complete && client.PendingReceiveBytes == carried, $"{name}: the piece ending at {cut}");
            from = cut;
        }

        var expected = frames.Select(f => SocketClientHarness.Record("Network", f.Id, f.Body is { Length: > 0 } ? f.Body : null));
        Assert.Equal(expected, _h.Received());
        // A read that ends inside a frame is how a stream arrives: no line for it, let alone an error per read.
        foreach (var line in notLogged) Assert.DoesNotContain(log.Lines, l => l.Text == line);
    }

    [Fact]
    public void Random_frames_written_in_random_pieces_come_back_once_and_in_order()
    {
        var rng = new Random(5150);
        var client = Connect(readSize: 97);
        var frames = Enumerable.Range(0, 150).Select(i => ((uint)rng.Next(1, 20000), rng.Next(4) == 0 ? null : Body(rng.Next(1, 300), i))).ToArray();
        var stream = frames.SelectMany(f => SocketClientPeer.Frame(f.Item1, 0, f.Item2)).ToArray();
        for (var offset = 0; offset < stream.Length;)
        {
            var n = Math.Min(stream.Length - offset, rng.Next(1, 200));
            _peer.Send(stream.AsSpan(offset, n).ToArray());
            offset += n;
        }

        _h.StepUntil(() => _h.ReceivedCount >= frames.Length, "every frame");
        Assert.Equal(frames.Select(f => SocketClientHarness.Record("Network", f.Item1, f.Item2)), _h.Received());
        Assert.Equal(0, client.PendingReceiveBytes);
    }

    [Fact]
    public void A_peer_sending_a_byte_a_millisecond_writes_no_line_per_read()
    {
        using var log = new LogCapture();
        var client = Connect();
        var frames = new[] { ((uint)21, Body(60, 2)), ((uint)22, Body(25, 4)) };
        var stream = frames.SelectMany(f => SocketClientPeer.Frame(f.Item1, 0, f.Item2)).ToArray();
        foreach (var b in stream)
        {
            _peer.Send([b]);
            Thread.Sleep(1);
            _h.Step();
        }

        _h.StepUntil(() => _h.ReceivedCount == frames.Length, "both dripped frames");
        Assert.Equal(frames.Select(f => SocketClientHarness.Record("Network", f.Item1, f.Item2)), _h.Received());
        Assert.Equal(0, client.PendingReceiveBytes);
        // Other tests may log meanwhile: only the socket's and the frame cutter's lines count.
        string[] ours = ["SocketClient", "消息", "包头"];
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning && ours.Any(o => l.Text.Contains(o, StringComparison.Ordinal)));
    }

    [Fact]
    public void Frames_far_larger_than_a_read_are_gathered_whole()
    {
        var client = Connect();
        _h.Run("""
            sums = {}
            hooks.Network = function(id, nobody, body)
              local s = 0
              for i = 1, #body do s = (s * 31 + body:byte(i)) % 2147483647 end
              sums[#sums + 1] = #body .. ':' .. string.format('%d', s)
            end
            """);
        var rng = new Random(12);
        var bodies = Enumerable.Range(0, 12).Select(i => { var b = new byte[rng.Next(1, 200_000)]; rng.NextBytes(b); return b; }).ToArray();
        _peer.Send(bodies.Select((b, i) => SocketClientPeer.Frame((uint)i, 0, b)));

        _h.StepUntil(() => _h.ReceivedCount == bodies.Length, "every large frame");
        var expected = bodies.Select(b => b.Length + ":" + b.Aggregate(0L, (s, x) => (s * 31 + x) % 2147483647));
        Assert.Equal(expected, ((string)_h.Eval("table.concat(sums, ',')")!).Split(','));
        Assert.Equal(0, client.PendingReceiveBytes);
    }

    [Fact]
    public void Random_bytes_never_hold_more_than_the_bound_and_end_in_a_close()
    {
        const uint bound = 4096;
        var rng = new Random(77);
        var client = Connect(readSize: 1000, bound: bound);
        var closed = false;
        for (var i = 0; i < 400 && !closed; i++)
        {
            var junk = new byte[rng.Next(1, 2000)];
            rng.NextBytes(junk);
            try
            {
                _peer.Send(junk);
            }
            catch (System.Net.Sockets.SocketException)
            {
                closed = true;
            }
            _h.Step();
            Assert.InRange(client.PendingReceiveBytes, 0, (int)bound + TCP_HeadNew.Size);
            closed |= _h.Events().Contains("Network:OnDisConnect:false");
        }
        // Random headers announce huge bodies almost at once; the stream is then dropped as untrustworthy.
        _h.StepUntil(() => _h.Events().Contains("Network:OnDisConnect:false"), "the close after a header above the bound");
        Assert.False(client.Connected);
    }

    [Fact]
    public void Header_above_the_bound_closes_through_the_read_failure_path()
    {
        using var log = new LogCapture();
        var client = Connect(bound: 1000);
        _peer.Send(SocketClientPeer.Frame(10, 0, [1]).Concat(SocketClientPeer.Frame(11, 0, new byte[1001])).ToArray());

        _h.StepUntil(() => _h.Events().Contains("Network:OnDisConnect:false"), "the close");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("SocketClient   ReceiveCallback:", StringComparison.Ordinal) && l.Text.Contains("1001"));
        Assert.False(client.Connected);
        Assert.True(_peer.SeesClosed());
    }
}
