using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Skeinwork.Engine.Logging;
using Skeinwork.Protocol;

namespace Skeinwork.GameServer;

/// <summary>
/// One client of the game server: reads and cuts its stream, decodes its frames with the mirrored scrambler and
/// writes replies in order. Everything it holds is bounded; any fault of this client closes this client only.
/// </summary>
public sealed class GameConnection
{
    private readonly Socket _socket;
    private readonly GameServerOptions _options;
    private readonly ServerScrambler _scrambler;
    private readonly Queue<ReceiveMsgQueue> _received = new();
    private readonly FrameReceiver _receiver;
    private readonly object _sendGate = new();
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim _drained = new(0);
    private readonly CancellationTokenSource _stop = new();
    private long _pendingBytes;
    private int _closed;

    internal GameConnection(uint id, Socket socket, GameServerOptions options)
    {
        Id = id;
        _socket = socket;
        _options = options;
        _scrambler = new ServerScrambler(options.Tables, new RSAHelper(RSAType.RSA, Encoding.UTF8, options.PrivateKey, null));
        _receiver = new FrameReceiver(_received, _received, options.MaxBodyLength);
    }

    public uint Id { get; }

    /// <summary>The transformation bits of the client's latest frame; replies use the same.</summary>
    public byte ReplyEncryptType { get; private set; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public long PendingSendBytes => Interlocked.Read(ref _pendingBytes);

    /// <summary>Raised once, on whichever thread closes the connection.</summary>
    internal event Action<GameConnection>? Closed;

    internal Func<GameConnection, TCP_HeadNew, byte[], Task>? FrameHandler { get; set; }

    internal void Start()
    {
        _ = Task.Run(ReadLoop);
        _ = Task.Run(WriteLoop);
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[_options.ReadSize];
        try
        {
            while (!IsClosed)
            {
                var n = await _socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    Close("the client closed the connection");
                    return;
                }
                _receiver.Feed(buffer, n);
                while (_received.TryDequeue(out var entry))
                {
                    var head = DataParse.ReadHead(entry.msgBuffer);
                    var body = _scrambler.DecodeBody(head, entry.bodyMsgBuffer ?? [])
                        ?? throw new InvalidDataException($"message {head.MsgId} does not decode");
                    ReplyEncryptType = head.EncryptType;
                    if (FrameHandler != null) await FrameHandler(this, head, body).ConfigureAwait(false);
                    if (IsClosed) return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close("read failed: " + e.Message);
        }
        catch (Exception e)
        {
            Close("bad frame: " + e.Message);
        }
    }

    /// <summary>Accepts the client's key string: its pair drives both key streams from now on.</summary>
    internal void AcceptKey(string keyString)
    {
        lock (_sendGate) _scrambler.AcceptKeyString(keyString);
    }

    /// <summary>Queues one frame; a client whose backlog is over the cap is dropped instead.</summary>
    public void Send(uint msgId, ReadOnlySpan<byte> body) => Send(msgId, ReplyEncryptType, body);

    public void Send(uint msgId, byte encryptType, ReadOnlySpan<byte> body)
    {
        if (IsClosed) return;
        bool over;
        lock (_sendGate)
        {
            // Built under the lock: the key stream must advance in the order frames go on the wire.
            var frame = _scrambler.BuildFrame(msgId, encryptType, body);
            over = Interlocked.Add(ref _pendingBytes, frame.Length) > _options.MaxPendingSendBytes;
            if (!over) _outgoing.Writer.TryWrite(frame);
        }
        if (over) Close($"more than {_options.MaxPendingSendBytes} bytes wait to be sent: the client does not read");
    }

    /// <summary>Queues many frames built by <paramref name="build"/>, waiting while the backlog is over half the cap.</summary>
    internal async Task SendWithBackPressure(Func<ServerScrambler, byte[]> build)
    {
        while (!IsClosed && Interlocked.Read(ref _pendingBytes) > _options.MaxPendingSendBytes / 2)
            await _drained.WaitAsync(_stop.Token).ConfigureAwait(false);
        if (IsClosed) return;
        lock (_sendGate)
        {
            var frames = build(_scrambler);
            Interlocked.Add(ref _pendingBytes, frames.Length);
            _outgoing.Writer.TryWrite(frames);
        }
    }

    private async Task WriteLoop()
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                for (var sent = 0; sent < frame.Length;)
                    sent += await _socket.SendAsync(frame.AsMemory(sent), SocketFlags.None, _stop.Token).ConfigureAwait(false);
                Interlocked.Add(ref _pendingBytes, -frame.Length);
                if (_drained.CurrentCount == 0) _drained.Release();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Close("write failed: " + e.Message);
        }
    }

    public void Close(string why)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        Log.Info($"game server: connection {Id} closed: {why}");
        _outgoing.Writer.TryComplete();
        _stop.Cancel();
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _socket.Dispose();
        Closed?.Invoke(this);
    }
}
