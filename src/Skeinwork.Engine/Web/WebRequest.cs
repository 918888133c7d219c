using System.Text;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Web;

/// <summary>
/// Use for one request whose answer the main thread waits for (boot steps, scripts' requests and downloads).
/// One HTTP(S) request, or a read of a file:// address, with the same API. Configure it, call <see cref="Send"/>,
/// then wait for <see cref="IsDone"/>: completion (the results, <see cref="IsDone"/> and <see cref="Completed"/>)
/// arrives on the main thread through its <see cref="MainThreadQueue"/>. Configure and read it from the main thread.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    // Progress of a body of unknown size approaches 1 with this many bytes at the half-way mark.
    private const double UnknownSizeHalfWay = 256 * 1024;

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _abort = new();
    private byte[]? _body;
    private string? _bodyContentType;
    private TimeSpan? _timeout;
    private TimeSpan? _idleTimeout;
    private string? _downloadPath;
    private long _maxBodyBytes = DefaultMaxBodyBytes;
    private long _maxDownloadBytes = long.MaxValue;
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
            if (value is { } t && (t <= TimeSpan.Zero || t.TotalMilliseconds > int.MaxValue))
                throw new ArgumentOutOfRangeException(nameof(value), "a time-out must be positive and under 24 days");
            Configure(() => _timeout = value);
        }
    }

    /// <summary>
    /// Longest the request may go without progress: waiting for the response, or between two reads of its body.
    /// Unlike <see cref="Timeout"/> it lets a long download run as long as bytes keep arriving; null is no limit.
    /// </summary>
    public TimeSpan? IdleTimeout
    {
        get => _idleTimeout;
        set
        {
            if (value is { } t && (t <= TimeSpan.Zero || t.TotalMilliseconds > int.MaxValue))
                throw new ArgumentOutOfRangeException(nameof(value), "a time-out must be positive and under 24 days");
            Configure(() => _idleTimeout = value);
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
    /// Largest body streamed to <see cref="DownloadPath"/>: a larger announced size, or more bytes than this, ends the
    /// request with <see cref="WebRequestResult.DataError"/> and leaves the target as it was.
    /// </summary>
    public long MaxDownloadBytes
    {
        get => _maxDownloadBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Configure(() => _maxDownloadBytes = value);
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
        // The transport frames the body itself.
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException(name + " is set by the transport", nameof(name));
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
        var transfer = new WebTransfer(this);
        _ = Task.Run(async () =>
        {
            WebOutcome outcome;
            try
            {
                outcome = await transfer.RunAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // A fault of our own: report it rather than leave the caller waiting forever.
                Log.Error("web request " + Method + " " + SafeUrl + " failed unexpectedly: " + e);
                outcome = WebOutcome.Failed(WebRequestResult.ConnectionError, e.Message);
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

    internal byte[]? Body => _body;

    internal string? BodyContentType => _bodyContentType;

    internal List<KeyValuePair<string, string>> RequestHeaders => _headers;

    internal CancellationToken AbortToken => _abort.Token;

    internal Action<long, long>? ProgressListeners => ProgressReported;

    internal void SetTotal(long total) => Interlocked.Exchange(ref _total, total);

    internal void AddReceived(long n) => Interlocked.Add(ref _received, n);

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

    private void Complete(WebOutcome outcome)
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
}
