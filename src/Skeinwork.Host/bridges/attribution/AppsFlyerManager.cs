/*
 * Settles on a developer key, starts an AttributionClient with it and keeps the conversion data
 * from the answer as raw JSON text. The callback given to Start leads to onConversionDataSuccess
 * or onConversionDataFail, and scripts read the result through GetnConversionDataJson, which is
 * empty until a success. Events go to the client's Track and need no earlier start, since they
 * wait in the queue.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Skeinwork.Bridges.Social;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;

namespace Skeinwork.Bridges.Attribution;

/// <summary>
/// The second attribution service for scripts: started with its developer key ("AppsFlyerDevKey" unless the
/// scripts give one), then events by name with parameters and the purchase event, kept in the durable queue and
/// sent in batches. The conversion data of the start's answer is kept for scripts. The key is never logged.
/// </summary>
public class AppsFlyerManager : Singleton<AppsFlyerManager>
{
    public const string Service = "appsflyer";
    public const string PurchaseEvent = "af_purchase";

    private readonly AttributionClient _client = new(Service);
    private static bool _responseHandler;

    /// <summary>
    /// Read from the settings once, when the instance is built; a key passed to InitAppsFlyerSDK
    /// replaces it.
    /// </summary>
    public string AF_DEV_ID { get; set; } = SocialSettings.Text("AppsFlyerDevKey", "");

    public string ConversionDataJson { get; private set; } = "";

    public AttributionClient Client => _client;

    public void InitAppsFlyerSDK(string DevKey)
    {
        // An empty key leaves the present one in place, be it from the settings or from an earlier
        // call.
        if (!string.IsNullOrEmpty(DevKey)) AF_DEV_ID = DevKey;
        if (AF_DEV_ID.Length == 0)
        {
            Log.Error("appsflyer: no developer key (\"AppsFlyerDevKey\"); the service does not start");
            return;
        }
        _responseHandler = true;
        var extra = new JsonObject { ["appId"] = SocialSettings.Text("PackageName", DesktopActivity.DefaultPackageName), ["debug"] = false };
        _client.Start(AF_DEV_ID, extra, (data, status) =>
        {
            if (_responseHandler) Log.Info("AppsFlyerOnRequestResponse" + " status code " + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Status 200 without a conversionData object, even with a body that is not JSON,
            // reports "the answer has no conversion data". Other failures report the status; a
            // missing collector address comes as 0 and reads "HTTP 0".
            if (data is { } d && d.TryGetProperty("conversionData", out var c) && c.ValueKind == JsonValueKind.Object) onConversionDataSuccess(c.GetRawText());
            else onConversionDataFail(status == 200 ? "the answer has no conversion data" : "HTTP " + status);
        });
    }

    /// <summary>
    /// Track writes the id into each event as it is queued, so events already waiting keep what
    /// they had; an empty id leaves the field out.
    /// </summary>
    public void SetAFUserId(string userID) => _client.UserId = userID ?? "";

    public void SendAFNormalEvent(string trackName, string? paramJson) => _client.Track(trackName, EventParameters.Decode(paramJson));

    /// <summary>
    /// The price stays the text the script gave and travels as the af_revenue parameter, so it is
    /// neither parsed nor rounded, and Track's own revenue argument stays unset.
    /// </summary>
    public void SendAFRevenueEvent(string productPrice, string productType) => _client.Track(PurchaseEvent,
    [
        new("af_currency", "EGP"), new("af_revenue", productPrice ?? ""), new("af_quantity", "1"), new("af_content_type", productType ?? ""),
    ]);

    public void onConversionDataSuccess(string conversionData)
    {
        ConversionDataJson = conversionData ?? "";
        Log.Error("onConversionDataSuccess--------json:" + ConversionDataJson);
    }

    public void onConversionDataFail(string error) => Log.Info("onConversionDataFail " + error);

    public void onAppOpenAttribution(string attributionData) => Log.Info("onAppOpenAttribution: This method was replaced by UDL. This is a fake call.");

    public void onAppOpenAttributionFailure(string error) => Log.Info("onAppOpenAttributionFailure: This method was replaced by UDL. This is a fake call.");

    public string GetnConversionDataJson() => ConversionDataJson;

    protected override void OnDestroyed() => _client.Dispose();
}
