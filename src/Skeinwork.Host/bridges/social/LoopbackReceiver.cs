using System.Net;
using System.Net.Sockets;
using System.Text;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Bridges.Social;

/// <summary>
/// Catches the browser's return from an identity provider on a loopback port of its own (the native-app redirect):
/// listens on 127.0.0.1 with a free port, answers requests for other paths with 404, and hands over the query of
/// the first request for "/callback" that the caller accepts (its state); another is answered 400 and logged, and
/// the wait goes on. Each connection must send its request within a few seconds and 8 KB.
/// </summary>
public sealed class LoopbackReceiver : IDisposable
{
    public const string CallbackPath = "/callback";
    private const int MaxRequestBytes = 8192;
    private static readonly TimeSpan PerConnection = TimeSpan.FromSeconds(5);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackReceiver()
    {
        _listener.Start();
        RedirectUri = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{CallbackPath}";
    }

    public string RedirectUri { get; }

    /// <summary>The callback's query values, or null when none came within <paramref name="timeout"/> or the receiver was closed.</summary>
    public async Task<Dictionary<string, string>?> WaitAsync(TimeSpan timeout, string doneText, Func<Dictionary<string, string>, bool>? accept = null)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        cancel.CancelAfter(timeout);
        try
        {
            while (true)
            {
                using var client = await _listener.AcceptTcpClientAsync(cancel.Token).ConfigureAwait(false);
                var query = await ServeAsync(client, doneText, accept, cancel.Token).ConfigureAwait(false);
                if (query != null) return query;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            return null;
        }
        finally
        {
            _listener.Stop();
        }
    }

    private static async Task<Dictionary<string, string>?> ServeAsync(TcpClient client, string doneText, Func<Dictionary<string, string>, bool>? accept, CancellationToken cancel)
    {
        using var each = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        each.CancelAfter(PerConnection);
        var stream = client.GetStream();
        var buffer = new byte[MaxRequestBytes];
        int used = 0;
        try
        {
            while (used < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(used), each.Token).ConfigureAwait(false);
                if (n == 0) break;
                used += n;
                if (buffer.AsSpan(0, used).IndexOf("\r\n\r\n"u8) >= 0) break;
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return null;
        }
        catch (IOException)
        {
            return null;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, used);
        var line = head.Split("\r\n", 2)[0].Split(' ');
        if (line.Length != 3 || line[0] != "GET" || !line[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await ReplyAsync(stream, "400 Bad Request", "Bad request.", cancel).ConfigureAwait(false);
            return null;
        }
        var target = line[1];
        int q = target.IndexOf('?');
        var path = q >= 0 ? target[..q] : target;
        if (path != CallbackPath)
        {
            await ReplyAsync(stream, "404 Not Found", "Not found.", cancel).ConfigureAwait(false);
            return null;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
        {
            foreach (var pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                var key = Decode(eq >= 0 ? pair[..eq] : pair);
                var value = eq >= 0 ? Decode(pair[(eq + 1)..]) : "";
                if (key != null && value != null) values.TryAdd(key, value);
            }
        }
        if (accept != null && !accept(values))
        {
            Log.Warning("login return: a request that is not this one's return (another state) was turned away; still waiting");
            await ReplyAsync(stream, "400 Bad Request", "This is not the return the game is waiting for.", cancel).ConfigureAwait(false);
            return null;
        }
        await ReplyAsync(stream, "200 OK", doneText, cancel).ConfigureAwait(false);
        return values;
    }

    private static string? Decode(string s)
    {
        try
        {
            return Uri.UnescapeDataString(s.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return null;
        }
    }

    private static async Task ReplyAsync(NetworkStream stream, string status, string text, CancellationToken cancel)
    {
        var body = Encoding.UTF8.GetBytes("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>" + WebUtility.HtmlEncode(text) + "</title></head><body><p>"
            + WebUtility.HtmlEncode(text) + "</p></body></html>");
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\nCache-Control: no-store\r\n\r\n");
        try
        {
            await stream.WriteAsync(head, cancel).ConfigureAwait(false);
            await stream.WriteAsync(body, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            Log.Warning("login return: the browser left before the answer: " + e.Message);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
