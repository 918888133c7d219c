using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.LuaHost;
using Skeinwork.LuaHost.EngineApi;
using Skeinwork.Net;
using Skeinwork.Text;

namespace Skeinwork.Composition;

/// <summary>Every host class scripts may use, each folder's bindings registered in turn; more through TavroLuaManager.Registering.</summary>
public static class ScriptBindings
{
    public static void Register(LuaState lua)
    {
        EngineBindings.Register(lua);
        UiBindings.Register(lua);

        lua.RegisterClass<Base>("Base").Register();
        lua.RegisterClass<Manager>("Manager").Register();

        HostBindings.RegisterNotifications(lua);
        HostBindings.RegisterAppConst(lua);
        Util.UtilBindings.Register(lua);
        HostBindings.RegisterLuaManager(lua);
        Startup.StartupBindings.Register(lua);
        Resources.ResourceBindings.Register(lua);
        LuaBehaviourBindings.Register(lua);
        Resources.GameResourceBindings.Register(lua);
        Resources.SoundBindings.Register(lua);
        TextBindings.RegisterShaping(lua);
        NetBindings.Register(lua);
        TextBindings.Register(lua);
        Bridges.BridgeBindings.Register(lua);
        Net.WebServiceBindings.Register(lua);
        PhysicsBindings.Register(lua);
        ModelBindings.Register(lua);
        Bridges.Social.SocialBindings.Register(lua);
        Bridges.Reports.ReportBindings.Register(lua);
        Bridges.Attribution.AttributionBindings.Register(lua);
        Bridges.WebView.WebViewBindings.Register(lua);
        LuaHelperBindings.Register(lua);
        Startup.GameSelectItemBindings.Register(lua);
        ListenerBindings.Register(lua);
        Presentation.PresentationBindings.Register(lua);
    }
}
