using Skeinwork.Engine.Logging;
using Skeinwork.Framework;
using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

public class FrameReceiverTests
{
    private readonly Queue<ReceiveMsgQueue> _queue = new();
    private readonly object _lock = new();

    private FrameReceiver NewReceiver(uint bound = FrameReceiver.DefaultMaxBodyLength) => new(_queue, _lock, bound);

    private static byte[] Frame(uint msgId, byte type, params byte[] body)
    {
        var frame = new byte[10 + body.Length];
        DataParse.Write(new TCP_HeadNew(msgId, type, 0, (uint)body.Length), frame);
        body.CopyTo(frame, 10);
        return frame;
    }

    private static byte[] Body(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + seed)).ToArray();

    /// <summary>Three frames back to back: a header-only one, a small one and one longer than a read's leftover.</summary>
    private static (byte[] Stream, (uint Id, byte[]? Body)[] Frames) SampleStream()
    {
        var frames = new (uint, byte[]?)[] { (7, null), (1001, [1, 2, 3]), (21000, Body(300, 5)) };
        var stream = frames.SelectMany(f => Frame(f.Item1, 0, f.Item2 ?? [])).ToArray();
        return (stream, frames);
    }

    private void AssertQueued((uint Id, byte[]? Body)[] expected)
    {
        Assert.Equal(expected.Length, _queue.Count);
        foreach (var (id, body) in expected)
        {
            var entry = _queue.Dequeue();
            Assert.Equal(id, DataParse.ReadHead(entry.msgBuffer).MsgId);
            if (body == null)
            {
                Assert.Null(entry.bodyMsgBuffer);
                Assert.Equal(10, entry.msgBuffer.Length);
                Assert.Equal(default, entry.headInfo);
            }
            else
            {
                Assert.Equal(body, entry.bodyMsgBuffer);
                Assert.Equal(new TCP_HeadNew(id, 0, 0, (uint)body.Length), entry.headInfo);
                Assert.Equal(10 + body.Length, entry.msgBuffer.Length);
                // The body area is filled later, on the main thread.
                Assert.All(entry.msgBuffer[10..], b => Assert.Equal(0, b));
            }
        }
    }

    [Fact]
    public void Worked_example_becomes_one_entry()
    {
        var receiver = NewReceiver();
        receiver.Feed(Convert.FromHexString("E903000000000300000001020300"), 13);

        var entry = Assert.Single(_queue);
        Assert.Equal(new TCP_HeadNew(1001, 0, 0, 3), entry.headInfo);
        Assert.Equal(new byte[] { 1, 2, 3 }, entry.bodyMsgBuffer);
        Assert.Equal(0, receiver.CarryOverLength);
    }

    [Fact]
    public void Several_frames_in_one_read_are_queued_in_order_with_nothing_carried()
    {
        var (stream, frames) = SampleStream();
        var receiver = NewReceiver();
        var read = new byte[StateObject.MAX_SIZE];
        stream.CopyTo(read, 0);

        receiver.Feed(read, stream.Length);

        Assert.Equal(0, receiver.CarryOverLength);
        AssertQueued(frames);
    }

    [Fact]
    public void Stream_split_at_every_byte_position_yields_the_same_frames()
    {
        var (stream, frames) = SampleStream();
        for (var cut = 0; cut <= stream.Length; cut++)
        {
            var receiver = NewReceiver();
            receiver.Feed(stream[..cut], cut);
            receiver.Feed(stream[cut..], stream.Length - cut);
            Assert.Equal(0, receiver.CarryOverLength);
            AssertQueued(frames);
        }
    }

    [Fact]
    public void Stream_fed_one_byte_per_read_yields_the_same_frames()
    {
        var (stream, frames) = SampleStream();
        var receiver = NewReceiver();
        foreach (var b in stream) receiver.Feed([b, 0xEE], 1);
        Assert.Equal(0, receiver.CarryOverLength);
        AssertQueued(frames);
    }

    [Fact]
    public void Header_cut_after_three_bytes_is_kept_and_decoded_across_the_seam()
    {
        using var log = new LogCapture();
        var frame = Frame(42, 0, 9, 8, 7);
        var receiver = NewReceiver();

        receiver.Feed(frame[..3], 3);
        Assert.Equal(3, receiver.CarryOverLength);
        Assert.Empty(_queue);
        Assert.DoesNotContain(log.Lines, l => l.Text == "读取到的长度小于包头长度:3");

        receiver.Feed(frame[3..], frame.Length - 3);
        AssertQueued([(42, [9, 8, 7])]);
    }

    [Fact]
    public void Body_spanning_three_reads_is_carried_twice_and_queued_once_whole()
    {
        using var log = new LogCapture();
        var body = Body(100, 1);
        var stream = Frame(1, 0, [5]).Concat(Frame(77, 0, body)).ToArray();
        var receiver = NewReceiver();

        // First read: a whole frame, then 20 bytes of the next one; the read holds fewer bytes than that body.
        receiver.Feed(stream[..31], 31);
        Assert.Single(_queue);
        Assert.Equal(20, receiver.CarryOverLength);
        Assert.DoesNotContain(log.Lines, l => l.Text == "77消息体长度为100,但读取到的数据为31!");

        // Second read: more bytes at hand than the body length, yet the body still ends beyond them.
        receiver.Feed(stream[31..116], 85);
        Assert.Equal(105, receiver.CarryOverLength);
        Assert.DoesNotContain(log.Lines, l => l.Text == "消息被截断,不继续读取!");

        receiver.Feed(stream[116..], stream.Length - 116);
        Assert.Equal(0, receiver.CarryOverLength);
        AssertQueued([(1, [5]), (77, body)]);
    }

    [Fact]
    public void Header_announcing_a_body_above_the_bound_fails_the_read_and_keeps_nothing()
    {
        var receiver = NewReceiver(bound: 1000);
        var ok = Frame(3, 0, [1]);
        var huge = new byte[10];
        DataParse.Write(new TCP_HeadNew(4, 0, 0, 1001), huge);
        var read = ok.Concat(huge).Concat(new byte[50]).ToArray();

        var e = Assert.Throws<InvalidDataException>(() => receiver.Feed(read, read.Length));
        Assert.Contains("1001", e.Message);
        Assert.Equal(0, receiver.CarryOverLength);
        AssertQueued([(3, [1])]);

        // A body at the bound itself is fine.
        var atBound = Frame(5, 0, Body(1000, 3));
        NewReceiver(bound: 1000).Feed(atBound, atBound.Length);
        Assert.Single(_queue);
    }

    [Fact]
    public void Oversize_header_is_caught_even_when_it_arrives_in_pieces()
    {
        var receiver = NewReceiver(bound: 64);
        var huge = new byte[10];
        DataParse.Write(new TCP_HeadNew(4, 0, 0, uint.MaxValue), huge);
        receiver.Feed(huge[..6], 6);
        Assert.Throws<InvalidDataException>(() => receiver.Feed(huge[6..], 4));
        Assert.Equal(0, receiver.CarryOverLength);
    }

    [Theory]
    [InlineData("{}", FrameReceiver.DefaultMaxBodyLength)]
    [InlineData("{\"MaxFrameBodyLength\":4096}", 4096u)]
    [InlineData("{\"MaxFrameBodyLength\":0}", 0u)]
    public void Body_bound_comes_from_the_settings(string json, uint expected)
    {
        Assert.Equal(expected, FrameReceiver.MaxBodyLengthFromSettings(HostSettings.Parse(json)));
    }

    [Theory]
    [InlineData("{\"MaxFrameBodyLength\":-1}")]
    [InlineData("{\"MaxFrameBodyLength\":4294967296}")]
    [InlineData("{\"MaxFrameBodyLength\":\"lots\"}")]
    public void Bad_body_bound_setting_is_refused(string json)
    {
        var e = Assert.Throws<FormatException>(() => FrameReceiver.MaxBodyLengthFromSettings(HostSettings.Parse(json)));
        Assert.Contains("MaxFrameBodyLength", e.Message);
    }

    [Fact]
    public void Reset_drops_an_unfinished_frame()
    {
        var receiver = NewReceiver();
        var frame = Frame(9, 0, [1, 2, 3, 4]);
        receiver.Feed(frame[..12], 12);
        Assert.Equal(12, receiver.CarryOverLength);

        receiver.Reset();
        var next = Frame(10, 0, [6]);
        receiver.Feed(next, next.Length);
        AssertQueued([(10, [6])]);
    }
}
