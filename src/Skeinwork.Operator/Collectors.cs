using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Skeinwork.Operator;

/// <summary>
/// The collectors: crash reports, and the attribution and analytics services' starts and events. Reports and
/// events carry ids of the sender's making; one sent again (an answer lost on the way back) is kept once. Each
/// answer names the ids it took, so a sender deletes only what was acknowledged.
/// </summary>
public sealed class Collectors
{
    public const string CrashPath = "/api/collect/crash";
    public const string StartPath = "/api/collect/start";
    public const string EventsPath = "/api/collect/events";
    public const int MaxBatch = 500;
    public const int MaxKept = 100_000;

    private readonly ConcurrentDictionary<string, JsonObject> _crashes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, CollectedEvent> _events = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DateTime> _installs = new(StringComparer.Ordinal);
    private readonly ReceivedBook _received;
    private long _order;

    public Collectors(ReceivedBook received) => _received = received;

    public IReadOnlyList<JsonObject> CrashReports => _crashes.Values.OrderBy(r => (string?)r["at"], StringComparer.Ordinal).ToArray();

    /// <summary>Every event kept, in the order it arrived.</summary>
    public IReadOnlyList<CollectedEvent> Events => _events.Values.OrderBy(e => e.Order).ToArray();

    public void Map(WebApplication app)
    {
        app.MapPost(CrashPath, async (HttpContext ctx) =>
        {
            var report = await JsonBodies.ReadAsync(ctx);
            var id = JsonBodies.Text(report, "reportId");
            var message = JsonBodies.Text(report, "message");
            if (report == null || id == null || id.Length is 0 or > 100 || message == null) return JsonBodies.Error("a crash report is a JSON object with \"reportId\" and \"message\"", 400);
            if (_crashes.Count >= MaxKept) return JsonBodies.Error("the collector is full", 503);
            if (_crashes.TryAdd(id, report))
            {
                var fatal = report["fatal"] is JsonValue f && f.TryGetValue<bool>(out var b) && b;
                _received.Add("crashes", (fatal ? "crash: " : "non-fatal: ") + Clip(message, 200) + (JsonBodies.Text(report, "userId") is { Length: > 0 } u ? " (user " + u + ")" : ""), report.ToJsonString());
            }
            return JsonBodies.Answer(new JsonObject { ["reportId"] = id });
        });
        app.MapPost(StartPath, async (HttpContext ctx) =>
        {
            var body = await JsonBodies.ReadAsync(ctx);
            var service = JsonBodies.Text(body, "service");
            var device = JsonBodies.Text(body, "device");
            if (service is not ("adjust" or "appsflyer" or "analytics" or "facebook") || JsonBodies.Text(body, "key") is not { Length: > 0 } || device is not { Length: > 0 and <= 100 })
                return JsonBodies.Error("a start names the service, its key and the device", 400);
            var first = _installs.TryAdd(service + "/" + device, DateTime.UtcNow);
            var adid = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(service + "/" + device)).AsSpan(0, 16));
            _received.Add("events", $"{service}: {(first ? "install" : "session")} of a device");
            var installed = _installs[service + "/" + device].ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            return JsonBodies.Answer(new JsonObject
            {
                ["adid"] = adid,
                ["attribution"] = new JsonObject
                {
                    ["trackerToken"] = "organic", ["trackerName"] = "Organic", ["network"] = "Organic", ["campaign"] = "", ["adgroup"] = "",
                    ["creative"] = "", ["clickLabel"] = "", ["costType"] = "", ["costAmount"] = 0, ["costCurrency"] = "", ["fbInstallReferrer"] = "",
                },
                ["conversionData"] = new JsonObject { ["af_status"] = "Organic", ["install_time"] = installed, ["is_first_launch"] = first },
            });
        });
        app.MapPost(EventsPath, async (HttpContext ctx) =>
        {
            var body = await JsonBodies.ReadAsync(ctx);
            var service = JsonBodies.Text(body, "service");
            if (body == null || service == null || body["events"] is not JsonArray events || events.Count > MaxBatch)
                return JsonBodies.Error($"a batch names its service and holds at most {MaxBatch} events", 400);
            int accepted = 0, again = 0, refused = 0;
            var acknowledged = new JsonArray();
            var refusedIds = new JsonArray();
            foreach (var node in events)
            {
                var e = node as JsonObject;
                var id = JsonBodies.Text(e, "eventId");
                var name = JsonBodies.Text(e, "name");
                if (id is not { Length: > 0 and <= 100 } || name is not { Length: > 0 and <= 200 })
                {
                    refused++;
                    if (id is { Length: > 0 and <= 100 }) refusedIds.Add(id);
                    continue;
                }
                if (_events.Count >= MaxKept) return JsonBodies.Error("the collector is full", 503);
                var kept = new CollectedEvent(Interlocked.Increment(ref _order), service, id, name, e!.ToJsonString());
                if (_events.TryAdd(id, kept))
                {
                    accepted++;
                    _received.Add("events", $"{service}: {name}", e.ToJsonString());
                }
                else again++;
                acknowledged.Add(id);
            }
            // The sender forgets exactly the events named here: kept now or before, or refused for good.
            return JsonBodies.Answer(new JsonObject
            {
                ["accepted"] = accepted, ["duplicates"] = again, ["refused"] = refused, ["acknowledged"] = acknowledged, ["refusedIds"] = refusedIds,
            });
        });
    }

    private static string Clip(string s, int max) => s.Length > max ? s[..max] + "…" : s;
}
