using System.Globalization;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Framework;
using Skeinwork.Lua;

namespace Skeinwork.Bridges.WebView;

/// <summary>
/// One web page at a time over the game: a WebKitGTK view in a borderless window kept over the game window at the
/// frame the scripts set, its events pumped in the frame, and the page's messages (addresses in the
/// "skeinview" scheme) handed to <see cref="OnReceivedMessage"/> as their path. Where the view cannot start (no
/// display, WebKitGTK missing) the page opens in the system browser and the log says why.
/// </summary>
public class WebViewManager : Singleton<WebViewManager>, IWebViewEvents
{
    public WebKitView? webView { get; private set; }

    public int GameID { get; set; }

    public LuaFunctionRef? OnWebViewVisibilityChanged { get; set; }

    public LuaFunctionRef? OnReceivedMessage { get; set; }

    /// <summary>Where the last page went when no web view could start; null when it opened in the view.</summary>
    public string? OpenedInBrowser { get; private set; }

    private (int X, int Y) _origin;

    // The frame as parts of the game window's size when it was set, and that size: a resize scales the frame with it.
    private (float X, float Y, float W, float H) _share;
    private (int W, int H) _size;

    public void OpenWebPage(string url, int gameid, LuaFunctionRef? ReceiveCallBack, bool fullscreen)
    {
        Log.Info("WebViewManager..versoin:1");
        if (webView != null) DestroyWebView();
        if (ReceiveCallBack != null) OnReceivedMessage = Social.TavroFacebookManager.Replace(OnReceivedMessage, ReceiveCallBack);
        GameID = gameid;
        OpenedInBrowser = null;
        var view = WebKitView.Create(out var why);
        if (view == null)
        {
            Log.Warning("web view: WebKitGTK cannot start (" + why + "); the page opens in the system browser");
            OpenedInBrowser = url;
            if (!Application.OpenURL(url)) Log.Error("web view: the page could not be opened in the browser either: " + url);
            return;
        }
        webView = view;
        float w = Screen.Width, h = Screen.Height;
        if (fullscreen) SetFrame(0, 0, w, h);
        else
        {
            float fw = 0.9f * w, fh = 0.8f * h;
            SetFrame((w - fw) / 2, (h - fh) / 2, fw, fh);
        }
        view.Listen(this);
        view.Configure();
        view.Load(url);
        view.Show();
    }

    public void SetFrame(float x, float y, float width, float height)
    {
        if (webView == null) throw new InvalidOperationException("SetFrame: no web view is open");
        _origin = Screen.DesktopOrigin;
        _size = (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        _share = (x / _size.W, y / _size.H, width / _size.W, height / _size.H);
        webView.SetFrame((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(width), (int)MathF.Round(height), _origin);
    }

    public void ShowWebView()
    {
        if (webView == null) return;
        Log.Info("展示webview");
        webView.Show();
        Visibility(true);
    }

    public void HideWebView()
    {
        if (webView == null) return;
        webView.Hide();
        Visibility(false);
    }

    public void DestroyWebView()
    {
        var view = webView;
        if (view == null) return;
        view.StopListening();
        view.Hide();
        view.ClearCache();
        view.Dispose();
        webView = null;
        GameID = 0;
    }

    protected override void OnUpdate()
    {
        // The page's window follows the game window when it is resized (keeping its share of it) and when it moves.
        if (webView != null && Screen.Width > 0 && Screen.Height > 0 && (Screen.Width, Screen.Height) != _size)
        {
            var (w, h) = (Screen.Width, Screen.Height);
            SetFrame(_share.X * w, _share.Y * h, _share.W * w, _share.H * h);
        }
        else if (webView != null && Screen.DesktopOrigin != _origin)
        {
            var f = webView.Frame;
            _origin = Screen.DesktopOrigin;
            webView.SetFrame(f.X, f.Y, f.Width, f.Height, _origin);
        }
        WebKitView.Pump();
    }

    protected override void OnDestroyed()
    {
        DestroyWebView();
        WebKitView.Pump();
        OnReceivedMessage?.Release();
        OnWebViewVisibilityChanged?.Release();
    }

    private void Visibility(bool shown) => Call(OnWebViewVisibilityChanged, shown);

    private static void Call(LuaFunctionRef? f, object? value)
    {
        if (f is not { IsReleased: false } || f.State.IsDisposed) return;
        try
        {
            f.Call(value);
        }
        catch (LuaScriptException e)
        {
            Lua.Binding.ScriptHandlers.Report("web view callback", e);
        }
    }

    void IWebViewEvents.PageStarted(string url) => Log.Info("网页开始加载: " + url);

    void IWebViewEvents.PageFinished(string url, int statusCode) => Log.Info("网页加载完成: " + url + ", 状态码: " + statusCode.ToString(CultureInfo.InvariantCulture));

    void IWebViewEvents.PageError(string message, int code) => Log.Error("网页加载错误: " + message + ", 错误码: " + code.ToString(CultureInfo.InvariantCulture));

    void IWebViewEvents.MessageReceived(WebViewMessage message)
    {
        Log.Info("Received message: " + message.RawMessage);
        Log.Info("Scheme: " + message.Scheme);
        Log.Info("Path: " + message.Path);
        foreach (var (k, v) in message.Args) Log.Info("Key: " + k + ", Value: " + v);
        Call(OnReceivedMessage, message.Path);
    }

    bool IWebViewEvents.ShouldClose()
    {
        Visibility(false);
        // The view goes with the answer; GameID stays until the next open or destroy.
        webView = null;
        return true;
    }
}
