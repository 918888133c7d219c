using System.Net.Sockets;

namespace Skeinwork.Net;

/// <summary>
/// One TCP connection of a socket client with its own stream cutter and receive queue. A new connection gets a
/// new link, so a late read of an old socket can only ever fill the old, abandoned queue.
/// </summary>
internal sealed class SocketLink
{
    private int _closed;
    private byte[]? _gather;

    public SocketLink(Socket socket, object receiveLock, uint maxBodyLength)
    {
        Socket = socket;
        Queue = new Queue<ReceiveMsgQueue>();
        // The client decodes from the received body and hands that to the scripts, never a body area.
        Receiver = new FrameReceiver(Queue, receiveLock, maxBodyLength) { HeaderOnlyEntries = true };
    }

    public Socket Socket { get; }

    public Queue<ReceiveMsgQueue> Queue { get; }

    /// <summary>Frames the main thread has taken out of <see cref="Queue"/> and not yet delivered; main thread only.</summary>
    public Queue<ReceiveMsgQueue> Taken { get; } = new();

    public FrameReceiver Receiver { get; }

    /// <summary>A reusable buffer of at least the size (at most one unfinished frame); one read completes at a time.</summary>
    public byte[] GatherBuffer(int size)
    {
        if (_gather == null || _gather.Length < size) _gather = new byte[size];
        return _gather;
    }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    private int _readPaused;

    /// <summary>Reading stopped because the receive queue is full; the main thread starts it again.</summary>
    public bool ReadPaused => Volatile.Read(ref _readPaused) != 0;

    public void PauseReading() => Volatile.Write(ref _readPaused, 1);

    /// <summary>True only for the one caller that takes the pause back.</summary>
    public bool ResumeReading() => Interlocked.CompareExchange(ref _readPaused, 0, 1) == 1;

    private long _sendingBytes;

    /// <summary>Bytes handed to the socket whose sends have not completed.</summary>
    public long SendingBytes => Interlocked.Read(ref _sendingBytes);

    public void AddSending(long bytes) => Interlocked.Add(ref _sendingBytes, bytes);

    /// <summary>Marks the link closed; true only for the first caller.</summary>
    public bool MarkClosed() => Interlocked.Exchange(ref _closed, 1) == 0;
}
