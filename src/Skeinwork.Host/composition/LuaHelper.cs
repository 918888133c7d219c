using Skeinwork.Bridges;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Net;
using Skeinwork.Resources;
using Skeinwork.Startup;

namespace Skeinwork.Composition;

/// <summary>
/// How scripts reach the host's managers without knowing how each is held: registry managers by their registered
/// name (null when not registered), singleton components through their self-creating instance, and a few classes
/// with an accessor of their own. Main thread only: a singleton's first use makes a component.
/// </summary>
public static class LuaHelper
{
    public static TavroGameManager? GetTavroGameManager() => AppFacade.Instance.GetManager<TavroGameManager>(ManagerName.Game);

    public static TavroPanelManager? GetTavroPanelManager() => AppFacade.Instance.GetManager<TavroPanelManager>(ManagerName.Panel);

    public static TavroGameResManager? GetTavroGameResManager() => TavroGameResManager.Instance;

    public static Presentation.TweenManager GetTweenManager() => Presentation.TweenManager.GetInstance();

    public static TavroResourceManager? GetTavroResManager() => AppFacade.Instance.GetManager<TavroResourceManager>(ManagerName.Resource);

    public static TavroMyUserInfo? GetTavroUserInfoManager() => TavroMyUserInfo.Instance;

    public static TavroSDKLoginManager? GetTavroSDKLoginManager() => TavroSDKLoginManager.Instance;

    public static TavroLoadingManager? GetTavroLoadingManager() => TavroLoadingManager.Instance;

    public static TavroJavaManager? GetTavroJavaManager() => TavroJavaManager.Instance;

    public static TavroIOSManager? GetTavroIOSManager() => TavroIOSManager.Instance;

    public static NetworkPing? GetNetworkPing() => NetworkPing.Instance;

    public static TavroLuaManager? GetTavroLuaManager() => AppFacade.Instance.GetManager<TavroLuaManager>(ManagerName.Lua);

    public static NotifacitionCenter GetNotifacitionCenter() => NotifacitionCenter.getInstance();

    public static TavroLogManager? GetTavroLogManager() => TavroLogManager.Instance;

    public static TavroLanguageManager? GetTavroLanguageManager() => TavroLanguageManager.Instance;

    /// <summary>Always null: no socket client is shared behind this accessor; scripts keep their own.</summary>
    public static SocketClient? GetSocketClientManager() => null;

    public static Net.HttpClient? GetHttpClientManager() => Net.HttpClient.Instance;

    public static TavroIAPManager? GetTavroIAPManager() => TavroIAPManager.Instance;

    public static Bridges.Social.TavroFacebookManager? GetTavroFacebookManager() => Bridges.Social.TavroFacebookManager.Instance;

    public static Bridges.Social.ShareManager? GetShareManager() => Bridges.Social.ShareManager.Instance;

    public static Bridges.Social.TavroQRCodeManager? GetTavroQRCodeManager() => Bridges.Social.TavroQRCodeManager.Instance;

    public static Bridges.Reports.FirebaseManager? GetFirebaseManager() => Bridges.Reports.FirebaseManager.Instance;

    public static Bridges.Attribution.AdjustManager? GetAdjustManager() => Bridges.Attribution.AdjustManager.Instance;

    public static Bridges.Attribution.AppsFlyerManager? GetAppsFlyerManager() => Bridges.Attribution.AppsFlyerManager.Instance;

    public static Bridges.WebView.WebViewManager? GetWebViewManager() => Bridges.WebView.WebViewManager.Instance;
}
