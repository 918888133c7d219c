using System.Net;
using System.Text.RegularExpressions;
using Skeinwork.Engine.Platform;

namespace Skeinwork.Host.Tests.Social;

/// <summary>
/// Stands in for the system browser: the opener is a small program that writes each address it is given to a
/// file; the test then visits the address, submits the provider's forms and follows its redirects by hand.
/// </summary>
internal sealed partial class TestBrowser : IDisposable
{
    private readonly string _opened;
    private readonly string _savedOpener = Application.UrlOpener;
    private readonly System.Net.Http.HttpClient _http = new(new System.Net.Http.HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };
    private int _seen;

    public TestBrowser(string folder)
    {
        Directory.CreateDirectory(folder);
        _opened = Path.Combine(folder, "opened.txt");
        var opener = Path.Combine(folder, "opener.sh");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + _opened + "'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Application.UrlOpener = opener;
    }

    /// <summary>The next address the game opened, waiting for it while the game's frames run.</summary>
    public string NextOpened(Action step)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var lines = File.Exists(_opened) ? File.ReadAllLines(_opened) : [];
            if (lines.Length > _seen) return lines[_seen++];
            if (DateTime.UtcNow > until) throw new TimeoutException("the game opened no address");
            step();
            Thread.Sleep(5);
        }
    }

    /// <summary>How many addresses the game has opened so far.</summary>
    public int OpenedCount => File.Exists(_opened) ? File.ReadAllLines(_opened).Length : 0;

    public string Get(string url, out HttpStatusCode status)
    {
        using var r = _http.GetAsync(url).GetAwaiter().GetResult();
        status = r.StatusCode;
        return r.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>Submits the page's form with the given fields added; returns where the provider redirects.</summary>
    public string Submit(string page, string action, params (string, string)[] fields)
    {
        var hidden = HiddenField().Matches(page).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        foreach (var (k, v) in fields) hidden[k] = v;
        using var r = _http.PostAsync(action, new System.Net.Http.FormUrlEncodedContent(hidden)).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        return r.Headers.Location!.ToString();
    }

    /// <summary>Visits the game's loopback return address, as the browser does after the redirect.</summary>
    public string Return(string location)
    {
        Assert.StartsWith("http://127.0.0.1:", location);
        return Get(location, out _);
    }

    public void Dispose()
    {
        Application.UrlOpener = _savedOpener;
        _http.Dispose();
    }

    [GeneratedRegex("<input type=\"hidden\" name=\"([a-z_]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();
}
