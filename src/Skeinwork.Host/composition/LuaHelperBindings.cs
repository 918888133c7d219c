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
            .Describe("GetTavroGameManager", "The game manager: content versions, updates of the hall and the sub-games.")
            .Describe("GetTavroLuaManager", "The script manager: script files, search folders, the state's collection.")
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
            .Register();
    }
}
