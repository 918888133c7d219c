using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skeinwork.Bridges.Social;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Web;

namespace Skeinwork.Bridges.Attribution;

/// <summary>
/// One attribution service's desktop side, against the operator's collector at "AttributionURL" (else the web
/// API): the start (which answers the device's id and attribution), and events kept in the durable queue and sent
/// by a sender that starts with the service. Events kept before the start (or in an earlier run) go once it has started.
/// </summary>
public sealed class AttributionClient : IDisposable
{
    private readonly string _service;
    private EventSender? _sender;
    private string _key = "";

    public AttributionClient(string service) => _service = service;

    public bool IsStarted => _sender != null;

    /// <summary>Events this run's sender has handed to the collector.</summary>
    public int Sent => _sender?.Sent ?? 0;

    public static string Collector => SocialSettings.Address("AttributionURL");

    /// <summary>The customer user id sent with later events; empty for none.</summary>
    public string UserId { get; set; } = "";

    /// <summary>Starts the service with its key; <paramref name="answered"/> gets the start's answer (null on failure) and its HTTP status.</summary>
    public void Start(string key, JsonObject extra, Action<JsonElement?, int> answered)
    {
        _key = key;
        _sender ??= new EventSender(_service, () => Collector, () => new JsonObject { ["key"] = _key, ["device"] = Application.DeviceUniqueIdentifier });
        _sender.Wake();
        var body = new JsonObject { ["service"] = _service, ["key"] = key, ["device"] = Application.DeviceUniqueIdentifier };
        foreach (var (k, v) in extra) body[k] = v?.DeepClone();
        if (!SocialSettings.IsWebAddress(Collector))
        {
            Log.Error($"{_service}: no collector address (\"AttributionURL\")");
            answered(null, 0);
            return;
        }
        var request = WebRequest.Post(Collector + "/api/collect/start", body.ToJsonString(), "application/json");
        request.Timeout = TimeSpan.FromSeconds(15);
        request.MaxBodyBytes = 256 * 1024;
        request.Completed = r =>
        {
            using (r)
            {
                JsonElement? data = null;
                if (r.StatusCode == 200)
                {
                    try
                    {
                        using var doc = JsonDocument.Parse(r.Bytes);
                        if (doc.RootElement.ValueKind == JsonValueKind.Object) data = doc.RootElement.Clone();
                    }
                    catch (JsonException e)
                    {
                        Log.Error($"{_service}: the start's answer is not JSON: {e.Message}");
                    }
                }
                else Log.Warning($"{_service}: the start was not answered: " + (r.Error ?? "HTTP " + r.StatusCode));
                answered(data, r.StatusCode);
            }
        };
        request.Send();
    }

    /// <summary>Keeps an event for sending; false when it could not be kept.</summary>
    public bool Track(string name, IEnumerable<KeyValuePair<string, string>> parameters, double? revenue = null, string? currency = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an event needs a name");
        var p = new JsonObject();
        foreach (var (k, v) in parameters) p[k] = v;
        var e = new JsonObject
        {
            ["eventId"] = Guid.NewGuid().ToString("N"),
            ["name"] = name,
            ["params"] = p,
            ["at"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        };
        if (revenue != null)
        {
            e["revenue"] = revenue.Value;
            e["currency"] = currency ?? "";
        }
        if (UserId.Length > 0) e["customerUserId"] = UserId;
        if (!EventQueue.Shared.Add(_service, (string)e["eventId"]!, e.ToJsonString())) return false;
        _sender?.Wake();
        return true;
    }

    public void Dispose()
    {
        _sender?.Dispose();
        _sender = null;
    }
}
