using Skeinwork.Lua;

namespace Skeinwork.Bridges.WebView;

/// <summary>What scripts see of the in-app web view.</summary>
public static class WebViewBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        lua.RegisterStatic("Singleton_WebViewManager").StaticProperty("Instance", () => WebViewManager.Instance).Register();
        lua.RegisterClass<WebViewManager>("WebViewManager")
            .StaticProperty("Instance", () => WebViewManager.Instance)
            .Method("OpenWebPage", (WebViewManager m, string? url, int game, LuaFunctionRef? f, bool full) => m.OpenWebPage(url ?? "", game, f, full))
            .Method("SetFrame", (WebViewManager m, double x, double y, double w, double h) => m.SetFrame((float)x, (float)y, (float)w, (float)h))
            .Method("HideWebView", (WebViewManager m) => m.HideWebView())
            .Method("ShowWebView", (WebViewManager m) => m.ShowWebView())
            .Method("DestroyWebView", (WebViewManager m) => m.DestroyWebView())
            .Property("GameID", m => m.GameID, (m, v) => m.GameID = v)
            .Property("OnWebViewVisibilityChanged", m => m.OnWebViewVisibilityChanged, (m, f) => m.OnWebViewVisibilityChanged = Social.TavroFacebookManager.Replace(m.OnWebViewVisibilityChanged, f))
            .Property("OnReceivedMessage", m => m.OnReceivedMessage, (m, f) => m.OnReceivedMessage = Social.TavroFacebookManager.Replace(m.OnReceivedMessage, f))
            .Property("IsOpen", m => m.webView != null)
            .Register();
    }
}
