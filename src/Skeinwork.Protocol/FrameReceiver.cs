using Skeinwork.Engine.Logging;

namespace Skeinwork.Protocol;

/// <summary>
/// Cuts the received byte stream of one connection into frames. Fed with each completed read's bytes on the
/// network thread; complete frames go to the client's receive queue, one lock hold per frame, and an unfinished
/// frame is carried over to the next read. Only one read completes at a time, so the carry-over takes no lock.
/// </summary>
public sealed class FrameReceiver
{
    /// <summary>Setting with the largest body a header may announce.</summary>
    public const string MaxBodyLengthSetting = "MaxFrameBodyLength";

    public const uint DefaultMaxBodyLength = 16 * 1024 * 1024;

    private const int HeadLength = TCP_HeadNew.Size;

    private readonly Queue<ReceiveMsgQueue> _queue;
    private readonly object _receiveLock;
    // The unfinished frame is the first carryLength bytes; the array keeps its capacity so a frame spread over
    // many reads is appended to rather than copied whole on every read.
    private byte[]? msgTruncationBytes;
    private int carryLength;

    public FrameReceiver(Queue<ReceiveMsgQueue> queue, object receiveLock, uint maxBodyLength)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(receiveLock);
        if (maxBodyLength > Array.MaxLength - HeadLength)
            throw new ArgumentOutOfRangeException(nameof(maxBodyLength), $"a frame body bound above {Array.MaxLength - HeadLength} cannot be held");
        _queue = queue;
        _receiveLock = receiveLock;
        MaxBodyLength = maxBodyLength;
    }

    /// <summary>Uses the bound from the build settings, or the default when none are loaded.</summary>
    public FrameReceiver(Queue<ReceiveMsgQueue> queue, object receiveLock)
        : this(queue, receiveLock, MaxBodyLengthFromSettings())
    {
    }

    public uint MaxBodyLength { get; }

    /// <summary>
    /// Entries carry only the header in msgBuffer, for a consumer that takes the body from bodyMsgBuffer and never
    /// fills a body area; saves allocating every body twice.
    /// </summary>
    public bool HeaderOnlyEntries { get; init; }

    /// <summary>Bytes of the unfinished frame held over for the next read.</summary>
    public int CarryOverLength => carryLength;

    /// <summary>Bytes still missing from the unfinished frame held over, or 0 while its header is incomplete.</summary>
    public int MissingBytes
    {
        get
        {
            var carry = msgTruncationBytes;
            var length = carryLength;
            if (carry == null || length < HeadLength) return 0;
            var head = DataParse.ReadHead(carry.AsSpan(0, HeadLength));
            if (head.DataLen > MaxBodyLength) return 0;
            return (int)Math.Max(0, HeadLength + (long)head.DataLen - length);
        }
    }

    public static uint MaxBodyLengthFromSettings() =>
        HostSettings.IsLoaded ? MaxBodyLengthFromSettings(HostSettings.Current) : DefaultMaxBodyLength;

    public static uint MaxBodyLengthFromSettings(HostSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var v = settings.GetInt64(MaxBodyLengthSetting, DefaultMaxBodyLength);
        if (v < 0 || v > Array.MaxLength - HeadLength)
            throw new FormatException($"build setting \"{MaxBodyLengthSetting}\" must be from 0 to {Array.MaxLength - HeadLength}");
        return (uint)v;
    }

    /// <summary>Forgets any unfinished frame; done when a connection starts or closes.</summary>
    public void Reset()
    {
        carryLength = 0;
        msgTruncationBytes = null;
    }

    /// <summary>
    /// Takes the first <paramref name="count"/> bytes of a completed read. A header announcing a body above the
    /// bound throws <see cref="InvalidDataException"/>: the stream cannot be trusted and the caller closes it.
    /// </summary>
    public void Feed(byte[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length);

        byte[] data;
        int total;
        if (carryLength > 0)
        {
            data = EnsureCarryCapacity(carryLength + count);
            Buffer.BlockCopy(buffer, 0, data, carryLength, count);
            total = carryLength + count;
            carryLength = 0;
        }
        else
        {
            data = buffer;
            total = count;
        }

        var position = 0;
        while (position < total)
        {
            if (total - position < HeadLength)
            {
                // A read that ends inside a header is how a stream arrives, not a fault: the rest comes with the next.
                Keep(data, position, total);
                return;
            }

            var head = DataParse.ReadHead(data.AsSpan(position, HeadLength));
            if (head.DataLen > MaxBodyLength)
            {
                Reset();
                throw new InvalidDataException(
                    $"message {head.MsgId} announces a body of {head.DataLen} bytes, more than the bound of {MaxBodyLength}; the stream is dropped");
            }

            if (head.DataLen > (uint)total)
            {
                Keep(data, position, total);
                return;
            }

            var bodyStart = position + HeadLength;
            if (head.DataLen == 0)
            {
                Enqueue(new ReceiveMsgQueue(default, data.AsSpan(position, HeadLength).ToArray(), null));
                position = bodyStart;
                continue;
            }

            var bodyEnd = (long)bodyStart + head.DataLen;
            if (bodyEnd > total)
            {
                Keep(data, position, total);
                return;
            }

            var length = (int)head.DataLen;
            var body = data.AsSpan(bodyStart, length).ToArray();
            var msgBuffer = new byte[HeaderOnlyEntries ? HeadLength : HeadLength + length];
            Buffer.BlockCopy(data, position, msgBuffer, 0, HeadLength);
            Enqueue(new ReceiveMsgQueue(head, msgBuffer, body));
            position = (int)bodyEnd;
        }
    }

    /// <summary>Holds the bytes from the position to the end as the unfinished frame.</summary>
    private void Keep(byte[] data, int position, int total)
    {
        var length = total - position;
        var carry = data == msgTruncationBytes ? data : EnsureCarryCapacity(length);
        // Overlapping moves inside the carry array are safe with BlockCopy.
        Buffer.BlockCopy(data, position, carry, 0, length);
        carryLength = length;
    }

    private byte[] EnsureCarryCapacity(int needed)
    {
        var carry = msgTruncationBytes;
        if (carry != null && carry.Length >= needed) return carry;
        // Doubling, but never beyond what one unfinished frame under the bound plus the newest read can need.
        var ceiling = Math.Max(needed, (long)MaxBodyLength + HeadLength + StateObject.MAX_SIZE);
        var size = (int)Math.Min(Math.Min(Math.Max(needed, (carry?.Length ?? 0) * 2L), ceiling), Array.MaxLength);
        var grown = new byte[Math.Max(size, needed)];
        if (carry != null && carryLength > 0) Buffer.BlockCopy(carry, 0, grown, 0, carryLength);
        msgTruncationBytes = grown;
        return grown;
    }

    /// <summary>Memory one queued entry stands for beyond its bytes (the entry and its arrays' headers).</summary>
    public const int EntryOverhead = 96;

    /// <summary>What a queued entry counts against a byte bound: its bytes and the overhead of holding it.</summary>
    public static long CostOf(ReceiveMsgQueue entry) => entry.msgBuffer.Length + (entry.bodyMsgBuffer?.Length ?? 0) + EntryOverhead;

    private long _queuedBytes;

    /// <summary>Bytes of the frames queued and not yet taken back by <see cref="Dequeued"/>; any thread.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>The consumer gives back what an entry cost once it has been handled.</summary>
    public void Dequeued(ReceiveMsgQueue entry) => Interlocked.Add(ref _queuedBytes, -CostOf(entry));

    private void Enqueue(ReceiveMsgQueue entry)
    {
        Interlocked.Add(ref _queuedBytes, CostOf(entry));
        lock (_receiveLock) _queue.Enqueue(entry);
    }
}
