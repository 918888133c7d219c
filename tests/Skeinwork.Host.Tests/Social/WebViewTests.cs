using Skeinwork.Bridges.WebView;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using Skeinwork.Host.Tests.Bridges;
using Skeinwork.Host.Tests.Startup;
using Skeinwork.Operator;

namespace Skeinwork.Host.Tests.Social;

/// <summary>The in-app web view with the operator's event page (WebKitGTK under Xvfb), and the browser when it cannot start.</summary>
[Collection(SettingsCollection.Name)]
public sealed class WebViewTests : IDisposable
{
    private const string Scripts = """
        wv = Singleton_WebViewManager.Instance
        got, shown = {}, {}
        wv.OnWebViewVisibilityChanged = function(v) shown[#shown + 1] = v end
        function open(url, game) wv:OpenWebPage(url, game, function(path) got[#got + 1] = path end, false) end
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-web-" + Guid.NewGuid().ToString("N"));
    private readonly OperatorServer _operator;
    private readonly LogCapture _log = new();
    private readonly BridgeWorld _client;

    public WebViewTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "published"));
        _operator = new OperatorServer(new OperatorSettings { Root = Path.Combine(_root, "published") });
        _operator.Start();
        _client = new BridgeWorld(Path.Combine(_root, "client"), "{}");
        _client.Run(Scripts);
    }

    public void Dispose()
    {
        _client.Dispose();
        _log.Dispose();
        _operator.Dispose();
        Directory.Delete(_root, true);
    }

    private string Page(int game, bool auto) => $"{_operator.BaseUrl}{EventPage.Path}?game={game}" + (auto ? "&auto=1" : "");

    [Fact]
    public void A_pages_message_reaches_the_script_callback_as_its_path()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests under Xvfb (xvfb-run)");
        _client.Run($"open('{Page(3, false)}', 3)");
        var wv = WebViewManager.Instance!;
        Assert.NotNull(wv.webView);
        Assert.Equal((64, 72, 1152, 576), wv.webView!.Frame);
        // A resized game window takes the page with it, at the same share of the window.
        var size = (Screen.Width, Screen.Height);
        try
        {
            Screen.SetSize(640, 480);
            _client.Step();
            Assert.Equal((32, 48, 576, 384), wv.webView!.Frame);
        }
        finally
        {
            Screen.SetSize(size.Width, size.Height);
            _client.Step();
        }
        Assert.Equal((64, 72, 1152, 576), wv.webView!.Frame);
        _client.StepUntil(() => _log.Lines.Any(l => l.Text.StartsWith("网页加载完成: " + Page(3, false)) && l.Text.EndsWith(", 状态码: 200")), "the first page");

        // A second page replaces the first; the callback given before keeps receiving.
        var first = wv.webView;
        _client.Run($"wv:OpenWebPage('{Page(5, true)}', 5, nil, false)");
        Assert.NotSame(first, wv.webView);
        Assert.Equal(5, (int)(double)_client.Eval("wv.GameID")!);
        _client.StepUntil(() => (double)_client.Eval("#got")! == 1, "the page's message");
        Assert.Equal("OpenGame", _client.Eval("got[1]"));
        Assert.Contains(_log.Lines, l => l.Text == "Received message: skeinview://OpenGame?game=5");
        Assert.Contains(_log.Lines, l => l.Text == "Key: game, Value: 5");
        Assert.True(wv.webView!.IsShown);

        _client.Run("wv:HideWebView() wv:ShowWebView()");
        Assert.Equal([false, true], new[] { (bool)_client.Eval("shown[1]")!, (bool)_client.Eval("shown[2]")! });
        _client.Run("wv:DestroyWebView()");
        _client.Step(3);
        Assert.Null(wv.webView);
        Assert.Equal(0.0, _client.Eval("wv.GameID"));
        _client.Run("ok, err = pcall(function() wv:SetFrame(0, 0, 10, 10) end)");
        Assert.False((bool)_client.Eval("ok")!);
        _client.Run("wv:ShowWebView() wv:HideWebView() wv:DestroyWebView()");
        Assert.Equal(2.0, _client.Eval("#shown"));
    }

    [Fact]
    public void Without_the_web_view_library_the_page_opens_in_the_browser_with_a_log_line()
    {
        var saved = WebKitView.LibraryName;
        var savedOpener = Engine.Platform.Application.UrlOpener;
        try
        {
            WebKitView.LibraryName = "libwebkit-not-here.so.0";
            Engine.Platform.Application.UrlOpener = "/bin/true";
            _client.Run($"open('{Page(2, false)}', 2)");
            var wv = WebViewManager.Instance!;
            Assert.Null(wv.webView);
            Assert.Equal(Page(2, false), wv.OpenedInBrowser);
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("libwebkit-not-here.so.0 is not installed") && l.Text.Contains("system browser"));
        }
        finally
        {
            WebKitView.LibraryName = saved;
            Engine.Platform.Application.UrlOpener = savedOpener;
        }
    }
}
