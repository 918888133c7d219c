/*
 * Publishes the attribution result and both managers to a Lua state. Each manager can be reached
 * in two ways, through a Singleton_ name and through the static Instance of its class, and both
 * give the same object. The method wrappers turn a nil string into an empty one, except event
 * JSON, which goes on as null because EventParameters.Decode accepts it. Scripts poll for answers:
 * the managers' callback methods are not registered here.
 */
using Skeinwork.Lua;

namespace Skeinwork.Bridges.Attribution;

/// <summary>What scripts see of the two attribution services.</summary>
public static class AttributionBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        // Only getters are given, so these bindings offer scripts no way to change the stored
        // attribution. The names are the script's contract and must stay as they are even if a C#
        // property is renamed.
        lua.RegisterClass<AdjustAttribution>("AdjustAttribution")
            .Property("adgroup", a => a.adgroup).Property("adid", a => a.adid).Property("campaign", a => a.campaign)
            .Property("clickLabel", a => a.clickLabel).Property("costAmount", a => a.costAmount).Property("costCurrency", a => a.costCurrency)
            .Property("costType", a => a.costType).Property("creative", a => a.creative).Property("fbInstallReferrer", a => a.fbInstallReferrer)
            .Property("network", a => a.network).Property("trackerName", a => a.trackerName).Property("trackerToken", a => a.trackerToken)
            .Register();
        lua.RegisterStatic("Singleton_AdjustManager").StaticProperty("Instance", () => AdjustManager.Instance).Register();
        // The price arrives as a double and is narrowed to the float the manager takes. A nil
        // event name becomes empty, which Track rejects with ArgumentException while tracking is
        // on.
        lua.RegisterClass<AdjustManager>("AdjustManager")
            .StaticProperty("Instance", () => AdjustManager.Instance)
            .Method("Init", (AdjustManager m, string? token, int env, bool background, int level) => m.Init(token ?? "", env, background, level))
            .Method("GetCachedGoogleAdId", (AdjustManager m) => m.GetCachedGoogleAdId())
            .Method("IsGoogleAdIdInitialized", (AdjustManager m) => m.IsGoogleAdIdInitialized())
            .Method("SendAdjustNormalEvent", (AdjustManager m, string? name, string? json) => m.SendAdjustNormalEvent(name ?? "", json))
            .Method("SendAdjustRevenueEvent", (AdjustManager m, string? name, double price, string? type) => m.SendAdjustRevenueEvent(name ?? "", (float)price, type ?? ""))
            .Method("GetAdid", (AdjustManager m) => m.GetAdid())
            .Method("GetAttribution", (AdjustManager m) => m.GetAttribution())
            .Method("IsEnabled", (AdjustManager m) => m.IsEnabled())
            .Method("SetEnabled", (AdjustManager m, bool on) => m.SetEnabled(on))
            .Method("GetIDFA", (AdjustManager m) => m.GetIDFA())
            .Register();
        lua.RegisterStatic("Singleton_AppsFlyerManager").StaticProperty("Instance", () => AppsFlyerManager.Instance).Register();
        // AF_DEV_ID is left out, so scripts can set the key through InitAppsFlyerSDK but cannot
        // read it back here. ConversionDataJson and GetnConversionDataJson return the same text.
        lua.RegisterClass<AppsFlyerManager>("AppsFlyerManager")
            .StaticProperty("Instance", () => AppsFlyerManager.Instance)
            .Property("ConversionDataJson", m => m.ConversionDataJson)
            .Method("InitAppsFlyerSDK", (AppsFlyerManager m, string? key) => m.InitAppsFlyerSDK(key ?? ""))
            .Method("SetAFUserId", (AppsFlyerManager m, string? id) => m.SetAFUserId(id ?? ""))
            .Method("SendAFNormalEvent", (AppsFlyerManager m, string? name, string? json) => m.SendAFNormalEvent(name ?? "", json))
            .Method("SendAFRevenueEvent", (AppsFlyerManager m, string? price, string? type) => m.SendAFRevenueEvent(price ?? "", type ?? ""))
            .Method("GetnConversionDataJson", (AppsFlyerManager m) => m.GetnConversionDataJson())
            .Register();
    }
}
