using System.Net;
using System.Text;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Tests.Platform;
using Skeinwork.Engine.Web;
using WebRequest = Skeinwork.Engine.Web.WebRequest;

namespace Skeinwork.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly MainThreadQueue _main = new();
    private readonly TempFolder _dir = new();

    public WebRequestTests()
    {
        _server.Route("/echo", async c =>
        {
            var text = new StringBuilder();
            text.Append("method=").Append(c.Request.HttpMethod).Append('\n');
            foreach (string? name in c.Request.Headers.AllKeys) text.Append("h:").Append(name).Append('=').Append(c.Request.Headers[name]).Append('\n');
            using var body = new MemoryStream();
            await c.Request.InputStream.CopyToAsync(body);
            text.Append("body=").Append(Convert.ToHexString(body.ToArray()));
            await Reply(c, 200, text.ToString(), ("X-Reply", "yes"));
        });
        _server.Route("/missing", c => Reply(c, 404, "no such thing"));
        _server.Route("/sized", c => Reply(c, 200, Pattern(int.Parse(c.Request.QueryString["n"]!))));
        _server.Route("/chunked", async c =>
        {
            int n = int.Parse(c.Request.QueryString["n"]!);
            c.Response.SendChunked = true;
            byte[] data = Encoding.ASCII.GetBytes(Pattern(n));
            for (int at = 0; at < n; at += 1000)
            {
                await c.Response.OutputStream.WriteAsync(data.AsMemory(at, Math.Min(1000, n - at)));
                await c.Response.OutputStream.FlushAsync();
            }
            c.Response.Close();
        });
        _server.Route("/held", async c =>
        {
            // Headers and a first piece, then nothing until released.
            c.Response.ContentLength64 = 100_000;
            await c.Response.OutputStream.WriteAsync(new byte[1000]);
            await c.Response.OutputStream.FlushAsync();
            await Task.Delay(Timeout.Infinite, _server.Release.Token);
        });
        _server.Route("/broken", async c =>
        {
            c.Response.ContentLength64 = 100_000;
            await c.Response.OutputStream.WriteAsync(new byte[5000]);
            await c.Response.OutputStream.FlushAsync();
            c.Response.Abort();
        });
        _server.Route("/hang", async _ => await Task.Delay(Timeout.Infinite, _server.Release.Token));
        _server.Route("/trickle", async c =>
        {
            // Ten pieces 150 ms apart: longer in all than 1 s, never silent for 1 s.
            c.Response.ContentLength64 = 10_000;
            for (int i = 0; i < 10; i++)
            {
                await c.Response.OutputStream.WriteAsync(new byte[1000]);
                await c.Response.OutputStream.FlushAsync();
                await Task.Delay(150);
            }
            c.Response.Close();
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void GetDeliversStatusHeadersAndBodyOnTheMainThread()
    {
        var request = new WebRequest(_server.Url("/echo?q=1"));
        request.SetRequestHeader("Token", "abc.def");
        int? callbackThread = null;
        request.Completed = r => callbackThread = Environment.CurrentManagedThreadId;
        Assert.Same(request, request.Send(_main));

        SpinWait.SpinUntil(() => _main.Count > 0, TimeSpan.FromSeconds(30));
        Assert.False(request.IsDone); // finished off-thread, but not handed over yet
        Assert.Null(callbackThread);
        Wait(request);

        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("yes", request.GetResponseHeader("x-reply"));
        Assert.StartsWith("text/plain", request.ResponseHeaders["Content-Type"]);
        Assert.Contains("method=GET\n", request.Text);
        Assert.Contains("h:Token=abc.def\n", request.Text);
        Assert.Equal(request.Text, Encoding.UTF8.GetString(request.Bytes));
    }

    public static TheoryData<string, byte[]?, string?, string> Bodies => new()
    {
        { "POST", Encoding.UTF8.GetBytes("{\"a\":\"值\"}"), "application/json", "application/json" },
        { "PUT", [0, 1, 0xFF, 0x80, 10, 13], "application/octet-stream", "application/octet-stream" },
        // No body, yet the content header still goes out.
        { "POST", null, null, "application/json" },
        { "GET", null, null, "application/json" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void BodiesAndContentHeadersReachTheServer(string method, byte[]? body, string? bodyType, string expectedType)
    {
        var request = new WebRequest(_server.Url("/echo"), method);
        if (body != null) request.SetBody(body, bodyType!);
        else request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Charset", "utf-8");
        Wait(request.Send(_main));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Contains("method=" + method + "\n", request.Text);
        Assert.Contains("h:Content-Type=" + expectedType + "\n", request.Text);
        Assert.Contains("h:Charset=utf-8\n", request.Text);
        Assert.EndsWith("body=" + Convert.ToHexString(body ?? []), request.Text);
    }

    [Fact]
    public void FormFieldsAreUrlEncoded()
    {
        var request = WebRequest.PostForm(_server.Url("/echo"), [new("logtext", "a b&c=d 值"), new("n", "1")]);
        Wait(request.Send(_main));
        string sent = Encoding.UTF8.GetString(Convert.FromHexString(request.Text[(request.Text.LastIndexOf("body=", StringComparison.Ordinal) + 5)..]));
        Assert.Equal("logtext=a+b%26c%3Dd+%E5%80%BC&n=1", sent);
        Assert.Contains("h:Content-Type=application/x-www-form-urlencoded\n", request.Text);
    }

    [Theory]
    [InlineData("/sized", true)]
    [InlineData("/chunked", false)]
    public void ProgressFollowsTheBody(string path, bool sizeAnnounced)
    {
        const int size = 300_000;
        var request = WebRequest.Get(_server.Url(path + "?n=" + size));
        var seen = new List<(long Received, long Total, float Progress)>();
        request.ProgressReported += (received, total) => { lock (seen) seen.Add((received, total, request.Progress)); };
        Wait(request.Send(_main));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(size, request.Bytes.Length);
        Assert.Equal(size, request.BytesReceived);
        Assert.Equal(sizeAnnounced ? size : -1, request.TotalBytes);
        Assert.True(seen.Count > 2);
        Assert.All(seen, s => Assert.Equal(sizeAnnounced ? size : -1, s.Total));
        Assert.Equal(seen.Select(s => s.Progress).Order(), seen.Select(s => s.Progress));
        if (sizeAnnounced) Assert.Equal(1f, seen[^1].Progress);
        else Assert.All(seen, s => Assert.InRange(s.Progress, 0f, 0.999f));
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void ErrorStatusKeepsItsBodyAndReportsAnError()
    {
        var request = WebRequest.Get(_server.Url("/missing"));
        Wait(request.Send(_main));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.True(request.HasResponse);
        Assert.Equal(404, request.StatusCode);
        Assert.Equal("no such thing", request.Text);
        Assert.Contains("404", request.Error);
    }

    [Fact]
    public void ClosedPortIsAConnectionError()
    {
        var request = WebRequest.Get("http://127.0.0.1:" + LocalHttpServer.FreePort() + "/x");
        int calls = 0;
        request.Completed = _ => calls++;
        Wait(request.Send(_main));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(request.HasResponse);
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(request.Bytes);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void UnusableAddressesFailThroughTheQueue(string url)
    {
        var request = WebRequest.Get(url);
        Wait(request.Send(_main));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void TimeOutBeforeTheResponseIsAConnectionTimeOut()
    {
        var request = new WebRequest(_server.Url("/hang")) { Timeout = TimeSpan.FromMilliseconds(200) };
        Wait(request.Send(_main));
        Assert.Equal(WebRequestResult.ConnectionTimedOut, request.Result);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void TimeOutDuringTheBodyIsAProcessingTimeOut()
    {
        var request = new WebRequest(_server.Url("/held")) { Timeout = TimeSpan.FromSeconds(1.5) };
        Wait(request.Send(_main));
        Assert.Equal(WebRequestResult.ProcessingTimedOut, request.Result);
    }

    [Theory]
    [InlineData("/hang", WebRequestResult.ConnectionTimedOut)]
    [InlineData("/held", WebRequestResult.ProcessingTimedOut)]
    [InlineData("/trickle", WebRequestResult.Success)]
    public void AnIdleTimeOutEndsASilentRequestButNotASlowOne(string path, WebRequestResult expected)
    {
        var file = Path.Combine(Path.GetTempPath(), "skein-idle-" + Guid.NewGuid().ToString("N"));
        var request = new WebRequest(_server.Url(path)) { IdleTimeout = TimeSpan.FromSeconds(1), DownloadPath = file };
        Wait(request.Send(_main));
        Assert.Equal(expected, request.Result);
        Assert.Equal(expected == WebRequestResult.Success, File.Exists(file));
        if (File.Exists(file))
        {
            Assert.Equal(10_000, new FileInfo(file).Length);
            File.Delete(file);
        }
    }

    [Fact]
    public void AbortStopsARunningRequest()
    {
        var request = WebRequest.Get(_server.Url("/held"));
        var started = new ManualResetEventSlim();
        request.ProgressReported += (received, _) => { if (received > 0) started.Set(); };
        request.Send(_main);
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        request.Abort();
        Wait(request);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Empty(request.Bytes);
        request.Abort(); // no effect once done
        Assert.Equal(WebRequestResult.Aborted, request.Result);
    }

    [Fact]
    public void AbortBeforeSendCompletesAsAborted()
    {
        var request = WebRequest.Get(_server.Url("/echo"));
        request.Abort();
        Wait(request.Send(_main));
        Assert.Equal(WebRequestResult.Aborted, request.Result);
    }

    [Theory]
    [InlineData("/sized?n=5000")]
    [InlineData("/chunked?n=5000")]
    public void BodiesOverTheLimitFailClearly(string path)
    {
        var request = new WebRequest(_server.Url(path)) { MaxBodyBytes = 4096 };
        Wait(request.Send(_main));
        Assert.Equal(WebRequestResult.DataError, request.Result);
        Assert.Contains("over the limit of 4096 bytes", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void RequestCannotChangeOrBeSentTwice()
    {
        var request = WebRequest.Get(_server.Url("/echo"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Bad", "a\r\nInjected: 1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Content-Length", "5"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "1"));
        Wait(request.Send(_main));
        Assert.Throws<InvalidOperationException>(() => request.Send(_main));
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
    }

    [Fact]
    public void FileAddressesReadLocalFiles()
    {
        // Paths glued to "file://" unescaped, with characters that mean something in a URI.
        string folder = Path.Combine(_dir.Path, "内容 folder#1 100%25");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "config.xml");
        File.WriteAllText(path, "<root><Url url=\"http://x\"/></root>");

        var present = WebRequest.Get("file://" + path);
        var missing = WebRequest.Get("file://" + Path.Combine(folder, "nope.png"));
        Wait(present.Send(_main));
        Wait(missing.Send(_main));

        Assert.Equal(WebRequestResult.Success, present.Result);
        Assert.Equal(200, present.StatusCode);
        Assert.Equal("<root><Url url=\"http://x\"/></root>", present.Text);
        Assert.Equal(new FileInfo(path).Length, present.TotalBytes);
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.StatusCode);
        Assert.Contains("404", missing.Error);
        Assert.Contains("nope.png", missing.Error);
    }

    [Theory]
    [InlineData("/sized?n=200000")]
    [InlineData("/chunked?n=200000")]
    [InlineData("file")]
    public void DownloadToFilePlacesTheWholeFile(string source)
    {
        string url = source == "file" ? "file://" + WriteSource(200_000) : _server.Url(source);
        string target = Path.Combine(_dir.Path, "sub", "res.zip");
        var request = WebRequest.Download(url, target);
        request.MaxBodyBytes = 1000; // the limit is for memory, not files
        Wait(request.Send(_main));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Pattern(200_000), File.ReadAllText(target));
        Assert.Empty(request.Bytes);
        Assert.Equal(["res.zip"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("/missing", WebRequestResult.ProtocolError)]
    [InlineData("/broken", WebRequestResult.ConnectionError)]
    [InlineData("/held", WebRequestResult.Aborted)]
    public void FailedDownloadLeavesTheTargetAsItWas(string path, WebRequestResult expected)
    {
        string target = Path.Combine(_dir.Path, "res.zip");
        File.WriteAllText(target, "the earlier good file");
        var request = WebRequest.Download(_server.Url(path), target);
        request.ProgressReported += (received, _) => { if (received > 0 && path == "/held") request.Abort(); };
        Wait(request.Send(_main));

        Assert.Equal(expected, request.Result);
        Assert.NotNull(request.Error);
        Assert.Equal("the earlier good file", File.ReadAllText(target));
        Assert.Equal(["res.zip"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        if (path == "/missing") Assert.Equal("no such thing", request.Text);
    }

    [Theory]
    [InlineData(2, WebRequestResult.Success, 200)]
    [InlineData(6, WebRequestResult.ProtocolError, 302)]
    [InlineData(-1, WebRequestResult.ProtocolError, 302)]
    public void RedirectsAreFollowedAFewTimesAndALoopIsAnError(int hops, WebRequestResult expected, int status)
    {
        // /hop?n=N redirects N more times before the answer; n=-1 redirects to itself for ever.
        _server.Route("/hop", c =>
        {
            int n = int.Parse(c.Request.QueryString["n"]!);
            if (n == 0) return Reply(c, 200, "arrived");
            c.Response.StatusCode = 302;
            c.Response.RedirectLocation = "/hop?n=" + (n < 0 ? n : n - 1);
            c.Response.Close();
            return Task.CompletedTask;
        });
        var request = new WebRequest(_server.Url("/hop?n=" + hops));
        Wait(request.Send(_main));

        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.StatusCode);
        if (expected == WebRequestResult.Success) Assert.Equal("arrived", request.Text);
        else Assert.Contains("redirect", request.Error);
    }

    [Theory]
    [InlineData("/sized?n=200000")]
    [InlineData("/chunked?n=200000")]
    [InlineData("file")]
    public void ADownloadOverItsBoundStopsAndLeavesTheTargetAsItWas(string source)
    {
        string url = source == "file" ? "file://" + WriteSource(200_000) : _server.Url(source);
        string target = Path.Combine(_dir.Path, "res.zip");
        File.WriteAllText(target, "the earlier good file");
        var request = WebRequest.Download(url, target);
        request.MaxDownloadBytes = 100_000;
        Wait(request.Send(_main));

        Assert.Equal(WebRequestResult.DataError, request.Result);
        Assert.Contains("limit of 100000 bytes", request.Error);
        Assert.True(request.BytesReceived <= 100_000);
        Assert.Equal("the earlier good file", File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.part"));
    }

    private string WriteSource(int size)
    {
        string path = Path.Combine(_dir.Path, "source.bin");
        File.WriteAllText(path, Pattern(size));
        return path;
    }

    private void Wait(WebRequest request)
    {
        // A guard against hanging the suite, not a speed check.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("request never completed");
            if (_main.Drain() == 0) Thread.Sleep(1);
        }
    }

    private static string Pattern(int n)
    {
        var s = new StringBuilder(n);
        for (int i = 0; i < n; i++) s.Append((char)('a' + i % 26));
        return s.ToString();
    }

    private static async Task Reply(HttpListenerContext c, int status, string body, params (string Name, string Value)[] headers)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "text/plain; charset=utf-8";
        foreach (var (name, value) in headers) c.Response.Headers[name] = value;
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        c.Response.ContentLength64 = bytes.Length;
        await c.Response.OutputStream.WriteAsync(bytes);
        c.Response.Close();
    }
}
