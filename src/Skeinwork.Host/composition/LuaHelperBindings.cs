using Skeinwork.Lua;
using Skeinwork.LuaHost;

namespace Skeinwork.Composition;

/// <summary>Skeinwork.LuaHelper for the scripts: every accessor, under its own name, without arguments.</summary>
public static class LuaHelperBindings
{
    public static void Register(LuaState lua)
    {
        lua.RegisterStatic("LuaHelper", HostBindings.Namespace)
            .Static("GetTavroGameManager", LuaHelper.GetTavroGameManager)
            .Describe("GetTavroGameManager", "The game manager (content versions, updates of the hall and the sub-games), nil before it is made.")
            .Describe("GetTavroLuaManager", "The script manager (script files, search folders, the state's collection), nil before it is made.")
            .Static("GetTavroPanelManager", LuaHelper.GetTavroPanelManager)
            .Static("GetTavroGameResManager", LuaHelper.GetTavroGameResManager)
            .Static("GetTavroResManager", LuaHelper.GetTavroResManager)
            .Static("GetTavroUserInfoManager", LuaHelper.GetTavroUserInfoManager)
            .Static("GetTavroSDKLoginManager", LuaHelper.GetTavroSDKLoginManager)
            .Static("GetTavroLoadingManager", LuaHelper.GetTavroLoadingManager)
            .Static("GetTavroJavaManager", LuaHelper.GetTavroJavaManager)
            .Static("GetTavroIOSManager", LuaHelper.GetTavroIOSManager)
            .Static("GetNetworkPing", LuaHelper.GetNetworkPing)
            .Static("GetTavroLuaManager", LuaHelper.GetTavroLuaManager)
            .Static("GetNotifacitionCenter", LuaHelper.GetNotifacitionCenter)
            .Static("GetTavroLogManager", LuaHelper.GetTavroLogManager)
            .Static("GetTavroLanguageManager", LuaHelper.GetTavroLanguageManager)
            .Static("GetSocketClientManager", LuaHelper.GetSocketClientManager)
            .Static("GetHttpClientManager", LuaHelper.GetHttpClientManager)
            .Static("GetTavroIAPManager", LuaHelper.GetTavroIAPManager)
            .Static("GetTweenManager", LuaHelper.GetTweenManager)
            .Static("GetTavroFacebookManager", LuaHelper.GetTavroFacebookManager)
            .Static("GetShareManager", LuaHelper.GetShareManager)
            .Static("GetTavroQRCodeManager", LuaHelper.GetTavroQRCodeManager)
            .Static("GetFirebaseManager", LuaHelper.GetFirebaseManager)
            .Static("GetAdjustManager", LuaHelper.GetAdjustManager)
            .Static("GetAppsFlyerManager", LuaHelper.GetAppsFlyerManager)
            .Static("GetWebViewManager", LuaHelper.GetWebViewManager)
            .Describe("GetTavroPanelManager", "The panel manager (sub-game panels and their loading progress), nil before it is made.")
            .Describe("GetTavroGameResManager", "The sub-game resource manager, nil before it is made.")
            .Describe("GetTavroResManager", "The resource manager (bundles and built-in resources), nil before it is made.")
            .Describe("GetTavroUserInfoManager", "The signed-in player's information, nil before it is made.")
            .Describe("GetTavroSDKLoginManager", "The login manager, nil before it is made.")
            .Describe("GetTavroLoadingManager", "The loading screen's manager, nil before the first scene made it.")
            .Describe("GetTavroJavaManager", "The phone bridge's manager, nil before it is made.")
            .Describe("GetTavroIOSManager", "The iOS bridge's manager, nil before it is made.")
            .Describe("GetNetworkPing", "The ping probe, nil before it is made.")
            .Describe("GetNotifacitionCenter", "The notification centre (always there).")
            .Describe("GetTavroLogManager", "The log file manager, nil before it is made.")
            .Describe("GetTavroLanguageManager", "The language manager, nil before it is made.")
            .Describe("GetSocketClientManager", "Always nil: scripts add their own SocketClient components.")
            .Describe("GetHttpClientManager", "The HTTP client, nil before it is made.")
            .Describe("GetTavroIAPManager", "The purchase manager, nil before it is made.")
            .Describe("GetTweenManager", "The tween manager (always there).")
            .Describe("GetTavroFacebookManager", "The social login manager, nil before it is made.")
            .Describe("GetShareManager", "The share manager, nil before it is made.")
            .Describe("GetTavroQRCodeManager", "The QR code manager, nil before it is made.")
            .Describe("GetFirebaseManager", "The analytics report manager, nil before it is made.")
            .Describe("GetAdjustManager", "The attribution manager, nil before it is made.")
            .Describe("GetAppsFlyerManager", "The second attribution manager, nil before it is made.")
            .Describe("GetWebViewManager", "The web view manager, nil before it is made.")
            .Register();
    }
}
