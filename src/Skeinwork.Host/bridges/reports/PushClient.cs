/*
 * Keeps one background loop running from Start until Dispose. Each turn of the loop obtains a
 * token through RegisterAsync if it holds none, then stays in StreamAsync until the stream ends,
 * and waits before the next turn. StreamAsync cuts the bytes into lines and the lines into events,
 * and Dispatch turns each event into a PushMessage. The loop alone touches the remembered ids, so
 * they need no lock; both callbacks are posted to the main thread queue and never run on the loop.
 */
using System.Text;
using System.Text.Json;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Startup;
using Skeinwork.Util;

namespace Skeinwork.Bridges.Reports;

/// <summary>
/// The device's side of push messages: the registration token (asked of the push service once and kept in the
/// data folder across runs) and the long-lived event stream on which messages arrive, opened again after a drop
/// with a growing pause. Tokens and messages are handed to the main thread; a message whose id came before (the
/// service sending it again after a drop) is handed on once. A kept token that is not one (a damaged file) is set
/// aside with a log line and a new one asked for.
/// </summary>
public sealed class PushClient : IDisposable
{
    public const string TokenFileName = "push-token";
    /// <summary>
    /// Bounds the memory a single line can take: a longer one ends the stream, and the loop
    /// connects afresh.
    /// </summary>
    private const int MaxLine = 64 * 1024;
    private const int MaxRemembered = 1000;
    private static readonly TimeSpan MaxPause = TimeSpan.FromSeconds(30);

    private readonly string _service;
    private readonly MainThreadQueue _main;
    private readonly Action<string> _tokenReceived;
    private readonly Action<PushMessage> _messageReceived;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The set answers whether an id was seen; the queue below holds the same ids in order of
    /// arrival, so that the oldest can be forgotten. FirstTime must change both together.
    /// </summary>
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly Queue<string> _seenOrder = new();

    public PushClient(string service, MainThreadQueue main, Action<string> tokenReceived, Action<PushMessage> messageReceived)
    {
        _service = service;
        _main = main;
        _tokenReceived = tokenReceived;
        _messageReceived = messageReceived;
    }

    /// <summary>The first pause after a drop; it doubles up to 30 s.</summary>
    public static TimeSpan FirstPause { get; set; } = TimeSpan.FromSeconds(1);

    public static string TokenFile => Path.Combine(Application.DataFolder, TokenFileName);

    /// <summary>The token in use, once the service has given one.</summary>
    public string? Token { get; private set; }

    /// <summary>Whether the stream is open now.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>
    /// The task is not awaited, so failures show only in the log. Call it once per client: a second
    /// call would start a second loop on the same token and id fields.
    /// </summary>
    public void Start() => _ = Task.Run(RunAsync);

    private async Task RunAsync()
    {
        // With a first pause of 1 s, failures in a row wait 1, 2, 4, 8, 16, 30 and then 30 s
        // again.
        var pause = FirstPause;
        while (!_stop.IsCancellationRequested)
        {
            string why;
            try
            {
                // The token outlives a dropped stream, so registration runs on the first turn and
                // again only after a failed registration or a 404 that cleared the token.
                Token ??= await RegisterAsync().ConfigureAwait(false);
                // The callback resets the pause once the stream opens. A stream that opened and
                // later dropped is retried after the first pause, while refused connections and
                // error answers keep doubling it.
                why = await StreamAsync(Token, () => pause = FirstPause).ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Net.Http.HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException or JsonException or InvalidDataException or UriFormatException or InvalidOperationException)
            {
                why = e.Message;
            }
            IsConnected = false;
            // A cancellation can come from a 15 s limit or from Dispose; only the second ends the
            // loop, and it does so without a warning.
            if (_stop.IsCancellationRequested) return;
            Log.Warning($"push: the message stream is down ({why}); trying again in {pause.TotalSeconds:0.#} s");
            try
            {
                await Task.Delay(pause, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            pause = pause * 2 > MaxPause ? MaxPause : pause * 2;
        }
    }

    /// <summary>
    /// Sends the kept token if there is one, else an empty object, and uses whichever token the
    /// answer names. An unusable answer throws, and RunAsync retries after its pause.
    /// </summary>
    private async Task<string> RegisterAsync()
    {
        string? kept = null;
        try
        {
            if (File.Exists(TokenFile))
            {
                var bytes = await File.ReadAllBytesAsync(TokenFile, _stop.Token).ConfigureAwait(false);
                var text = Encoding.UTF8.GetString(bytes).Trim();
                // The check runs on the decoded text encoded again: bytes that are not valid UTF-8
                // have become replacement characters, which lie outside the printable ASCII range
                // and so fail it.
                kept = IsToken(Encoding.UTF8.GetBytes(text)) ? text : null;
                if (kept == null) SetAside(TokenFile, bytes.Length);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("push: the kept token cannot be read: " + e.Message);
        }
        var body = kept != null ? "{\"token\":" + JsonSerializer.Serialize(kept) + "}" : "{}";
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // One limit of 15 s covers both sending the request and reading the answer; the link to
        // the stop source lets Dispose cut it short.
        cancel.CancelAfter(TimeSpan.FromSeconds(15));
        using var answer = await FileFetch.Shared.PostAsync(_service + "/api/push/register", new System.Net.Http.StringContent(body, Encoding.UTF8, "application/json"), cancel.Token).ConfigureAwait(false);
        if (!answer.IsSuccessStatusCode) throw new InvalidDataException($"registration answered HTTP {(int)answer.StatusCode}");
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false));
        var token = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        // The same rule is applied to the kept file, so a token accepted here also passes when it
        // is read back in the next run.
        if (!IsToken(Encoding.UTF8.GetBytes(token))) throw new InvalidDataException("the registration answer has no token");
        // An unchanged token is not written again. A failed write is only logged, since the token
        // still serves this run.
        if (token != kept)
        {
            try
            {
                SafeFile.WriteAllBytes(TokenFile, Encoding.UTF8.GetBytes(token));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("push: the token cannot be kept for the next run: " + e.Message);
            }
        }
        // Posted even when the token is the kept one, because FirebaseManager holds topic changes
        // back until this call arrives.
        _main.Post(() => _tokenReceived(token));
        return token;
    }

    /// <summary>Reads the stream until it ends; returns why it ended.</summary>
    private async Task<string> StreamAsync(string token, Action opened)
    {
        // A token may contain characters such as & or +, which would change the query if they were
        // not escaped.
        using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, _service + "/api/push/stream?token=" + Uri.EscapeDataString(token));
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var connect = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        connect.CancelAfter(TimeSpan.FromSeconds(15));
        // Returns as soon as the headers are in. Waiting for the whole body would never finish on
        // an open stream, and the 15 s limit would cancel it.
        using var answer = await FileFetch.Shared.SendAsync(request, System.Net.Http.HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
        if ((int)answer.StatusCode == 404)
        {
            // The service no longer knows the token: ask for a new one.
            Token = null;
            // Without this, the next registration would read the file and offer the refused token
            // again.
            TryDelete(TokenFile);
            return "the service does not know this device's token";
        }
        if (!answer.IsSuccessStatusCode) return $"HTTP {(int)answer.StatusCode}";
        await using var stream = await answer.Content.ReadAsStreamAsync(_stop.Token).ConfigureAwait(false);
        IsConnected = true;
        opened();
        Log.Info("push: the message stream is open");
        var data = new StringBuilder();
        // Bytes are collected up to the newline before decoding, because a read can end in the
        // middle of a multi-byte character.
        var line = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            // Silence longer than two keep-alives means the link is dead.
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            // The source is made anew for each read, so the 45 s measure silence and not the age
            // of the stream.
            idle.CancelAfter(TimeSpan.FromSeconds(45));
            int n;
            try
            {
                n = await stream.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
            {
                // Reached only by the idle limit; a cancellation from Dispose passes the filter by
                // and is caught in RunAsync.
                return "nothing arrived for 45 s";
            }
            if (n == 0) return "the service closed it";
            for (int i = 0; i < n; i++)
            {
                if (buffer[i] != (byte)'\n')
                {
                    if (line.Count >= MaxLine) return "a line longer than 64 KB";
                    line.Add(buffer[i]);
                    continue;
                }
                // Lines may end in LF or CRLF; the carriage return is dropped here, so a blank
                // line is recognised in both forms.
                var text = Encoding.UTF8.GetString(line.ToArray()).TrimEnd('\r');
                line.Clear();
                if (text.Length == 0)
                {
                    // A blank line closes an event. Blank lines with no data before them dispatch
                    // nothing, and lines with another prefix are skipped.
                    if (data.Length > 0) Dispatch(data.ToString());
                    data.Clear();
                }
                else if (text.StartsWith("data:", StringComparison.Ordinal))
                {
                    // An event may spread over several data lines, which are joined by a newline:
                    // "data: [1," and "data: 2]" give "[1,", a newline and "2]", still valid JSON.
                    if (data.Length > 0) data.Append('\n');
                    data.Append(text.AsSpan(5).TrimStart(' '));
                }
            }
        }
    }

    private void Dispatch(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            string? Text(JsonElement o, string n) => o.ValueKind == JsonValueKind.Object && o.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // A message without an id, or with an empty one, cannot be recognised as a repeat and
            // is handed on each time.
            if (Text(root, "messageId") is { Length: > 0 } id && !FirstTime(id))
            {
                Log.Info("push: message " + id + " came again and was dropped");
                return;
            }
            var from = Text(root, "from") ?? "";
            // "/topics/news" becomes "news", 8 being the length of the prefix; a sender without
            // the prefix is passed on as it is.
            var topic = from.StartsWith("/topics/", StringComparison.Ordinal) ? from[8..] : from;
            JsonElement note = default;
            var has = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("notification", out note) && note.ValueKind == JsonValueKind.Object;
            // A missing title or body inside a notification becomes an empty string, so a null
            // Body means that there was no notification part. FirebaseManager relies on this to
            // drop such messages.
            var message = has ? new PushMessage(topic, Text(note, "title") ?? "", Text(note, "body") ?? "", json) : new PushMessage(topic, null, null, json);
            _main.Post(() => _messageReceived(message));
        }
        catch (JsonException e)
        {
            // A malformed event costs only itself; the stream goes on with the next one.
            Log.Error("push: a message that is not JSON was dropped: " + e.Message);
        }
    }

    /// <summary>Remembers a message id; false when it was seen already (among the last ones).</summary>
    private bool FirstTime(string id)
    {
        if (!_seen.Add(id)) return false;
        _seenOrder.Enqueue(id);
        // The 1001st id pushes out the first, which would then count as new again. A repeat does
        // not renew an id's place in the queue.
        if (_seenOrder.Count > MaxRemembered) _seen.Remove(_seenOrder.Dequeue());
        return true;
    }

    /// <summary>A token is 1 to 200 printable ASCII characters, as the service hands them out.</summary>
    private static bool IsToken(byte[] bytes) => bytes.Length is > 0 and <= 200 && bytes.All(b => b is > 0x20 and < 0x7F);

    /// <summary>
    /// Moves the damaged file away so that the next read does not meet it again; if the move fails,
    /// deletion is tried instead.
    /// </summary>
    private static void SetAside(string path, int length)
    {
        var aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, true);
            Log.Error($"push: the kept token ({length} bytes) is damaged; it is kept as {aside} and a new one is asked for");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"push: the kept token is damaged and cannot be set aside ({e.Message}); a new one is asked for");
            TryDelete(path);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        // Ends a pause, request or read in progress; the loop then leaves by itself and is not
        // waited for here.
        _stop.Cancel();
    }
}
