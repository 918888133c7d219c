using System.Net;
using System.Net.Sockets;
using Skeinwork.Net;

namespace Skeinwork.GameServer.Tests;

/// <summary>A client written straight on a socket, with plain (type 0) frames, for limits and faults.</summary>
internal sealed class RawClient : IDisposable
{
    private readonly Queue<ReceiveMsgQueue> _frames = new();
    private readonly FrameReceiver _receiver;

    public RawClient(int port, int receiveBufferSize = 0)
    {
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (receiveBufferSize > 0) Socket.ReceiveBufferSize = receiveBufferSize;
        Socket.ReceiveTimeout = 20000;
        Socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _receiver = new FrameReceiver(_frames, _frames, 1 << 20);
    }

    public Socket Socket { get; }

    public static byte[] Frame(uint id, byte[] body, uint? announced = null)
    {
        var f = new byte[TCP_HeadNew.Size + body.Length];
        DataParse.Write(new TCP_HeadNew(id, 0, 0, announced ?? (uint)body.Length), f);
        body.CopyTo(f, TCP_HeadNew.Size);
        return f;
    }

    public static byte[] Text(string s)
    {
        var b = new ByteBuffer();
        b.WriteString(s);
        return b.ToBytes();
    }

    public void Send(uint id, byte[] body) => Socket.Send(Frame(id, body));

    /// <summary>The next frame from the server: its ID and body.</summary>
    public (uint Id, byte[] Body) Next()
    {
        var buffer = new byte[4096];
        while (_frames.Count == 0)
        {
            var n = Socket.Receive(buffer);
            if (n == 0) throw new EndOfStreamException("the server closed the connection");
            _receiver.Feed(buffer, n);
        }
        var e = _frames.Dequeue();
        return (DataParse.ReadHead(e.msgBuffer).MsgId, e.bodyMsgBuffer ?? []);
    }

    /// <summary>Reads frames until one with the ID arrives.</summary>
    public byte[] NextOf(uint id)
    {
        while (true)
        {
            var (got, body) = Next();
            if (got == id) return body;
        }
    }

    /// <summary>True once the server has closed this connection (reads see the end of the stream or a reset).</summary>
    public bool SeesClosed()
    {
        try
        {
            var buffer = new byte[4096];
            while (true)
                if (Socket.Receive(buffer) == 0) return true;
        }
        catch (SocketException e) when (e.SocketErrorCode != SocketError.TimedOut)
        {
            return true;
        }
    }

    public void Dispose() => Socket.Dispose();
}
