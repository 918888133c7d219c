using Skeinwork.Engine.Content;
using Skeinwork.Lua;
using Skeinwork.Startup;

namespace Skeinwork.Bridges;

/// <summary>What scripts see of the device bridges, the store holder, the identity holder and the shake effect.</summary>
public static class BridgeBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        ComponentKinds.Register<Vibrator>(Vibrator.KindName);
        ComponentKinds.Register<VibrationParameter>(VibrationParameter.KindName);
        RegisterFacade(lua);
        RegisterJava(lua);
        RegisterIos(lua);
        RegisterStore(lua);
        RegisterIdentity(lua);
        RegisterShake(lua);
    }

    private static void RegisterFacade(LuaState lua)
    {
        lua.RegisterStatic("Singleton_TavroSDKLoginManager").StaticProperty("Instance", () => TavroSDKLoginManager.Instance)
            .Describe("Instance", "The device services manager, nil before it is made.").Register();
        lua.RegisterClass<TavroSDKLoginManager>("TavroSDKLoginManager")
            .StaticProperty("Instance", () => TavroSDKLoginManager.Instance)
            .Method("ClipDataToClipboard", (TavroSDKLoginManager m, string text) => m.ClipDataToClipboard(text))
            .Method("GetClipboardData", (TavroSDKLoginManager m) => m.GetClipboardData())
            .Method("GetAppVersion", (TavroSDKLoginManager m) => m.GetAppVersion())
            .Method("CheckIsInstall", (TavroSDKLoginManager m, string name) => m.CheckIsInstall(name))
            .Method("OpenWhatsAppAndSendMsg", (TavroSDKLoginManager m, string phone, string text) => m.OpenWhatsAppAndSendMsg(phone, text))
            .Method("InitGooglePay", (TavroSDKLoginManager m) => m.InitGooglePay())
            .Method("IsConnectGoogleServer", (TavroSDKLoginManager m) => m.IsConnectGoogleServer())
            .Method("SearchAndPurchaseById", (TavroSDKLoginManager m, string sku) => m.SearchAndPurchaseById(sku))
            .Method("CheckReplenishment", (TavroSDKLoginManager m) => m.CheckReplenishment())
            .Method("HandlePurchaseClose", (TavroSDKLoginManager m) => m.HandlePurchaseClose())
            .Method("TestGoogleSDK", (TavroSDKLoginManager m) => m.TestGoogleSDK())
            .Method("GooglePaySuccess", (TavroSDKLoginManager m, string token) => m.GooglePaySuccess(token))
            .Method("GooglePayReplenishment", (TavroSDKLoginManager m, string token) => m.GooglePayReplenishment(token))
            .Describe("Instance", "The device services manager, nil before it is made.")
            .Describe("GetClipboardData", "The text on the system clipboard, \"\" when none.")
            .Describe("GetAppVersion", "The client's version number (the setting AppVersion, 1 by default).")
            .Describe("ClipDataToClipboard", "Puts text on the system clipboard.")
            .Describe("CheckIsInstall", "True when the application name is installed on this machine.")
            .Describe("OpenWhatsAppAndSendMsg", "Opens a chat with phone (international form) holding text in the messenger, through the browser; a bad number is logged.")
            .Describe("InitGooglePay", "Connects to the store service.")
            .Describe("IsConnectGoogleServer", "True while the store service is connected.")
            .Describe("SearchAndPurchaseById", "Starts the purchase of product sku in the store; its token comes back to PayManager.OnGooglePaySuccess.")
            .Describe("CheckReplenishment", "Asks the store for paid purchases not yet delivered; each token comes back to PayManager.OnGooglePayReplenishment.")
            .Describe("HandlePurchaseClose", "Marks the delivered purchases as used up in the store.")
            .Describe("TestGoogleSDK", "Logs the store service's state.")
            .Describe("GooglePaySuccess", "Hands a purchase token to PayManager.OnGooglePaySuccess, as the store does.")
            .Describe("GooglePayReplenishment", "Hands a purchase token to PayManager.OnGooglePayReplenishment, as the store does.")
            .Register();
    }

    private static void RegisterJava(LuaState lua)
    {
        lua.RegisterStatic("Singleton_TavroJavaManager").StaticProperty("Instance", () => TavroJavaManager.Instance)
            .Describe("Instance", "The device bridge, nil before it is made.").Register();
        lua.RegisterClass<TavroJavaManager>("TavroJavaManager")
            .StaticProperty("Instance", () => TavroJavaManager.Instance)
            .Method("ClipDataToClipboard", (TavroJavaManager m, string text) => m.ClipDataToClipboard(text))
            .Method("GetTextFromClipboard", (TavroJavaManager m) => m.GetTextFromClipboard())
            .Method("GetIntVersion", (TavroJavaManager m) => m.GetIntVersion())
            .Method("CheckIsInstall", (TavroJavaManager m, string name) => m.CheckIsInstall(name))
            .Method("OpenWhatsAppAndSendMsg", (TavroJavaManager m, string phone, string text) => m.OpenWhatsAppAndSendMsg(phone, text))
            .Method("InitGooglePay", (TavroJavaManager m) => m.InitGooglePay())
            .Method("IsConnectGoogleServer", (TavroJavaManager m) => m.IsConnectGoogleServer())
            .Method("SearchAndPurchaseById", (TavroJavaManager m, string sku) => m.SearchAndPurchaseById(sku))
            .Method("CheckReplenishment", (TavroJavaManager m) => m.CheckReplenishment())
            .Method("HandlePurchaseClose", (TavroJavaManager m) => m.HandlePurchaseClose())
            .Method("TestGoogleSDK", (TavroJavaManager m) => m.TestGoogleSDK())
            .Method("InitChannel", (TavroJavaManager m) => m.InitChannel())
            .Method("GetVersionInfo", (TavroJavaManager m, string package) => m.GetVersionInfo(package))
            .Method("GetPackagerName", (TavroJavaManager m) => m.GetPackagerName())
            .Method("GetLaunchData", (TavroJavaManager m) => m.GetLaunchData())
            .Method("GetChannel_ios", (TavroJavaManager m) => m.GetChannel_ios())
            .Describe("Instance", "The device bridge, nil before it is made.")
            .Describe("GetTextFromClipboard", "The text on the system clipboard, \"\" when none.")
            .Describe("GetIntVersion", "The client's version number (the setting AppVersion, 1 by default).")
            .Describe("ClipDataToClipboard", "Puts text on the system clipboard.")
            .Describe("CheckIsInstall", "True when the application name is installed on this machine.")
            .Describe("OpenWhatsAppAndSendMsg", "Opens a chat with phone (international form) holding text in the messenger, through the browser; a bad number is logged.")
            .Describe("InitGooglePay", "Connects to the store service.")
            .Describe("IsConnectGoogleServer", "True while the store service is connected.")
            .Describe("SearchAndPurchaseById", "Starts the purchase of product sku in the store; its token comes back to PayManager.OnGooglePaySuccess.")
            .Describe("CheckReplenishment", "Asks the store for paid purchases not yet delivered; each token comes back to PayManager.OnGooglePayReplenishment.")
            .Describe("HandlePurchaseClose", "Marks the delivered purchases as used up in the store.")
            .Describe("TestGoogleSDK", "Logs the store service's state.")
            .Describe("InitChannel", "The distribution channel (the setting Channel), logged.")
            .Describe("GetVersionInfo", "\"code|name\" of this application's version; another package name raises an error.")
            .Describe("GetPackagerName", "This application's package name.")
            .Describe("GetLaunchData", "The data the client was launched with, \"\" for none.")
            .Describe("GetChannel_ios", "The channel from the built-in text resource ChannelConfig as written; \"100\" without one.")
            .Register();
    }

    private static void RegisterIos(LuaState lua)
    {
        lua.RegisterStatic("Singleton_TavroIOSManager").StaticProperty("Instance", () => TavroIOSManager.Instance).Register();
        lua.RegisterClass<TavroIOSManager>("TavroIOSManager")
            .StaticProperty("Instance", () => TavroIOSManager.Instance)
            .Field("audioPath", m => m.audioPath, (m, v) => m.audioPath = v ?? "")
            .Field("longitude", m => m.longitude, (m, v) => m.longitude = v)
            .Field("latitude", m => m.latitude, (m, v) => m.latitude = v)
            .Field("lbsAddress", m => m.lbsAddress, (m, v) => m.lbsAddress = v ?? "")
            .Field("msgFromWeb", m => m.msgFromWeb, (m, v) => m.msgFromWeb = v ?? "")
            .Method("AudioRecordInit", (TavroIOSManager m, string path) => m.AudioRecordInit(path))
            .Method("AudioRecordPerssionCheck", (TavroIOSManager m) => m.AudioRecordPerssionCheck())
            .Method("AudioRecordStart", (TavroIOSManager m) => m.AudioRecordStart())
            .Method("AudioRecordCancel", (TavroIOSManager m) => m.AudioRecordCancel())
            .Method("AudioRecordStop", (TavroIOSManager m) => m.AudioRecordStop())
            .Method("AudioRecordPlay", (TavroIOSManager m, string name) => m.AudioRecordPlay(name))
            .Method("AudioIsPlaying", (TavroIOSManager m) => m.AudioIsPlaying())
            .Method("AudioRecordSave", (TavroIOSManager m, byte[] data, int id) => m.AudioRecordSave(data, id))
            .Method("Purchase", (TavroIOSManager m, int user, string product, string notify) => m.Purchase(user, product, notify))
            .Method("IOSClipDataToClipboard", (TavroIOSManager m, string text) => m.IOSClipDataToClipboard(text))
            .Method("GetClipData", (TavroIOSManager m) => m.GetClipData())
            .Method("CallPhone", (TavroIOSManager m, string number) => m.CallPhone(number))
            .Method("RegisterWeiXin", (TavroIOSManager m, string appId) => m.RegisterWeiXin(appId))
            .Method("StartWeiXin", (TavroIOSManager m) => m.StartWeiXin())
            .Method("unregisterWXApp", (TavroIOSManager m) => m.unregisterWXApp())
            .Method("isWXAppInstalled", (TavroIOSManager m) => m.isWXAppInstalled())
            .Method("WXShareText", (TavroIOSManager m, string text, int scene) => m.WXShareText(text, scene))
            .Method("WXShareImage", (TavroIOSManager m, string path, int scene) => m.WXShareImage(path, scene))
            .Method("WXShareWebPage", (TavroIOSManager m, string title, string desc, string url, string img, int scene) => m.WXShareWebPage(title, desc, url, img, scene))
            .Method("GetbatteryLevel", (TavroIOSManager m) => m.GetbatteryLevel())
            .Method("initLocation", (TavroIOSManager m) => m.initLocation())
            .Method("StartLocation", (TavroIOSManager m) => m.StartLocation())
            .Method("GetLongitude", (TavroIOSManager m) => m.GetLongitude())
            .Method("GetLatitude", (TavroIOSManager m) => m.GetLatitude())
            .Method("GetLbsAddress", (TavroIOSManager m) => m.GetLbsAddress())
            .Method("GetLaunchData", (TavroIOSManager m) => m.GetLaunchData())
            .Method("GetAppVersion", (TavroIOSManager m) => m.GetAppVersion())
            .Method("isAppInstalled", (TavroIOSManager m, string scheme) => m.isAppInstalled(scheme))
            .Method("OpenAppClient", (TavroIOSManager m, string scheme) => m.OpenAppClient(scheme))
            .Method("ActiveInitializeUI", (TavroIOSManager m) => m.ActiveInitializeUI())
            .Method("IosOnResume", (TavroIOSManager m) => m.IosOnResume())
            .Method("IOSAudioRecordResult", (TavroIOSManager m, string path) => m.IOSAudioRecordResult(path))
            .Method("ReceiveWechatLoginCode", (TavroIOSManager m, string code) => m.ReceiveWechatLoginCode(code))
            .Method("GPSLocation", (TavroIOSManager m, string s) => m.GPSLocation(s))
            .Method("GPSAddress", (TavroIOSManager m, string s) => m.GPSAddress(s))
            .Method("GPSLocationError", (TavroIOSManager m, string s) => m.GPSLocationError(s))
            .Method("IOSAppMsg", (TavroIOSManager m, string s) => m.IOSAppMsg(s))
            .Register();
    }

    private static void RegisterStore(LuaState lua)
    {
        lua.RegisterStatic("Singleton_TavroIAPManager").StaticProperty("Instance", () => TavroIAPManager.Instance)
            .Describe("Instance", "The store holder, nil before it is made.").Register();
        lua.RegisterClass<TavroIAPManager>("TavroIAPManager")
            .StaticProperty("Instance", () => TavroIAPManager.Instance)
            .Method("AddProductID", (TavroIAPManager m, string id) => m.AddProductID(id))
            .Method("Init", (TavroIAPManager m) => m.Init())
            .Method("CanPurchase", (TavroIAPManager m) => m.CanPurchase())
            .Property("accountToken", m => m.accountToken, (m, t) => m.accountToken = t ?? "")
            // Who sets the two callbacks is the scripts' choice: a new one lets go of the one it replaces.
            .Property("lua_purchaseSuccess", m => m.lua_purchaseSuccess, (m, f) => m.lua_purchaseSuccess = Replace(m.lua_purchaseSuccess, f))
            .Property("lua_purchaseFailed", m => m.lua_purchaseFailed, (m, f) => m.lua_purchaseFailed = Replace(m.lua_purchaseFailed, f))
            .Describe("Instance", "The store holder, nil before it is made.")
            .Describe("AddProductID", "Adds a product id the game sells; one the store does not sell is logged once it connects.")
            .Describe("Init", "Connects the store when a network is up; buying becomes possible once it is connected.")
            .Describe("CanPurchase", "True once the store is connected and buying is possible.")
            .Describe("accountToken", "The logged-in player's web API token that purchases belong to; never logged.")
            .Describe("lua_purchaseSuccess", "Called with the purchase token of each purchase; setting it replaces the one there.")
            .Describe("lua_purchaseFailed", "Called with \"purchase failed!\" when a purchase fails; setting it replaces the one there.")
            .Register();
    }

    private static LuaFunctionRef? Replace(LuaFunctionRef? old, LuaFunctionRef? next)
    {
        if (old != null && !ReferenceEquals(old, next)) old.Release();
        return next;
    }

    private static void RegisterIdentity(LuaState lua)
    {
        lua.RegisterClass<FBuserInfo>("FBuserInfo")
            .Constructor(() => new FBuserInfo())
            .Field("headUrl", f => f.headUrl, (f, v) => f.headUrl = v ?? "")
            .Field("id", f => f.id, (f, v) => f.id = v ?? "")
            .Field("name", f => f.name, (f, v) => f.name = v ?? "")
            .Field("gender", f => f.gender, (f, v) => f.gender = v ?? "")
            .Field("userToken", f => f.userToken, (f, v) => f.userToken = v ?? "")
            .Field("email", f => f.email, (f, v) => f.email = v ?? "")
            .Describe("New", "An empty profile.")
            .Describe("headUrl", "The avatar's address.")
            .Describe("id", "The user id at the provider.")
            .Describe("name", "The display name.")
            .Describe("gender", "The gender as the provider gives it.")
            .Describe("userToken", "The login's access token; never logged nor stored.")
            .Describe("email", "The e-mail address.")
            .Register();
        lua.RegisterStatic("Singleton_TavroMyUserInfo").StaticProperty("Instance", () => TavroMyUserInfo.Instance)
            .Describe("Instance", "The player's identity holder, nil before it is made.").Register();
        lua.RegisterClass<TavroMyUserInfo>("TavroMyUserInfo")
            .StaticProperty("Instance", () => TavroMyUserInfo.Instance)
            .Field("editorUdid", m => m.editorUdid, (m, v) => m.editorUdid = v ?? "")
            .Field("sdkInfo_headimgurl", m => m.sdkInfo_headimgurl, (m, v) => m.sdkInfo_headimgurl = v)
            .Field("sdkInfo_unionid", m => m.sdkInfo_unionid, (m, v) => m.sdkInfo_unionid = v)
            .Field("sdkInfo_nickname", m => m.sdkInfo_nickname, (m, v) => m.sdkInfo_nickname = v)
            .Field("sdkInfo_gender", m => m.sdkInfo_gender, (m, v) => m.sdkInfo_gender = v)
            .Field("sdkInfo_token", m => m.sdkInfo_token, (m, v) => m.sdkInfo_token = v)
            .Field("sdkInfo_email", m => m.sdkInfo_email, (m, v) => m.sdkInfo_email = v)
            .Method("SetSDKInfo", (TavroMyUserInfo m, FBuserInfo info) => m.SetSDKInfo(info))
            .Method("GetEditorUdid", (TavroMyUserInfo m) => m.GetEditorUdid())
            .Method("GetSysemUdid", (TavroMyUserInfo m) => m.GetSysemUdid())
            .Method("DataClear", (TavroMyUserInfo m) => m.DataClear())
            .Method("ApplicationQuit", (TavroMyUserInfo m) => m.ApplicationQuit())
            .Describe("Instance", "The player's identity holder, nil before it is made.")
            .Describe("editorUdid", "A fixed identifier set on the component in a scene; nothing in the host sets it.")
            .Describe("sdkInfo_headimgurl", "The social login's avatar address.")
            .Describe("sdkInfo_unionid", "The social login's user id.")
            .Describe("sdkInfo_nickname", "The social login's display name.")
            .Describe("sdkInfo_gender", "The social login's gender.")
            .Describe("sdkInfo_token", "The social login's access token; never logged nor stored.")
            .Describe("sdkInfo_email", "The social login's e-mail address.")
            .Describe("SetSDKInfo", "Takes the profile of a social login (kept in memory only).")
            .Describe("GetEditorUdid", "As editorUdid.")
            .Describe("GetSysemUdid", "This machine's stable identifier.")
            .Describe("DataClear", "Forgets the login's profile, all but the gender.")
            .Describe("ApplicationQuit", "Asks the client to quit.")
            .Register();
    }

    private static void RegisterShake(LuaState lua)
    {
        lua.RegisterClass<VibrationParameter>("VibrationParameter")
            .Field("frequency", p => p.frequency, (p, v) => p.frequency = v)
            .Field("amplitude", p => p.amplitude, (p, v) => p.amplitude = v)
            .Field("fade_in_time", p => p.fade_in_time, (p, v) => p.fade_in_time = v)
            .Field("fade_out_time", p => p.fade_out_time, (p, v) => p.fade_out_time = v)
            .Field("vibration_time", p => p.vibration_time, (p, v) => p.vibration_time = v)
            .Register();
        lua.RegisterClass<Vibrator>("Vibrator")
            .Method("ResetData", (Vibrator v) => v.ResetData())
            .Method("StartVibration", (Vibrator v, int level) => v.StartVibration(level))
            .Method("EndVibration", (Vibrator v) => v.EndVibration())
            .Method("StopVibration", (Vibrator v) => v.StopVibration())
            .Property("parameters", v => v.parameters.Count)
            .Field("is_vibrating", v => v.is_vibrating, (v, x) => v.is_vibrating = x)
            .Field("frequency", v => v.frequency, (v, x) => v.frequency = x)
            .Field("amplitude", v => v.amplitude, (v, x) => v.amplitude = x)
            .Field("fade_in_time", v => v.fade_in_time, (v, x) => v.fade_in_time = x)
            .Field("fade_out_time", v => v.fade_out_time, (v, x) => v.fade_out_time = x)
            .Field("vibration_time", v => v.vibration_time, (v, x) => v.vibration_time = x)
            .Field("time_count", v => v.time_count, (v, x) => v.time_count = x)
            .Field("vibrate_count", v => v.vibrate_count, (v, x) => v.vibrate_count = x)
            .Field("period", v => v.period, (v, x) => v.period = x)
            .Field("next_moment", v => v.next_moment, (v, x) => v.next_moment = x)
            .Field("amplitude_now", v => v.amplitude_now, (v, x) => v.amplitude_now = x)
            .Field("acc", v => v.acc, (v, x) => v.acc = x)
            .Field("dcc", v => v.dcc, (v, x) => v.dcc = x)
            .Register();
    }
}
