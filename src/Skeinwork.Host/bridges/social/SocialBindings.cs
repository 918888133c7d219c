using Skeinwork.Lua;

namespace Skeinwork.Bridges.Social;

/// <summary>What scripts see of the social login, the share sheet and the QR codes.</summary>
public static class SocialBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        lua.RegisterStatic("Singleton_TavroFacebookManager").StaticProperty("Instance", () => TavroFacebookManager.Instance)
            .Describe("Instance", "The social login manager, nil before it is made.").Register();
        lua.RegisterClass<TavroFacebookManager>("TavroFacebookManager")
            .StaticProperty("Instance", () => TavroFacebookManager.Instance)
            .Method("GetFacebookAppID", (TavroFacebookManager m) => m.GetFacebookAppID())
            .Method("Login", (TavroFacebookManager m, LuaFunctionRef? ok, LuaFunctionRef? cancel) => m.Login(ok, cancel))
            .Method("LogOut", (TavroFacebookManager m) => m.LogOut())
            .Method("Share", (TavroFacebookManager m, string? url, LuaFunctionRef? ok, LuaFunctionRef? fail) => m.Share(url ?? "", ok, fail))
            .Property("IsLoggedIn", m => m.IsLoggedIn)
            .Describe("Instance", "The social login manager, nil before it is made.")
            .Describe("GetFacebookAppID", "The application id of the social login (the setting FacebookAppID); \"\" when not set up.")
            .Describe("Login", "Signs in through the system browser; ok() runs once the profile is in, cancel(why) when the player gives up or it fails.")
            .Describe("LogOut", "Forgets the access token.")
            .Describe("Share", "Opens the provider's share dialogue for url in the browser; ok() or fail() runs with its answer.")
            .Describe("IsLoggedIn", "True while a login's access token has not been logged out.")
            .Register();
        lua.RegisterStatic("Singleton_ShareManager").StaticProperty("Instance", () => ShareManager.Instance)
            .Describe("Instance", "The share manager, nil before it is made.").Register();
        lua.RegisterClass<ShareManager>("ShareManager")
            .StaticProperty("Instance", () => ShareManager.Instance)
            .RawMethod("Share", ShareFromScript, null, new("title", typeof(string), true), new("content", typeof(string), true), new("shareUrl", typeof(string), true),
                new("shareImgUrl", typeof(string), true), new("ok", typeof(LuaFunctionRef), true), new("fail", typeof(LuaFunctionRef), true))
            .Method("GetScreenImgAndShare", (ShareManager m, string? title, string? content, string? url, LuaFunctionRef? ok, LuaFunctionRef? fail) =>
                m.GetScreenImgAndShare(title ?? "", content ?? "", url ?? "", ok, fail))
            .Property("shareImg", m => m.shareImg)
            .Describe("Instance", "The share manager, nil before it is made.")
            .Describe("Share", "Shares through the desktop's share sheet with the picture at shareImgUrl (kept for the run).")
            .Describe("GetScreenImgAndShare", "Shares title, content and url with a capture of the screen; ok() or fail() says whether it was shared.")
            .Describe("shareImg", "The picture downloaded for sharing, nil before one was.")
            .Register();
        lua.RegisterStatic("Singleton_TavroQRCodeManager").StaticProperty("Instance", () => TavroQRCodeManager.Instance)
            .Describe("Instance", "The QR code manager, nil before it is made.").Register();
        lua.RegisterClass<TavroQRCodeManager>("TavroQRCodeManager")
            .StaticProperty("Instance", () => TavroQRCodeManager.Instance)
            .Method("DrawQRCode", (TavroQRCodeManager m, string? text) => m.DrawQRCode(text ?? ""))
            .Method("ShowQRCode", (TavroQRCodeManager m, string? text, int w, int h) => m.ShowQRCode(text ?? "", w, h))
            .Method("GenerateQRCode", (TavroQRCodeManager m, string? text, int w, int h) => m.GenerateQRCode(text ?? "", w, h))
            .Describe("Instance", "The QR code manager, nil before it is made.")
            .Describe("DrawQRCode", "A 256 × 256 texture of the QR code of text; an empty or too long text raises an error.")
            .Describe("ShowQRCode", "A w × h texture of the QR code of text; an empty or too long text raises an error.")
            .Describe("GenerateQRCode", "The w × h colours of the QR code of text, row by row from the top (0-based; :ToTable() gives a Lua list).")
            .Register();
    }

    /// <summary>share:Share(title, content, shareUrl, shareImgUrl, success, fail).</summary>
    private static int ShareFromScript(LuaState state, IntPtr L)
    {
        var m = state.ToObject(1) as ShareManager ?? throw new ArgumentException("call Share on the ShareManager with ':'");
        string Text(int i) => state.ToObject(i) as string ?? "";
        m.Share(Text(2), Text(3), Text(4), Text(5), state.ToObject(6) as LuaFunctionRef, state.ToObject(7) as LuaFunctionRef);
        return 0;
    }
}
