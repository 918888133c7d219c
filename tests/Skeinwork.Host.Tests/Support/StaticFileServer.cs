using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Skeinwork.Host.Tests.Support;

/// <summary>
/// Serves a folder over HTTP on 127.0.0.1, counts requests per path and can be told to fail chosen paths.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root;

    public StaticFileServer(string root)
    {
        _root = Path.GetFullPath(root);
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                BaseUrl = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                _listener.Close();
            }
        }
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; } = "";

    /// <summary>Paths (without query) answered with 500.</summary>
    public ConcurrentDictionary<string, bool> Failing { get; } = new();

    public ConcurrentDictionary<string, int> Hits { get; } = new();

    /// <summary>Paths (without query) whose answer waits this many milliseconds.</summary>
    public ConcurrentDictionary<string, int> Delays { get; } = new();

    public int HitsOf(string path) => Hits.TryGetValue(path, out var n) ? n : 0;

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        var path = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath);
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        try
        {
            if (Delays.TryGetValue(path, out var wait)) Thread.Sleep(wait);
            var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
            if (Failing.ContainsKey(path))
            {
                ctx.Response.StatusCode = 500;
            }
            else if (file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file))
            {
                var bytes = File.ReadAllBytes(file);
                ctx.Response.ContentLength64 = bytes.Length;
                ctx.Response.OutputStream.Write(bytes);
            }
            else
            {
                ctx.Response.StatusCode = 404;
            }
        }
        finally
        {
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
