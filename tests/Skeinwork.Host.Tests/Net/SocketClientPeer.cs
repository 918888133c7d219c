using System.Net;
using System.Net.Sockets;
using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

/// <summary>The server end of one test connection on 127.0.0.1: accepts a client, writes raw bytes, reads frames.</summary>
internal sealed class SocketClientPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Task<Socket>? _accepting;

    public SocketClientPeer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = _listener.AcceptSocketAsync();
    }

    public int Port { get; }

    public Socket? Socket { get; private set; }

    /// <summary>The accepted connection (waits for it).</summary>
    public Socket Accept()
    {
        if (Socket != null) return Socket;
        if (!_accepting!.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("no client connected");
        Socket = _accepting.Result;
        Socket.NoDelay = true;
        Socket.ReceiveTimeout = 20000;
        return Socket;
    }

    /// <summary>Waits for the next client (after the first one was dropped).</summary>
    public Socket AcceptNext()
    {
        Socket = null;
        _accepting = _listener.AcceptSocketAsync();
        return Accept();
    }

    public void Send(byte[] bytes) => Accept().Send(bytes);

    public void Send(IEnumerable<byte[]> frames) => Send(frames.SelectMany(f => f).ToArray());

    public byte[] ReadExactly(int count)
    {
        var s = Accept();
        var buffer = new byte[count];
        var got = 0;
        while (got < count)
        {
            var n = s.Receive(buffer, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"the client closed after {got} of {count} bytes");
            got += n;
        }
        return buffer;
    }

    /// <summary>Reads one frame: its header and its body as they travelled.</summary>
    public (TCP_HeadNew Head, byte[] Body) ReadFrame()
    {
        var head = DataParse.ReadHead(ReadExactly(TCP_HeadNew.Size));
        return (head, ReadExactly((int)head.DataLen));
    }

    /// <summary>True when the client's side is closed (a read sees the end of the stream or a reset).</summary>
    public bool SeesClosed()
    {
        try
        {
            return Accept().Receive(new byte[1]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public static byte[] Frame(uint msgId, byte type, byte[]? body, byte check = 0)
    {
        body ??= [];
        var frame = new byte[TCP_HeadNew.Size + body.Length];
        DataParse.Write(new TCP_HeadNew(msgId, type, check, (uint)body.Length), frame);
        body.CopyTo(frame, TCP_HeadNew.Size);
        return frame;
    }

    public void Dispose()
    {
        try
        {
            Socket?.Dispose();
        }
        finally
        {
            _listener.Stop();
        }
    }
}
