/*
 * Init passes the token to the AttributionClient, whose callback later fills _adid and
 * _attribution; until then GetAdid gives an empty string and GetAttribution null. The two Send
 * methods pass the Ready switch and then call Track, which stores the event on disk. They may run
 * before Init: such events wait in the queue until the client has a sender. The switch lives in
 * memory and stops new events only, not the start or events already queued.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;

namespace Skeinwork.Bridges.Attribution;

/// <summary>
/// The first attribution service for scripts: started with its app token, then events by token with partner
/// parameters or revenue, kept in the durable queue and sent in batches. A desktop has no advertising id, so
/// none is ever cached.
/// </summary>
public class AdjustManager : Singleton<AdjustManager>
{
    public const string Service = "adjust";

    private readonly AttributionClient _client = new(Service);
    private string _adid = "";
    private AdjustAttribution? _attribution;
    private bool _enabled = true;

    public string _appToken { get; private set; } = "";

    public string _cachedGoogleAdId { get; private set; } = "";

    public bool _isInitialized { get; private set; }

    public int EnvironmentIndex { get; private set; }

    public AttributionClient Client => _client;

    public void Init(string appToken, int environmentIndex, bool isSendInBackground, int logLevel)
    {
        _appToken = appToken ?? "";
        EnvironmentIndex = environmentIndex;
        // Only index 1 means production; 0, 2 or any other value gives sandbox. The log level is
        // clamped, so 0 is sent as 1 and 9 as 7. The client copies these entries over its own
        // fields of the start body, so an entry named service, key or device would replace the
        // client's value.
        var extra = new JsonObject
        {
            ["environment"] = environmentIndex == 1 ? "production" : "sandbox",
            ["sendInBackground"] = isSendInBackground,
            ["logLevel"] = Math.Clamp(logLevel, 1, 7),
        };
        _client.Start(_appToken, extra, (data, _) =>
        {
            // Data is null when there is no collector address, the status is not 200, or the body
            // is not a JSON object; the values from an earlier answer then stay.
            if (data is not { } d) return;
            // The id must be stored before the attribution is read, because Read copies _adid into
            // the result; in the other order it would carry the previous id.
            if (d.TryGetProperty("adid", out var id) && id.ValueKind == JsonValueKind.String) _adid = id.GetString()!;
            if (d.TryGetProperty("attribution", out var a) && a.ValueKind == JsonValueKind.Object) attributionChangedDelegate(Read(a));
        });
        // The desktop has no advertising id to ask for.
        Log.Info("未能获取 Google Ad ID");
    }

    private AdjustAttribution Read(JsonElement a)
    {
        // A property that is missing or not a string gives an empty string, so one odd field does
        // not spoil the rest.
        string T(string n) => a.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        // The cost is taken only from a JSON number: 1.5 is kept, while the text "1.5" gives null.
        return new AdjustAttribution
        {
            adgroup = T("adgroup"), adid = _adid, campaign = T("campaign"), clickLabel = T("clickLabel"),
            costAmount = a.TryGetProperty("costAmount", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetDouble() : null,
            costCurrency = T("costCurrency"), costType = T("costType"), creative = T("creative"), fbInstallReferrer = T("fbInstallReferrer"),
            network = T("network"), trackerName = T("trackerName"), trackerToken = T("trackerToken"),
        };
    }

    public string GetCachedGoogleAdId() => _cachedGoogleAdId;

    public bool IsGoogleAdIdInitialized() => _isInitialized;

    public void attributionChangedDelegate(AdjustAttribution attribution)
    {
        _attribution = attribution;
        Log.Info("Attribution changed(归因变更)");
    }

    public void SendAdjustNormalEvent(string trackName, string? paramJson)
    {
        // Decoding comes before the switch is tested, so malformed parameters throw
        // ArgumentException even while tracking is off.
        var parameters = EventParameters.Decode(paramJson);
        if (!Ready(trackName)) return;
        _client.Track(trackName, parameters);
    }

    public void SendAdjustRevenueEvent(string trackName, float productPrice, string productType)
    {
        Log.Info("revenue event productPrice:" + productPrice.ToString(CultureInfo.InvariantCulture) + ",productType:" + productType);
        if (!Ready(trackName)) return;
        // The float is widened without rounding, so 4.99f is queued as about 4.98999977.
        _client.Track(trackName, [], (double)productPrice, productType ?? "");
    }

    /// <summary>
    /// An event refused here is dropped, not kept until the service is switched on again.
    /// </summary>
    private bool Ready(string trackName)
    {
        if (_enabled) return true;
        Log.Info($"adjust: switched off; \"{trackName}\" is not tracked");
        return false;
    }

    public string GetAdid() => _adid;

    /// <summary>
    /// Logs the values and returns the stored object itself, not a copy, so a change to it would
    /// show in later calls.
    /// </summary>
    public AdjustAttribution? GetAttribution()
    {
        var a = _attribution;
        if (a == null) return null;
        Log.Info("Adjust adgroup:" + a.adgroup);
        Log.Info("Adjust adid:" + a.adid);
        Log.Info("Adjust campaign:" + a.campaign);
        Log.Info("Adjust clickLabel:" + a.clickLabel);
        Log.Info("Adjust costAmount:" + (a.costAmount?.ToString(CultureInfo.InvariantCulture) ?? ""));
        Log.Info("Adjust costCurrency:" + a.costCurrency);
        Log.Info("Adjust costType:" + a.costType);
        Log.Info("Adjust creative:" + a.creative);
        Log.Info("Adjust fbInstallReferrer:" + a.fbInstallReferrer);
        Log.Info("Adjust network:" + a.network);
        Log.Info("Adjust trackerName:" + a.trackerName);
        Log.Info("Adjust trackerToken:" + a.trackerToken);
        return a;
    }

    public bool IsEnabled() => _enabled;

    public void SetEnabled(bool enable) => _enabled = enable;

    public string GetIDFA() => "";

    /// <summary>
    /// Disposing the client stops its sender; unsent events stay in the queue's file for a later
    /// start.
    /// </summary>
    protected override void OnDestroyed() => _client.Dispose();
}
