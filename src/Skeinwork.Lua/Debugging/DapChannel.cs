using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Skeinwork.Lua.Debugging;

/// <summary>
/// One editor's connection speaking the Debug Adapter Protocol: JSON messages, each after a "Content-Length" header,
/// over TCP on the loopback address only. Messages are numbered and written whole under a lock, so both the reading
/// thread and the script thread may send.
/// </summary>
internal sealed class DapChannel : IDisposable
{
    /// <summary>Larger messages than this are refused: no editor sends them, and a stranger must not make us allocate.</summary>
    public const int MaxMessage = 16 << 20;

    private readonly TcpListener _listener;
    private readonly object _writeGate = new();
    private TcpClient? _client;
    private Stream? _stream;
    private int _seq;

    private DapChannel(TcpListener listener) => _listener = listener;

    /// <summary>Listens on 127.0.0.1 at <paramref name="port"/> (0 for a free one).</summary>
    public static DapChannel Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start(1);
        return new DapChannel(listener);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public bool IsConnected => _stream != null;

    /// <summary>Waits for the editor to connect; the listener then takes no one else.</summary>
    public void Accept()
    {
        _client = _listener.AcceptTcpClient();
        _client.NoDelay = true;
        _stream = _client.GetStream();
        _listener.Stop();
    }

    /// <summary>The next message, or null when the editor went away or sent something that is not a message.</summary>
    public JsonObject? Read()
    {
        var s = _stream;
        if (s == null) return null;
        try
        {
            int length = -1;
            while (true)
            {
                var line = ReadLine(s);
                if (line == null) return null;
                if (line.Length == 0) break;
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase) &&
                    int.TryParse(line.AsSpan(15).Trim(), out int n)) length = n;
            }
            if (length < 0 || length > MaxMessage) return null;
            var body = new byte[length];
            s.ReadExactly(body);
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.Text.Json.JsonException or EndOfStreamException)
        {
            return null;
        }
    }

    private static string? ReadLine(Stream s)
    {
        var sb = new StringBuilder();
        while (true)
        {
            int b = s.ReadByte();
            if (b < 0) return null;
            if (b == '\n') return sb.ToString().TrimEnd('\r');
            if (sb.Length > 1024) return null;
            sb.Append((char)b);
        }
    }

    public void Send(JsonObject message)
    {
        lock (_writeGate)
        {
            var s = _stream;
            if (s == null) return;
            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var head = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                s.Write(head);
                s.Write(body);
                s.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _stream = null;
            }
        }
    }

    public void Respond(JsonObject request, JsonNode? body = null, string? error = null) => Send(new JsonObject
    {
        ["type"] = "response",
        ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0,
        ["command"] = request["command"]?.GetValue<string>() ?? "",
        ["success"] = error == null,
        ["message"] = error,
        ["body"] = body ?? new JsonObject(),
    });

    public void Event(string name, JsonNode? body = null) => Send(new JsonObject
    {
        ["type"] = "event",
        ["event"] = name,
        ["body"] = body ?? new JsonObject(),
    });

    public void Dispose()
    {
        lock (_writeGate)
        {
            _stream = null;
            _client?.Dispose();
            _listener.Stop();
        }
    }
}
