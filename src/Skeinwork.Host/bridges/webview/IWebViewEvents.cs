namespace Skeinwork.Bridges.WebView;

/// <summary>What a page in the web view reports; called on the main thread while the view's events are pumped.</summary>
public interface IWebViewEvents
{
    void PageStarted(string url);

    void PageFinished(string url, int statusCode);

    void PageError(string message, int code);

    void MessageReceived(WebViewMessage message);

    /// <summary>The player or the page asked to close; true lets the view close and be destroyed.</summary>
    bool ShouldClose();
}
