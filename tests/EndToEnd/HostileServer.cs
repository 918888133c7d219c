using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Skeinwork.EndToEnd;

/// <summary>
/// A loopback server in front of another one: it passes every request on (its own address put in place of the
/// other's in the answers, so the client keeps coming back to it), except that while <see cref="Fault"/> is set the
/// path in <see cref="FaultPath"/> gets that bad answer instead.
/// </summary>
public sealed class HostileServer : IDisposable
{
    public const string Truncated = "truncated", WrongBytes = "wrong-bytes", Html200 = "html-200", ShortClose = "short-close",
        Drip = "drip", HugeLength = "huge-length", GzipBomb = "gzip-bomb", RedirectLoop = "redirect-loop",
        MalformedJson = "malformed-json", NestedJson = "nested-json", Status5xx = "5xx", Hang = "hang", Flood = "flood";

    public static readonly string[] All =
        [Truncated, WrongBytes, Html200, ShortClose, Drip, HugeLength, GzipBomb, RedirectLoop, MalformedJson, NestedJson, Status5xx, Hang, Flood];

    private static readonly HttpClient Upstream = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        // 64 MiB of the same byte packs into about 64 KiB.
        using var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 64; i++) gz.Write(zeros);
        }
        return packed.ToArray();
    });

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _upstream;
    private readonly CancellationTokenSource _stop = new();

    public HostileServer(string upstream)
    {
        _upstream = upstream.TrimEnd('/');
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl { get; }

    /// <summary>The request path (without the query) that gets the bad answer.</summary>
    public volatile string FaultPath = "";

    /// <summary>One of the answers in <see cref="All"/>, or null to pass everything on.</summary>
    public volatile string? Fault;

    /// <summary>Bad answers given so far.</summary>
    public int Played => _played;

    private int _played;

    /// <summary>Body bytes the bad answers have written so far.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    private long _sent;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            try
            {
                c = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(c));
        }
    }

    private async Task AnswerAsync(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(one, _stop.Token) == 1) head.Append((char)one[0]);
                var target = head.ToString().Split(' ')[1];
                var path = target.Split('?')[0];
                var fault = Fault;
                if (fault != null && path == FaultPath)
                {
                    Interlocked.Increment(ref _played);
                    await PlayAsync(s, fault, target);
                    return;
                }
                using var answer = await Upstream.GetAsync(_upstream + target, _stop.Token);
                var body = await answer.Content.ReadAsByteArrayAsync(_stop.Token);
                var type = answer.Content.Headers.ContentType?.ToString() ?? "application/octet-stream";
                if (type.Contains("json") || type.StartsWith("text/", StringComparison.Ordinal))
                    body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace(_upstream, BaseUrl, StringComparison.Ordinal));
                await WriteAsync(s, $"HTTP/1.1 {(int)answer.StatusCode} {answer.ReasonPhrase}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", body);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or HttpRequestException)
            {
            }
        }
    }

    private async Task PlayAsync(NetworkStream s, string fault, string target)
    {
        const string ok = "HTTP/1.1 200 OK\r\nConnection: close\r\n";
        var good = await Upstream.GetByteArrayAsync(_upstream + target, _stop.Token);
        switch (fault)
        {
            case Truncated:
                await WriteAsync(s, ok + $"Content-Type: application/json\r\nContent-Length: {good.Length}\r\n\r\n", good[..(good.Length / 2)]);
                break;
            case WrongBytes:
                var wrong = good.Select(b => (byte)~b).ToArray();
                await WriteAsync(s, ok + $"Content-Type: application/json\r\nContent-Length: {wrong.Length}\r\n\r\n", wrong);
                break;
            case Html200:
                var page = "<!DOCTYPE html><html><body><h1>Sign in to use this network</h1></body></html>"u8.ToArray();
                await WriteAsync(s, ok + $"Content-Type: text/html\r\nContent-Length: {page.Length}\r\n\r\n", page);
                break;
            case ShortClose:
                await WriteAsync(s, "HTTP/1.1 200", []);
                break;
            case Drip:
                await WriteAsync(s, ok + "Content-Type: application/json\r\n\r\n", []);
                while (true)
                {
                    await s.WriteAsync(" "u8.ToArray(), _stop.Token);
                    Interlocked.Increment(ref _sent);
                    await Task.Delay(100, _stop.Token);
                }
            case HugeLength:
                await WriteAsync(s, ok + "Content-Type: application/json\r\nContent-Length: 1000000000000\r\n\r\n", []);
                await EndlessAsync(s);
                break;
            case Flood:
                // No length, no end: only the client can stop it.
                await WriteAsync(s, ok + "Content-Type: application/octet-stream\r\n\r\n", []);
                await EndlessAsync(s);
                break;
            case GzipBomb:
                await WriteAsync(s, ok + $"Content-Type: application/json\r\nContent-Encoding: gzip\r\nContent-Length: {Bomb.Value.Length}\r\n\r\n", Bomb.Value);
                break;
            case RedirectLoop:
                await WriteAsync(s, $"HTTP/1.1 302 Found\r\nLocation: {target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", []);
                break;
            case MalformedJson:
                var cut = "{\"code\":200,\"data\":{\"APIServer\":\"http://127.0.0.1:1\",\"WebServer\":"u8.ToArray();
                await WriteAsync(s, ok + $"Content-Type: application/json\r\nContent-Length: {cut.Length}\r\n\r\n", cut);
                break;
            case NestedJson:
                var deep = Encoding.ASCII.GetBytes("{\"code\":200,\"data\":{\"x\":" + new string('[', 100_000) + new string(']', 100_000) + "}}");
                await WriteAsync(s, ok + $"Content-Type: application/json\r\nContent-Length: {deep.Length}\r\n\r\n", deep);
                break;
            case Status5xx:
                var busy = "{\"code\":503}"u8.ToArray();
                await WriteAsync(s, $"HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json\r\nContent-Length: {busy.Length}\r\nConnection: close\r\n\r\n", busy);
                break;
            case Hang:
                await Task.Delay(Timeout.Infinite, _stop.Token);
                break;
            default:
                throw new ArgumentException("no such bad answer: " + fault);
        }
    }

    private async Task EndlessAsync(NetworkStream s)
    {
        var chunk = new byte[64 * 1024];
        while (true)
        {
            await s.WriteAsync(chunk, _stop.Token);
            Interlocked.Add(ref _sent, chunk.Length);
        }
    }

    private async Task WriteAsync(NetworkStream s, string head, byte[] body)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        if (body.Length > 0) await s.WriteAsync(body, _stop.Token);
        await s.FlushAsync(_stop.Token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
