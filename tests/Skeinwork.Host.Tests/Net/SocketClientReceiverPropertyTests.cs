using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

/// <summary>The stream cutter fed with exact, random cut points: many streams per run, no sockets.</summary>
public sealed class SocketClientReceiverPropertyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Any_cutting_of_a_random_frame_stream_yields_every_frame_once_in_order(bool headerOnly)
    {
        var rng = new Random(20261223);
        for (var round = 0; round < 50; round++)
        {
            var frames = Enumerable.Range(0, rng.Next(1, 30)).Select(_ =>
            {
                var body = new byte[rng.Next(3) == 0 ? 0 : rng.Next(1, 500)];
                rng.NextBytes(body);
                return ((uint)rng.Next(), body);
            }).ToArray();
            var stream = frames.SelectMany(f => SocketClientPeer.Frame(f.Item1, 0, f.body)).ToArray();
            var queue = new Queue<ReceiveMsgQueue>();
            var receiver = new FrameReceiver(queue, new object(), 1000) { HeaderOnlyEntries = headerOnly };
            var read = new byte[rng.Next(1, 700)];
            for (var offset = 0; offset < stream.Length;)
            {
                var n = Math.Min(stream.Length - offset, rng.Next(1, read.Length + 1));
                stream.AsSpan(offset, n).CopyTo(read);
                receiver.Feed(read, n);
                offset += n;
            }

            Assert.Equal(0, receiver.CarryOverLength);
            Assert.Equal(frames.Length, queue.Count);
            foreach (var (id, body) in frames)
            {
                var entry = queue.Dequeue();
                Assert.Equal(id, DataParse.ReadHead(entry.msgBuffer).MsgId);
                Assert.Equal(body.Length == 0 ? null : body, entry.bodyMsgBuffer);
                Assert.Equal(headerOnly ? 10 : 10 + body.Length, entry.msgBuffer.Length);
            }
        }
    }

    [Fact]
    public void Random_bytes_only_ever_fail_as_untrusted_data_and_carry_less_than_the_bound()
    {
        const uint bound = 2000;
        var rng = new Random(99);
        for (var round = 0; round < 500; round++)
        {
            var queue = new Queue<ReceiveMsgQueue>();
            var receiver = new FrameReceiver(queue, new object(), bound);
            for (var i = 0; i < 50; i++)
            {
                var read = new byte[rng.Next(1, 3000)];
                rng.NextBytes(read);
                // Low DataLen bytes keep some headers under the bound, so carrying and queuing both happen.
                if (rng.Next(2) == 0 && read.Length >= 10) { read[7] = 0; read[8] = 0; read[9] = 0; }
                try
                {
                    receiver.Feed(read, read.Length);
                }
                catch (InvalidDataException)
                {
                    break;
                }
                Assert.InRange(receiver.CarryOverLength, 0, (int)bound + TCP_HeadNew.Size - 1);
            }
        }
    }
}
