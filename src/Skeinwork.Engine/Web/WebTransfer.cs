using System.Net;
using System.Security.Cryptography;
using System.Text;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Web;

/// <summary>
/// Not for direct use: the off-main-thread half of a <see cref="WebRequest"/>'s send.
/// It only touches the request's counters.
/// </summary>
internal sealed class WebTransfer(WebRequest request)
{
    private const int ChunkSize = 64 * 1024;

    /// <summary>Redirects followed for one request; one more ends it as an error.</summary>
    internal const int MaxRedirects = 5;

    // One client for the process: it pools connections.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly string _method = request.Method;
    private readonly List<KeyValuePair<string, string>> _headers = [.. request.RequestHeaders];
    private readonly byte[]? _body = request.Body;
    private readonly string? _bodyContentType = request.BodyContentType;
    private readonly TimeSpan? _timeout = request.Timeout;
    private readonly TimeSpan? _idleTimeout = request.IdleTimeout;
    private CancellationTokenSource? _idle;
    private readonly string? _downloadPath = request.DownloadPath;
    private readonly long _maxBodyBytes = request.MaxBodyBytes;
    private readonly long _maxDownloadBytes = request.MaxDownloadBytes;
    private bool _headersArrived;

    public async Task<WebOutcome> RunAsync()
    {
        using var timeout = new CancellationTokenSource();
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(request.AbortToken, timeout.Token, idle.Token);
        if (_timeout is { } t) timeout.CancelAfter(t);
        _idle = idle;
        StillAlive();
        try
        {
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
                return WebOutcome.Failed(WebRequestResult.ConnectionError, "malformed address: " + request.Url);
            if (uri.IsFile) return await ReadFileAsync(uri, linked.Token).ConfigureAwait(false);
            if (uri.Scheme is not ("http" or "https"))
                return WebOutcome.Failed(WebRequestResult.ConnectionError, "unsupported address scheme: " + uri.Scheme);
            return await RunHttpAsync(uri, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (request.AbortToken.IsCancellationRequested)
        {
            return WebOutcome.Failed(WebRequestResult.Aborted, "Request aborted");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested || idle.IsCancellationRequested)
        {
            return _headersArrived
                ? WebOutcome.Failed(WebRequestResult.ProcessingTimedOut, "Timed out while receiving the response")
                : WebOutcome.Failed(WebRequestResult.ConnectionTimedOut, "Timed out waiting for a response");
        }
        catch (HttpRequestException e)
        {
            return WebOutcome.Failed(WebRequestResult.ConnectionError, e.InnerException is { } inner ? e.Message + " (" + inner.Message + ")" : e.Message);
        }
        catch (OperationCanceledException e)
        {
            // The handler's own connect time-out.
            return WebOutcome.Failed(WebRequestResult.ConnectionTimedOut, e.InnerException?.Message ?? "Timed out connecting");
        }
        catch (IOException e)
        {
            // The connection broke, or a local source file could not be read.
            return WebOutcome.Failed(WebRequestResult.ConnectionError, e.Message);
        }
    }

    private async Task<WebOutcome> RunHttpAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(_method), uri);
        HttpContent? content = _body == null ? null : new ByteArrayContent(_body);
        if (content != null && _bodyContentType != null) content.Headers.TryAddWithoutValidation("Content-Type", _bodyContentType);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // A content header: it rides on the body, an empty one when there is none.
            content ??= new ByteArrayContent([]);
            content.Headers.Remove(name);
            if (!content.Headers.TryAddWithoutValidation(name, value))
                return WebOutcome.Failed(WebRequestResult.ConnectionError, "header cannot be sent: " + name);
        }
        message.Content = content;

        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        _headersArrived = true;
        StillAlive();
        int status = (int)response.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        var encoding = EncodingOf(response.Content.Headers.ContentType?.CharSet);
        long? length = response.Content.Headers.ContentLength;
        request.SetTotal(length ?? -1);
        Report();

        // A redirect still standing after the client followed what it may (a loop, or one to another scheme) is
        // no answer: the body of a 3xx is not what was asked for.
        bool failed = status >= 300;
        string? error = failed
            ? "HTTP/" + response.Version.ToString(2) + " " + status + " " + (response.ReasonPhrase ?? ((HttpStatusCode)status).ToString())
                + (status < 400 ? " (a redirect not followed: more than " + MaxRedirects + " in a row, or to another scheme)" : "")
            : null;
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReceiveAsync(body, length, status, error, headers, encoding, token).ConfigureAwait(false);
    }

    private async Task<WebOutcome> ReadFileAsync(Uri uri, CancellationToken token)
    {
        string path = LocalPathOf(request.Url, uri);
        if (_method != "GET")
            return WebOutcome.Failed(WebRequestResult.ConnectionError, "file addresses can only be read: " + _method + " " + path);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException || (e is UnauthorizedAccessException && Directory.Exists(path)))
        {
            return new WebOutcome(WebRequestResult.ProtocolError, 404, "404 Not Found: " + path, headers, [], Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WebOutcome.Failed(WebRequestResult.ConnectionError, "cannot read " + path + ": " + e.Message);
        }
        await using (file.ConfigureAwait(false))
        {
            _headersArrived = true;
            long length = file.Length;
            headers["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            request.SetTotal(length);
            Report();
            return await ReceiveAsync(file, length, 200, null, headers, Encoding.UTF8, token).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Addresses are often made by gluing "file://" to a folder path, unescaped: a path that exists exactly as
    /// written wins over the URI reading, in which "#", "?" and "%" mean something else.
    /// </summary>
    private static string LocalPathOf(string url, Uri uri)
    {
        const string prefix = "file://";
        string? raw = url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && url.Length > prefix.Length && url[prefix.Length] == '/'
            ? url[prefix.Length..]
            : null;
        if (raw != null && File.Exists(raw)) return raw;
        if (raw == null || File.Exists(uri.LocalPath)) return uri.LocalPath;
        return raw; // missing either way: name it as the caller wrote it
    }

    private async Task<WebOutcome> ReceiveAsync(Stream body, long? length, int status, string? error,
        Dictionary<string, string> headers, Encoding encoding, CancellationToken token)
    {
        var result = error == null ? WebRequestResult.Success : WebRequestResult.ProtocolError;
        // An error page is kept in memory even in download mode, so it can be read and nothing is written.
        if (_downloadPath != null && error == null)
        {
            if (length > _maxDownloadBytes)
                return new WebOutcome(WebRequestResult.DataError, status,
                    "the answer announces " + length + " bytes, over the limit of " + _maxDownloadBytes + " bytes", headers, [], encoding);
            string? fileError = await ReceiveToFileAsync(body, _downloadPath, token).ConfigureAwait(false);
            return fileError == null
                ? new WebOutcome(result, status, null, headers, [], encoding)
                : new WebOutcome(WebRequestResult.DataError, status, fileError, headers, [], encoding);
        }
        long limit = Math.Min(_maxBodyBytes, Array.MaxLength);
        if (length > limit) return TooLarge(length.Value, status, headers, encoding);
        using var memory = new MemoryStream(length is > 0 ? (int)Math.Min(length.Value, 16 * 1024 * 1024) : 0);
        var buffer = new byte[ChunkSize];
        while (true)
        {
            int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            StillAlive();
            if (n == 0) break;
            if (memory.Length + n > limit) return TooLarge(memory.Length + n, status, headers, encoding);
            memory.Write(buffer, 0, n);
            request.AddReceived(n);
            Report();
        }
        return new WebOutcome(result, status, error, headers, memory.ToArray(), encoding);
    }

    private WebOutcome TooLarge(long size, int status, Dictionary<string, string> headers, Encoding encoding) =>
        new(WebRequestResult.DataError, status,
            "response body of at least " + size + " bytes is over the limit of " + _maxBodyBytes + " bytes",
            headers, [], encoding);

    /// <summary>Null when the file is in place; otherwise why not. The target is only replaced by a whole file.</summary>
    private async Task<string?> ReceiveToFileAsync(Stream body, string path, CancellationToken token)
    {
        // The same shape as every other unfinished file of ours, so a later start can find and remove it.
        string temp = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".part";
        bool placed = false;
        bool writing = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkSize, useAsync: true))
            {
                var buffer = new byte[ChunkSize];
                while (true)
                {
                    writing = false;
                    int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                    StillAlive();
                    writing = true;
                    if (n == 0) break;
                    // A server that never stops sending gets no further than the limit.
                    if (request.BytesReceived + n > _maxDownloadBytes)
                        return "the answer is longer than the limit of " + _maxDownloadBytes + " bytes";
                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    request.AddReceived(n);
                    Report();
                }
                await file.FlushAsync(token).ConfigureAwait(false);
                file.Flush(true);
            }
            token.ThrowIfCancellationRequested();
            File.Move(temp, path, true);
            placed = true;
            return null;
        }
        catch (Exception e) when (writing && e is IOException or UnauthorizedAccessException)
        {
            return "cannot write " + path + ": " + e.Message;
        }
        finally
        {
            if (!placed) TryDelete(temp);
        }
    }

    // Restarts the idle count-down: something arrived.
    private void StillAlive()
    {
        if (_idleTimeout is { } i) _idle?.CancelAfter(i);
    }

    private void Report()
    {
        var handlers = request.ProgressListeners;
        if (handlers == null) return;
        try
        {
            handlers(request.BytesReceived, request.TotalBytes);
        }
        catch (Exception e)
        {
            Log.Error("web request progress listener failed: " + e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot remove the unfinished download " + path + ": " + e.Message);
        }
    }

    private static Encoding EncodingOf(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset.Trim('"', ' '));
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }
}
