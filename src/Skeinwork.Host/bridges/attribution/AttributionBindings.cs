/*
 * Publishes the two attribution managers and the attribution record to a Lua state, so scripts can
 * start the services, track events and read results. Register does it in one pass: it chains
 * script names to small lambdas, adds a help text for each name, and closes each chain with its
 * own Register call. A script call then goes through the lambda to the C# manager, and the
 * lambda's result goes back. The class keeps no state of its own; the managers are looked up
 * through their Instance properties.
 */
using Skeinwork.Lua;

namespace Skeinwork.Bridges.Attribution;

/// <summary>What scripts see of the two attribution services.</summary>
public static class AttributionBindings
{
    /// <summary>
    /// The quoted names are what scripts depend on: a C# member can be renamed behind its lambda
    /// without touching scripts, but a changed string breaks callers. Each Describe repeats the
    /// name it documents, so both strings must change together.
    /// </summary>
    public static void Register(LuaState lua)
    {
        // Checked before the first chain, so a null state fails with the parameter's name and
        // nothing half registered.
        ArgumentNullException.ThrowIfNull(lua);
        // Scripts receive this type from AdjustManager's GetAttribution, so its fields need names
        // here. Each Property gets only a reading lambda.
        lua.RegisterClass<AdjustAttribution>("AdjustAttribution")
            .Property("adgroup", a => a.adgroup).Property("adid", a => a.adid).Property("campaign", a => a.campaign)
            .Property("clickLabel", a => a.clickLabel).Property("costAmount", a => a.costAmount).Property("costCurrency", a => a.costCurrency)
            .Property("costType", a => a.costType).Property("creative", a => a.creative).Property("fbInstallReferrer", a => a.fbInstallReferrer)
            .Property("network", a => a.network).Property("trackerName", a => a.trackerName).Property("trackerToken", a => a.trackerToken)
            .Describe("adgroup", "The ad group the install came from.")
            .Describe("adid", "The service's id of this installation.")
            .Describe("campaign", "The campaign the install came from.")
            .Describe("clickLabel", "The click label of the link followed.")
            .Describe("costAmount", "What the install cost, nil when unknown.")
            .Describe("costCurrency", "The currency of costAmount.")
            .Describe("costType", "How the install was paid for.")
            .Describe("creative", "The ad creative the install came from.")
            .Describe("fbInstallReferrer", "The social network's install referrer.")
            .Describe("network", "The ad network the install came from.")
            .Describe("trackerName", "The tracker's name.")
            .Describe("trackerToken", "The tracker's token.")
            .Register();
        // Instance is passed as a lambda, not a value, so it is evaluated when read. A value taken
        // here would stay nil for scripts if the manager were made after registration.
        lua.RegisterStatic("Singleton_AdjustManager").StaticProperty("Instance", () => AdjustManager.Instance)
            .Describe("Instance", "The first attribution manager, nil before it is made.").Register();
        // Each lambda's first parameter is the manager called on. A nil token, name or type
        // becomes "", while a nil json is passed on as null, so SendAdjustNormalEvent must accept
        // null. The revenue price narrows from double to float: 4.99 arrives as about 4.9899998,
        // and 16777217 as 16777216.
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
            .Describe("Instance", "The first attribution manager, nil before it is made.")
            .Describe("Init", "Starts the service with app token; env 1 is production, other values the sandbox.")
            .Describe("GetCachedGoogleAdId", "Always \"\": a desktop has no advertising id.")
            .Describe("IsGoogleAdIdInitialized", "True once Init ran.")
            .Describe("SendAdjustNormalEvent", "Tracks event token name with the partner parameters of a JSON object text; nothing while switched off.")
            .Describe("SendAdjustRevenueEvent", "Tracks event token name with revenue price in currency type; nothing while switched off.")
            .Describe("GetAdid", "The service's id of this installation; \"\" before it answered.")
            .Describe("GetAttribution", "Where the install came from (logged field by field), nil before the service said.")
            .Describe("IsEnabled", "Whether events are tracked.")
            .Describe("SetEnabled", "Switches event tracking on or off.")
            .Describe("GetIDFA", "Always \"\" on the desktop.")
            .Register();
        // Reads Instance late too, so a script should test for nil before using it.
        lua.RegisterStatic("Singleton_AppsFlyerManager").StaticProperty("Instance", () => AppsFlyerManager.Instance)
            .Describe("Instance", "The second attribution manager, nil before it is made.").Register();
        // Unlike the other manager's revenue call, price crosses as text, so no float rounding
        // happens here. A nil key becomes "", the same value that selects the AppsFlyerDevKey
        // setting, so scripts may omit it. The conversion data is reachable both as a property and
        // through GetnConversionDataJson, whose spelling is part of the script interface.
        lua.RegisterClass<AppsFlyerManager>("AppsFlyerManager")
            .StaticProperty("Instance", () => AppsFlyerManager.Instance)
            .Property("ConversionDataJson", m => m.ConversionDataJson)
            .Method("InitAppsFlyerSDK", (AppsFlyerManager m, string? key) => m.InitAppsFlyerSDK(key ?? ""))
            .Method("SetAFUserId", (AppsFlyerManager m, string? id) => m.SetAFUserId(id ?? ""))
            .Method("SendAFNormalEvent", (AppsFlyerManager m, string? name, string? json) => m.SendAFNormalEvent(name ?? "", json))
            .Method("SendAFRevenueEvent", (AppsFlyerManager m, string? price, string? type) => m.SendAFRevenueEvent(price ?? "", type ?? ""))
            .Method("GetnConversionDataJson", (AppsFlyerManager m) => m.GetnConversionDataJson())
            .Describe("Instance", "The second attribution manager, nil before it is made.")
            .Describe("ConversionDataJson", "The conversion data of the service's start answer, as JSON text; \"\" before.")
            .Describe("InitAppsFlyerSDK", "Starts the service with developer key key (the setting AppsFlyerDevKey when \"\"); without any it does not start.")
            .Describe("SetAFUserId", "Sets the player id events carry.")
            .Describe("SendAFNormalEvent", "Tracks event name with the parameters of a JSON object text.")
            .Describe("SendAFRevenueEvent", "Tracks a purchase of price (in EGP) of content type type.")
            .Describe("GetnConversionDataJson", "As ConversionDataJson.")
            .Register();
    }
}
