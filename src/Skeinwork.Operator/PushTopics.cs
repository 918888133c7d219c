using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Skeinwork.Operator;

/// <summary>
/// Push messages by topic: a device registers for a token (and keeps it across runs), subscribes its token to
/// topics, and holds a Server-Sent Events stream open on which the messages of its topics arrive. Messages for a
/// device whose stream is down wait for it, at most <see cref="MaxWaiting"/> of them.
/// </summary>
public sealed class PushTopics
{
    public const string RegisterPath = "/api/push/register";
    public const string SubscribePath = "/api/push/subscribe";
    public const string UnsubscribePath = "/api/push/unsubscribe";
    public const string StreamPath = "/api/push/stream";
    public const string SendPath = "/admin/push";
    public const int MaxWaiting = 100;
    public const int MaxDevices = 10_000;

    private readonly ConcurrentDictionary<string, Device> _devices = new(StringComparer.Ordinal);
    private readonly ReceivedBook _received;
    private long _messageIds;

    public PushTopics(ReceivedBook received) => _received = received;

    /// <summary>Time between keep-alive comments on an idle stream.</summary>
    public TimeSpan KeepAlive { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Devices whose stream is open now.</summary>
    public int Connected => _devices.Values.Count(d => d.Stream != null);

    public IReadOnlyCollection<string> TopicsOf(string token) => _devices.TryGetValue(token, out var d) ? d.Topics.Keys.ToArray() : [];

    public void Map(WebApplication app, CancellationToken stopping)
    {
        app.MapPost(RegisterPath, async (HttpContext ctx) =>
        {
            var body = await JsonBodies.ReadAsync(ctx);
            var old = JsonBodies.Text(body, "token");
            if (old != null && _devices.ContainsKey(old)) return JsonBodies.Answer(new JsonObject { ["token"] = old });
            if (_devices.Count >= MaxDevices) return JsonBodies.Error("too many devices", 503);
            var token = IdentityProvider.RandomText(24);
            _devices[token] = new Device();
            _received.Add("push", "a device registered for push messages");
            return JsonBodies.Answer(new JsonObject { ["token"] = token });
        });
        app.MapPost(SubscribePath, (Func<HttpContext, Task<IResult>>)(ctx => ChangeAsync(ctx, true)));
        app.MapPost(UnsubscribePath, (Func<HttpContext, Task<IResult>>)(ctx => ChangeAsync(ctx, false)));
        app.MapGet(StreamPath, (HttpContext ctx) => StreamAsync(ctx, stopping));
        app.MapPost(SendPath, async (HttpContext ctx) =>
        {
            if (ctx.Connection.RemoteIpAddress is not { } ip || !IPAddress.IsLoopback(ip)) return Results.StatusCode(403);
            JsonObject? body;
            if (ctx.Request.HasFormContentType)
            {
                var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
                body = new JsonObject { ["topic"] = form["topic"].ToString(), ["title"] = form["title"].ToString(), ["body"] = form["body"].ToString() };
            }
            else body = await JsonBodies.ReadAsync(ctx);
            var topic = JsonBodies.Text(body, "topic");
            // The form on the received page is a browser's: it gets a page back; a script's JSON gets JSON.
            bool page = ctx.Request.HasFormContentType && AdminIndexPage.WantsHtml(ctx.Request);
            const string badTopic = "give a topic: 1 to 900 of A-Z a-z 0-9 - _ . ~ %";
            if (topic == null || !IsTopic(topic))
                return page ? AdminIndexPage.Done("Not sent", badTopic, ServiceEndpoints.ReceivedPagePath, 400) : JsonBodies.Error(badTopic, 400);
            var n = Send(topic, JsonBodies.Text(body, "title") ?? "", JsonBodies.Text(body, "body") ?? "");
            if (page) return AdminIndexPage.Done("Sent", $"The message went to {n} device{(n == 1 ? "" : "s")} subscribed to \"{topic}\".", ServiceEndpoints.ReceivedPagePath);
            return JsonBodies.Answer(new JsonObject { ["devices"] = n });
        });
    }

    /// <summary>Sends a message to every device subscribed to the topic; returns how many devices it went to.</summary>
    public int Send(string topic, string title, string body)
    {
        var message = new JsonObject
        {
            ["messageId"] = Interlocked.Increment(ref _messageIds).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["from"] = "/topics/" + topic,
            ["notification"] = new JsonObject { ["title"] = title, ["body"] = body },
        }.ToJsonString();
        int n = 0;
        foreach (var d in _devices.Values)
        {
            if (!d.Topics.ContainsKey(topic)) continue;
            n++;
            d.Deliver(message);
        }
        _received.Add("push", $"message to topic \"{topic}\" for {n} devices", title + ": " + body);
        return n;
    }

    /// <summary>Ends every open stream, as a lost connection would; what is sent meanwhile waits for the devices.</summary>
    public void DropStreams()
    {
        foreach (var d in _devices.Values) d.Drop();
    }

    private async Task<IResult> ChangeAsync(HttpContext ctx, bool subscribe)
    {
        var body = await JsonBodies.ReadAsync(ctx);
        var token = JsonBodies.Text(body, "token");
        var topic = JsonBodies.Text(body, "topic");
        if (token == null || !_devices.TryGetValue(token, out var d)) return JsonBodies.Error("unknown registration token", 404);
        if (topic == null || !IsTopic(topic)) return JsonBodies.Error("a topic is 1 to 900 of A-Z a-z 0-9 - _ . ~ %", 400);
        if (subscribe)
        {
            if (d.Topics.Count >= 2000) return JsonBodies.Error("too many topics", 400);
            d.Topics[topic] = 0;
        }
        else d.Topics.TryRemove(topic, out _);
        _received.Add("push", (subscribe ? "subscribed to \"" : "unsubscribed from \"") + topic + "\"");
        return JsonBodies.Answer(new JsonObject { ["topic"] = topic, ["subscribed"] = subscribe });
    }

    private async Task StreamAsync(HttpContext ctx, CancellationToken stopping)
    {
        var token = ctx.Request.Query["token"].ToString();
        if (!_devices.TryGetValue(token, out var d))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var channel = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxWaiting) { FullMode = BoundedChannelFullMode.DropOldest });
        d.Open(channel);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        try
        {
            ctx.Response.ContentType = "text/event-stream";
            ctx.Response.Headers.CacheControl = "no-cache";
            await ctx.Response.WriteAsync(": open\n\n", cancel.Token);
            await ctx.Response.Body.FlushAsync(cancel.Token);
            while (!cancel.IsCancellationRequested)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
                wait.CancelAfter(KeepAlive);
                string text;
                try
                {
                    text = await channel.Reader.ReadAsync(wait.Token);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    await ctx.Response.WriteAsync(": keep-alive\n\n", cancel.Token);
                    await ctx.Response.Body.FlushAsync(cancel.Token);
                    continue;
                }
                await ctx.Response.WriteAsync("event: message\ndata: " + text + "\n\n", Encoding.UTF8, cancel.Token);
                await ctx.Response.Body.FlushAsync(cancel.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ChannelClosedException)
        {
            // The device went away or the operator stops.
        }
        finally
        {
            d.Close(channel);
        }
    }

    internal static bool IsTopic(string s) => s.Length is > 0 and <= 900 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~' or '%');

    private sealed class Device
    {
        private readonly Queue<string> _waiting = new();

        public ConcurrentDictionary<string, byte> Topics { get; } = new(StringComparer.Ordinal);

        public Channel<string>? Stream { get; private set; }

        public void Deliver(string message)
        {
            lock (_waiting)
            {
                if (Stream != null && Stream.Writer.TryWrite(message)) return;
                _waiting.Enqueue(message);
                while (_waiting.Count > MaxWaiting) _waiting.Dequeue();
            }
        }

        public void Open(Channel<string> channel)
        {
            lock (_waiting)
            {
                Stream?.Writer.TryComplete();
                Stream = channel;
                while (_waiting.Count > 0) channel.Writer.TryWrite(_waiting.Dequeue());
            }
        }

        public void Drop()
        {
            lock (_waiting) Stream?.Writer.TryComplete();
        }

        public void Close(Channel<string> channel)
        {
            lock (_waiting)
            {
                if (Stream != channel) return;
                Stream = null;
                // What the stream had not written yet waits for the next one.
                while (channel.Reader.TryRead(out var m)) _waiting.Enqueue(m);
            }
        }
    }
}
