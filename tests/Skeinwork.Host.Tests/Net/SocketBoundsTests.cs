using System.Diagnostics;
using System.Net.Sockets;
using Skeinwork.Engine.Logging;
using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

/// <summary>Peers that flood the client, never read from it, or close at once.</summary>
[Collection(SettingsCollection.Name)]
public sealed class SocketBoundsTests : IDisposable
{
    private const string Scripts = """
        floodCount, floodNext, floodBad = 0, 30001, nil
        Flood = {
          DataHandler = function(id, nobody, body)
            if id ~= floodNext then floodBad = floodBad or ('got ' .. id .. ' expected ' .. floodNext) end
            floodNext = id + 1
            floodCount = floodCount + 1
            local x = 0
            for i = 1, 300 do x = x + i end
          end,
        }
        """;

    private readonly SocketClientHarness _h = new(Scripts);
    private readonly SocketClientPeer _peer = new();

    public void Dispose()
    {
        _h.Dispose();
        _peer.Dispose();
    }

    private static byte[] Frame(uint id, int bodyLength)
    {
        var f = new byte[TCP_HeadNew.Size + bodyLength];
        DataParse.Write(new TCP_HeadNew(id, 0, 0, (uint)bodyLength), f);
        for (int i = TCP_HeadNew.Size; i < f.Length; i++) f[i] = (byte)i;
        return f;
    }

    [Fact]
    public void A_flood_of_small_frames_is_delivered_in_order_within_the_frame_budget_and_the_queue_bound()
    {
        const int Frames = 120_000;
        var client = _h.AddClient();
        client.LuaScriptName = "Flood";
        client.DeliveryBudgetMilliseconds = 4;
        client.MaxReceiveQueueBytes = 256 * 1024;
        client.ConnectSocket("127.0.0.1", _peer.Port);
        var s = _peer.Accept();
        var flood = new Thread(() =>
        {
            var batch = new List<byte>();
            // Above the game range, so every frame goes to the one module.
            for (uint id = 30001; id <= 30000 + Frames; id++)
            {
                batch.AddRange(Frame(id, 1));
                if (batch.Count >= 64 * 1024 || id == 30000 + Frames)
                {
                    s.Send(batch.ToArray());
                    batch.Clear();
                }
            }
        });
        flood.Start();

        // One read may pass the bound before reading pauses: at most a read's worth of one-byte frames.
        long readSlack = (client.MAX_SIZE / 11 + 1) * (11L + FrameReceiver.EntryOverhead);
        double longest = 0;
        long mostQueued = 0;
        int frames = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while ((double)_h.Eval("floodCount")! < Frames)
        {
            Assert.True(DateTime.UtcNow < deadline, "the flood was not delivered in time: " + _h.Eval("floodCount"));
            var sw = Stopwatch.StartNew();
            _h.Step();
            longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
            mostQueued = Math.Max(mostQueued, client.QueuedReceiveBytes);
            frames++;
        }
        Assert.True(flood.Join(TimeSpan.FromSeconds(20)));
        Assert.Null(_h.Eval("floodBad"));
        Assert.InRange(mostQueued, 0, client.MaxReceiveQueueBytes + readSlack);
        // Spread over many frames, none of them stalled by the whole flood (scheduling noise allowed for).
        Assert.True(frames > 10, "delivered in " + frames + " frames");
        Assert.True(longest < 250, "longest frame " + longest + " ms");
        Assert.True(client.Connected);
    }

    [Fact]
    public void A_peer_that_never_reads_closes_the_link_once_the_send_bound_is_reached()
    {
        using var log = new LogCapture();
        var client = _h.AddClient();
        client.MaxSendQueueBytes = 1024 * 1024;
        client.ConnectSocket("127.0.0.1", _peer.Port);
        var s = _peer.Accept();
        s.ReceiveBufferSize = 16 * 1024;
        _h.StepUntil(() => _h.Events().Contains("Network:IsConnected"), "the connect report");
        var body = new byte[32 * 1024];
        long offered = 0, mostPending = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!_h.Events().Contains("Network:OnDisConnect:false"))
        {
            Assert.True(DateTime.UtcNow < deadline, "no close after " + offered + " bytes");
            var b = new ByteBuffer();
            b.WriteBytes(body);
            client.SendCMDNotEncrypt(5, b);
            offered += body.Length;
            mostPending = Math.Max(mostPending, client.PendingSendBytes);
            _h.Step();
        }
        Assert.InRange(mostPending, 0, client.MaxSendQueueBytes);
        Assert.False(client.Connected);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("the peer is not taking what is sent", StringComparison.Ordinal));
        // Kernel buffers take some; the client itself held no more than its bound.
        Assert.True(offered < 64L * 1024 * 1024, "offered " + offered);
    }

    [Fact]
    public void A_peer_closing_before_the_first_frame_is_reported_as_connect_then_close()
    {
        var client = _h.AddClient();
        client.ConnectSocket("127.0.0.1", _peer.Port);
        _peer.Accept().Close();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!client.IsDisConnect)
        {
            Assert.True(DateTime.UtcNow < deadline);
            Thread.Sleep(5);
        }
        _h.Step();
        Assert.Equal(["Network:IsConnected", "Network:OnDisConnect:false"], _h.Events());
    }
}
