using Skeinwork.Lua;

namespace Skeinwork.Bridges.Social;

/// <summary>What scripts see of the social login, the share sheet and the QR codes.</summary>
public static class SocialBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        lua.RegisterStatic("Singleton_TavroFacebookManager").StaticProperty("Instance", () => TavroFacebookManager.Instance).Register();
        lua.RegisterClass<TavroFacebookManager>("TavroFacebookManager")
            .StaticProperty("Instance", () => TavroFacebookManager.Instance)
            .Method("GetFacebookAppID", (TavroFacebookManager m) => m.GetFacebookAppID())
            .Method("Login", (TavroFacebookManager m, LuaFunctionRef? ok, LuaFunctionRef? cancel) => m.Login(ok, cancel))
            .Method("LogOut", (TavroFacebookManager m) => m.LogOut())
            .Method("Share", (TavroFacebookManager m, string? url, LuaFunctionRef? ok, LuaFunctionRef? fail) => m.Share(url ?? "", ok, fail))
            .Property("IsLoggedIn", m => m.IsLoggedIn)
            .Register();
        lua.RegisterStatic("Singleton_ShareManager").StaticProperty("Instance", () => ShareManager.Instance).Register();
        lua.RegisterClass<ShareManager>("ShareManager")
            .StaticProperty("Instance", () => ShareManager.Instance)
            .Raw("Share", ShareFromScript)
            .Method("GetScreenImgAndShare", (ShareManager m, string? title, string? content, string? url, LuaFunctionRef? ok, LuaFunctionRef? fail) =>
                m.GetScreenImgAndShare(title ?? "", content ?? "", url ?? "", ok, fail))
            .Property("shareImg", m => m.shareImg)
            .Register();
        lua.RegisterStatic("Singleton_TavroQRCodeManager").StaticProperty("Instance", () => TavroQRCodeManager.Instance).Register();
        lua.RegisterClass<TavroQRCodeManager>("TavroQRCodeManager")
            .StaticProperty("Instance", () => TavroQRCodeManager.Instance)
            .Method("DrawQRCode", (TavroQRCodeManager m, string? text) => m.DrawQRCode(text ?? ""))
            .Method("ShowQRCode", (TavroQRCodeManager m, string? text, int w, int h) => m.ShowQRCode(text ?? "", w, h))
            .Method("GenerateQRCode", (TavroQRCodeManager m, string? text, int w, int h) => m.GenerateQRCode(text ?? "", w, h))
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
