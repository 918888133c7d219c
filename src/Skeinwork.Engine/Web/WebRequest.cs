using System.Net;
using System.Security.Cryptography;
using System.Text;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Web;

/// <summary>
/// One HTTP(S) request, or a read of a file:// address, with the same API. Configure it, call <see cref="Send"/>,
/// then wait for <see cref="IsDone"/>: completion (the results, <see cref="IsDone"/> and <see cref="Completed"/>)
/// arrives on the main thread through its <see cref="MainThreadQueue"/>. Configure and read it from the main thread.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private const int ChunkSize = 64 * 1024;

    // Progress of a body of unknown size approaches 1 with this many bytes at the half-way mark.
    private const double UnknownSizeHalfWay = 256 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _abort = new();
    private byte[]? _body;
    private string? _bodyContentType;
    private TimeSpan? _timeout;
    private string? _downloadPath;
    private long _maxBodyBytes = DefaultMaxBodyBytes;
    private bool _sent;
    private volatile bool _isDone;
    private long _received;
    private long _total = -1;
    private byte[] _bytes = [];
    private string? _text;
    private Encoding _encoding = Encoding.UTF8;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        if (!method.All(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z')) throw new ArgumentException("not an HTTP method: " + method, nameof(method));
        Url = url;
        Method = method.ToUpperInvariant();
    }

    /// <summary>Largest body kept in memory unless a request says otherwise.</summary>
    public static long DefaultMaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    public string Url { get; }

    public string Method { get; }

    /// <summary>The whole request, connection included, must finish within this; null waits without limit.</summary>
    public TimeSpan? Timeout
    {
        get => _timeout;
        set
        {
            if (value is { } t && t <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), "a time-out must be positive");
            Configure(() => _timeout = value);
        }
    }

    /// <summary>Largest in-memory body; a longer one ends the request with <see cref="WebRequestResult.DataError"/>.</summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Configure(() => _maxBodyBytes = value);
        }
    }

    /// <summary>
    /// When set, a successful body is streamed to this file: written to a temporary file beside it and renamed
    /// into place only once complete, so a failed or aborted download leaves the target as it was.
    /// </summary>
    public string? DownloadPath
    {
        get => _downloadPath;
        set => Configure(() => _downloadPath = value == null ? null : Path.GetFullPath(value));
    }

    /// <summary>Called on the main thread once the request is done, right after <see cref="IsDone"/> turns true.</summary>
    public Action<WebRequest>? Completed { get; set; }

    /// <summary>Bytes received so far and the announced total (-1 when unknown); raised on the transfer's thread.</summary>
    public event Action<long, long>? ProgressReported;

    public bool IsDone => _isDone;

    /// <summary>0 to 1 while receiving; without an announced size it stays below 1 until done.</summary>
    public float Progress
    {
        get
        {
            if (_isDone) return 1f;
            long received = Interlocked.Read(ref _received);
            long total = Interlocked.Read(ref _total);
            if (total > 0) return (float)Math.Min(1.0, (double)received / total);
            if (total == 0) return 0f;
            return (float)Math.Min(0.999, received / (received + UnknownSizeHalfWay));
        }
    }

    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The size the server announced, or -1.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The response's status; 0 when there was none.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Null on success; otherwise what went wrong, for transport failures and error statuses alike.</summary>
    public string? Error { get; private set; }

    /// <summary>True when a response arrived, whatever its status.</summary>
    public bool HasResponse => Result is WebRequestResult.Success or WebRequestResult.ProtocolError;

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>The in-memory body (empty for a completed download to file).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The body decoded with the charset the response names, UTF-8 otherwise.</summary>
    public string Text => _text ??= DecodeText(_bytes, _encoding);

    public static WebRequest Get(string url) => new(url);

    public static WebRequest Post(string url, string body, string contentType)
    {
        var r = new WebRequest(url, "POST");
        r.SetBody(body, contentType);
        return r;
    }

    public static WebRequest Put(string url, byte[] body, string contentType)
    {
        var r = new WebRequest(url, "PUT");
        r.SetBody(body, contentType);
        return r;
    }

    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var r = new WebRequest(url, "POST");
        r.SetFormFields(fields);
        return r;
    }

    public static WebRequest Download(string url, string path) => new(url) { DownloadPath = path };

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Sets a request header, replacing an earlier value of the same name. Content headers are allowed.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!name.All(c => c > ' ' && c < 127 && c != ':')) throw new ArgumentException("not a header name: " + name, nameof(name));
        if (value.Contains('\r') || value.Contains('\n')) throw new ArgumentException("a header value cannot hold a line break", nameof(value));
        Configure(() =>
        {
            _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
            _headers.Add(new(name, value));
        });
    }

    public void SetBody(byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrWhiteSpace(contentType);
        Configure(() =>
        {
            _body = body;
            _bodyContentType = contentType;
        });
    }

    /// <summary>The text's UTF-8 bytes as the body.</summary>
    public void SetBody(string text, string contentType)
    {
        ArgumentNullException.ThrowIfNull(text);
        SetBody(Encoding.UTF8.GetBytes(text), contentType);
    }

    public void SetFormFields(IEnumerable<KeyValuePair<string, string>> fields) => SetBody(WebForm.Encode(fields), WebForm.ContentType);

    /// <summary>
    /// Starts the request. Completion is delivered through <paramref name="mainThread"/>, by default the current
    /// world's queue. A request is sent once.
    /// </summary>
    public WebRequest Send(MainThreadQueue? mainThread = null)
    {
        var queue = mainThread ?? World.Current?.MainThread
            ?? throw new InvalidOperationException("no main-thread queue: make a World or pass a queue");
        if (_sent) throw new InvalidOperationException("this request was already sent");
        _sent = true;
        var transfer = new Transfer(this);
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = await transfer.RunAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // A fault of our own: report it rather than leave the caller waiting forever.
                Log.Error("web request " + Method + " " + SafeUrl + " failed unexpectedly: " + e);
                outcome = Outcome.Failed(WebRequestResult.ConnectionError, e.Message);
            }
            queue.Post(() => Complete(outcome));
        });
        return this;
    }

    /// <summary>Stops the request; it completes with <see cref="WebRequestResult.Aborted"/> unless already done.</summary>
    public void Abort()
    {
        if (_isDone) return;
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Aborts a running request and lets go of its body.</summary>
    public void Dispose()
    {
        Abort();
        if (_isDone)
        {
            _bytes = [];
            _text = null;
        }
    }

    internal string SafeUrl
    {
        get
        {
            // Addresses can carry credentials; the log gets no more than scheme, host and path.
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) return "(malformed address)";
            return uri.IsFile ? uri.LocalPath : uri.GetLeftPart(UriPartial.Path);
        }
    }

    private void Configure(Action change)
    {
        if (_sent) throw new InvalidOperationException("a request cannot change once sent");
        change();
    }

    private void Complete(Outcome outcome)
    {
        Result = outcome.Result;
        StatusCode = outcome.Status;
        Error = outcome.Error;
        _responseHeaders = outcome.Headers;
        _bytes = outcome.Body;
        _encoding = outcome.Encoding;
        _text = null;
        _isDone = true;
        var callback = Completed;
        if (callback == null) return;
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Log.Error("web request callback for " + SafeUrl + " failed: " + e.Message);
            Log.Exception(e);
        }
    }

    private static string DecodeText(byte[] bytes, Encoding encoding)
    {
        ReadOnlySpan<byte> span = bytes;
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble)) span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    private sealed record Outcome(WebRequestResult Result, int Status, string? Error, Dictionary<string, string> Headers, byte[] Body, Encoding Encoding)
    {
        public static Outcome Failed(WebRequestResult result, string error) =>
            new(result, 0, error, new(StringComparer.OrdinalIgnoreCase), [], Encoding.UTF8);
    }

    /// <summary>The work of one send, off the main thread; it only touches the request's counters.</summary>
    private sealed class Transfer(WebRequest request)
    {
        private readonly string _method = request.Method;
        private readonly List<KeyValuePair<string, string>> _headers = [.. request._headers];
        private readonly byte[]? _body = request._body;
        private readonly string? _bodyContentType = request._bodyContentType;
        private readonly TimeSpan? _timeout = request._timeout;
        private readonly string? _downloadPath = request._downloadPath;
        private readonly long _maxBodyBytes = request._maxBodyBytes;
        private bool _headersArrived;

        public async Task<Outcome> RunAsync()
        {
            using var timeout = new CancellationTokenSource();
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(request._abort.Token, timeout.Token);
            if (_timeout is { } t) timeout.CancelAfter(t);
            try
            {
                if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
                    return Outcome.Failed(WebRequestResult.ConnectionError, "malformed address: " + request.Url);
                if (uri.IsFile) return await ReadFileAsync(uri, linked.Token).ConfigureAwait(false);
                if (uri.Scheme is not ("http" or "https"))
                    return Outcome.Failed(WebRequestResult.ConnectionError, "unsupported address scheme: " + uri.Scheme);
                return await RunHttpAsync(uri, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (request._abort.IsCancellationRequested)
            {
                return Outcome.Failed(WebRequestResult.Aborted, "Request aborted");
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                return _headersArrived
                    ? Outcome.Failed(WebRequestResult.ProcessingTimedOut, "Timed out while receiving the response")
                    : Outcome.Failed(WebRequestResult.ConnectionTimedOut, "Timed out waiting for a response");
            }
            catch (HttpRequestException e)
            {
                return Outcome.Failed(WebRequestResult.ConnectionError, e.InnerException is { } inner ? e.Message + " (" + inner.Message + ")" : e.Message);
            }
            catch (OperationCanceledException e)
            {
                // The handler's own connect time-out.
                return Outcome.Failed(WebRequestResult.ConnectionTimedOut, e.InnerException?.Message ?? "Timed out connecting");
            }
            catch (IOException e)
            {
                // The connection broke, or a local source file could not be read.
                return Outcome.Failed(WebRequestResult.ConnectionError, e.Message);
            }
        }

        private async Task<Outcome> RunHttpAsync(Uri uri, CancellationToken token)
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
                    return Outcome.Failed(WebRequestResult.ConnectionError, "header cannot be sent: " + name);
            }
            message.Content = content;

            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            _headersArrived = true;
            int status = (int)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            var encoding = EncodingOf(response.Content.Headers.ContentType?.CharSet);
            long? length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref request._total, length ?? -1);
            Report();

            bool failed = status >= 400;
            string? error = failed
                ? "HTTP/" + response.Version.ToString(2) + " " + status + " " + (response.ReasonPhrase ?? ((HttpStatusCode)status).ToString())
                : null;
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return await ReceiveAsync(body, length, status, error, headers, encoding, token).ConfigureAwait(false);
        }

        private async Task<Outcome> ReadFileAsync(Uri uri, CancellationToken token)
        {
            string path = uri.LocalPath;
            if (_method != "GET")
                return Outcome.Failed(WebRequestResult.ConnectionError, "file addresses can only be read: " + _method + " " + path);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            FileStream file;
            try
            {
                file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException || (e is UnauthorizedAccessException && Directory.Exists(path)))
            {
                return new Outcome(WebRequestResult.ProtocolError, 404, "404 Not Found: " + path, headers, [], Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Outcome.Failed(WebRequestResult.ConnectionError, "cannot read " + path + ": " + e.Message);
            }
            await using (file.ConfigureAwait(false))
            {
                _headersArrived = true;
                long length = file.Length;
                headers["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Interlocked.Exchange(ref request._total, length);
                Report();
                return await ReceiveAsync(file, length, 200, null, headers, Encoding.UTF8, token).ConfigureAwait(false);
            }
        }

        private async Task<Outcome> ReceiveAsync(Stream body, long? length, int status, string? error,
            Dictionary<string, string> headers, Encoding encoding, CancellationToken token)
        {
            var result = error == null ? WebRequestResult.Success : WebRequestResult.ProtocolError;
            // An error page is kept in memory even in download mode, so it can be read and nothing is written.
            if (_downloadPath != null && error == null)
            {
                string? fileError = await ReceiveToFileAsync(body, _downloadPath, token).ConfigureAwait(false);
                return fileError == null
                    ? new Outcome(result, status, null, headers, [], encoding)
                    : new Outcome(WebRequestResult.DataError, status, fileError, headers, [], encoding);
            }
            if (length > _maxBodyBytes) return TooLarge(length.Value, status, headers, encoding);
            using var memory = new MemoryStream(length is > 0 ? (int)length.Value : 0);
            var buffer = new byte[ChunkSize];
            while (true)
            {
                int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                if (memory.Length + n > _maxBodyBytes) return TooLarge(memory.Length + n, status, headers, encoding);
                memory.Write(buffer, 0, n);
                Interlocked.Add(ref request._received, n);
                Report();
            }
            return new Outcome(result, status, error, headers, memory.ToArray(), encoding);
        }

        private Outcome TooLarge(long size, int status, Dictionary<string, string> headers, Encoding encoding) =>
            new(WebRequestResult.DataError, status,
                "response body of " + size + (size > _maxBodyBytes ? "+" : "") + " bytes is over the limit of " + _maxBodyBytes + " bytes",
                headers, [], encoding);

        /// <summary>Null when the file is in place; otherwise why not. The target is only replaced by a whole file.</summary>
        private async Task<string?> ReceiveToFileAsync(Stream body, string path, CancellationToken token)
        {
            string temp = path + ".part-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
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
                        writing = true;
                        if (n == 0) break;
                        await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                        Interlocked.Add(ref request._received, n);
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

        private void Report()
        {
            var handlers = request.ProgressReported;
            if (handlers == null) return;
            try
            {
                handlers(Interlocked.Read(ref request._received), Interlocked.Read(ref request._total));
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
}
