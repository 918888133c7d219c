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
    }
}
