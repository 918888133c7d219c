using Skeinwork.Lua;

namespace Skeinwork.Bridges.WebView;

/// <summary>What scripts see of the in-app web view.</summary>
public static class WebViewBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        lua.RegisterStatic("Singleton_WebViewManager").StaticProperty("Instance", () => WebViewManager.Instance)
            .Describe("Instance", "The web view manager, nil before it is made.").Register();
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
            .Describe("Instance", "The web view manager, nil before it is made.")
            .Describe("OpenWebPage", "Opens url in a web view over the game (the whole window when full, else 90% × 80% centred); f gets the page's skeinview: messages; without a web view the system browser opens it.")
            .Describe("SetFrame", "Places the open web view at x, y, w × h in window pixels; an error when none is open.")
            .Describe("HideWebView", "Hides the open web view and calls OnWebViewVisibilityChanged(false).")
            .Describe("ShowWebView", "Shows the open web view again and calls OnWebViewVisibilityChanged(true).")
            .Describe("DestroyWebView", "Closes the web view and clears its cache.")
            .Describe("GameID", "The game the open page belongs to; 0 once closed.")
            .Describe("OnWebViewVisibilityChanged", "Called with true or false when the view is shown or hidden; setting it replaces the one there.")
            .Describe("OnReceivedMessage", "Called with the path of each skeinview: address the page opens; setting it replaces the one there.")
            .Describe("IsOpen", "True while a web view is open.")
            .Register();
    }
}
