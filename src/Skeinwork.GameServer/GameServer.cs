using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Skeinwork.Engine.Logging;
using Skeinwork.Protocol;

namespace Skeinwork.GameServer;

/// <summary>
/// The operator's TCP game server on 127.0.0.1: speaks the clients' framing and scrambling mirrored (it decodes
/// with the send table and encodes with the receive table) and hosts the lobby room.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions _options;
    private readonly ConcurrentDictionary<uint, GameConnection> _connections = new();
    private Socket? _listener;
    private CancellationTokenSource? _stop;
    private uint _nextId;

    public GameServer(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        Room = new ChatRoom(options.MaxRoomMembers);
    }

    public ChatRoom Room { get; }

    public int Port { get; private set; }

    public int ConnectionCount => _connections.Count;

    public bool IsRunning => _listener != null;

    /// <summary>Starts listening on 127.0.0.1 and returns the port (the given one, or a free one for 0).</summary>
    public int Start()
    {
        if (_listener != null) throw new InvalidOperationException("the game server is already running");
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, _options.Port));
            listener.Listen(128);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        _listener = listener;
        _stop = new CancellationTokenSource();
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _ = Task.Run(() => AcceptLoop(listener, _stop.Token));
        Log.Info($"game server: listening on 127.0.0.1:{Port}");
        return Port;
    }

    public void Stop()
    {
        var listener = Interlocked.Exchange(ref _listener, null);
        if (listener == null) return;
        _stop?.Cancel();
        listener.Dispose();
        foreach (var c in _connections.Values) c.Close("the server stops");
        _connections.Clear();
        Log.Info("game server: stopped");
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop(Socket listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (stop.IsCancellationRequested) return;
                Log.Error("game server: accept failed: " + e.Message);
                continue;
            }
            if (_connections.Count >= _options.MaxConnections)
            {
                Log.Error($"game server: refusing a client, {_options.MaxConnections} are connected");
                socket.Dispose();
                continue;
            }
            socket.NoDelay = true;
            if (_options.SocketSendBufferSize > 0) socket.SendBufferSize = _options.SocketSendBufferSize;
            var c = new GameConnection(Interlocked.Increment(ref _nextId), socket, _options);
            c.FrameHandler = HandleFrame;
            c.Closed += OnClosed;
            _connections[c.Id] = c;
            c.Start();
        }
    }

    private void OnClosed(GameConnection c)
    {
        _connections.TryRemove(c.Id, out _);
        Room.Leave(c, connectionGone: true);
    }

    private Task HandleFrame(GameConnection c, TCP_HeadNew head, byte[] body)
    {
        var b = new ByteBuffer(body);
        switch (head.MsgId)
        {
            case RoomProtocol.KeyExchange:
                if (((DataEncryptType)head.EncryptType).HasFlag(DataEncryptType.Xor))
                    throw new InvalidDataException("the key string must come without the Xor bit");
                c.AcceptKey(b.ReadString());
                c.Send(RoomProtocol.KeyAccepted, []);
                break;
            case RoomProtocol.Join:
                Room.Join(c, b.ReadString());
                break;
            case RoomProtocol.Say:
                Room.Say(c, b.ReadString());
                break;
            case RoomProtocol.Leave:
                Room.Leave(c, connectionGone: false);
                break;
            case RoomProtocol.Echo:
                c.Send(RoomProtocol.EchoReply, body);
                break;
            case RoomProtocol.Flood:
                return Flood(c, b.ReadUInt32(), b.ReadUInt32(), b.ReadByte());
            default:
                ChatRoom.Refuse(c, RoomProtocol.RefusedUnknownMessage, "unknown message " + head.MsgId);
                break;
        }
        return Task.CompletedTask;
    }

    /// <summary>Sends count frames of bodyLength bytes, in batches of about 64 KB, as fast as the client reads.</summary>
    private static async Task Flood(GameConnection c, uint count, uint bodyLength, byte type)
    {
        if ((long)count * bodyLength > RoomProtocol.MaxFloodBytes || bodyLength > 1024 * 1024)
        {
            ChatRoom.Refuse(c, RoomProtocol.RefusedTextTooLong, "flood too large");
            return;
        }
        var body = new byte[bodyLength];
        for (var i = 0; i < body.Length; i++) body[i] = (byte)(i * 7 + 1);
        var perBatch = (int)Math.Max(1, 65536 / (bodyLength + TCP_HeadNew.Size));
        for (uint sent = 0; sent < count && !c.IsClosed;)
        {
            var n = (int)Math.Min(perBatch, count - sent);
            await c.SendWithBackPressure(s =>
            {
                if (n == 1) return s.BuildFrame(RoomProtocol.FloodFrame, type, body);
                var batch = new byte[n * (TCP_HeadNew.Size + bodyLength)];
                for (var i = 0; i < n; i++)
                    s.BuildFrame(RoomProtocol.FloodFrame, type, body).CopyTo(batch, i * (TCP_HeadNew.Size + (int)bodyLength));
                return batch;
            }).ConfigureAwait(false);
            sent += (uint)n;
        }
    }
}
