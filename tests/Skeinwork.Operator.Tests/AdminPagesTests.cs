/*
 * Requests the operator's pages once with a browser's Accept header and once without, and checks
 * that the same address answers with HTML or JSON accordingly. The front page's links are compared
 * with AdminIndexPage.Pages and then followed. The last test reads the request log, which the
 * constructor routes into _log, to see how a request is recorded when its client leaves before the
 * answer.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Skeinwork.Operator.Tests;

/// <summary>The operator's pages as a browser and a script meet them, and what its request log says.</summary>
public sealed class AdminPagesTests : IDisposable
{
    private readonly StringWriter _log = new();
    private readonly OperatorFixture _f;

    public AdminPagesTests() => _f = new OperatorFixture(log: TextWriter.Synchronized(_log));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The Accept header is the only difference between browser and script here. An answer without
    /// a content type gives an empty string, so a comparison fails instead of throwing.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Type, string Body)> Get(string path, bool browser)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (browser) request.Headers.Accept.ParseAdd("text/html,application/xhtml+xml,*/*;q=0.8");
        using var answer = await _f.Http.SendAsync(request);
        return (answer.StatusCode, answer.Content.Headers.ContentType?.MediaType ?? "", await answer.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/admin")]
    [InlineData("/")]
    public async Task The_front_pages_link_every_admin_page_as_html_for_a_browser_and_json_for_a_script(string path)
    {
        var (status, type, html) = await Get(path, browser: true);
        Assert.Equal((HttpStatusCode.OK, "text/html"), (status, type));
        foreach (var page in AdminIndexPage.Pages) Assert.Contains($"<a href=\"{page.Path}\">", html);

        (status, type, var json) = await Get(path, browser: false);
        Assert.Equal((HttpStatusCode.OK, "application/json"), (status, type));
        var linked = JsonDocument.Parse(json).RootElement.GetProperty("pages").EnumerateArray().Select(p => p.GetProperty("path").GetString()).ToList();
        // Compares the sequences, so the JSON must list the pages in the same order as
        // AdminIndexPage.Pages, with none missing or added.
        Assert.Equal(AdminIndexPage.Pages.Select(p => p.Path), linked);
        // Every page linked answers (none is a dead link).
        foreach (var page in AdminIndexPage.Pages) Assert.Equal(HttpStatusCode.OK, (await Get(page.Path, browser: true)).Status);
    }

    [Fact]
    public async Task The_push_form_answers_a_browser_with_a_page_and_a_script_with_json()
    {
        using var form = new HttpRequestMessage(HttpMethod.Post, PushTopics.SendPath)
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["topic"] = "alluser", ["title"] = "t", ["body"] = "b" }),
        };
        // A browser posting the operator's own page names the operator as its origin.
        form.Headers.Add("Origin", _f.BaseUrl.TrimEnd('/'));
        form.Headers.Accept.ParseAdd("text/html");
        using var page = await _f.Http.SendAsync(form);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        var text = await page.Content.ReadAsStringAsync();
        Assert.Contains("went to 0 devices", text);
        Assert.Contains($"href=\"{ServiceEndpoints.ReceivedPagePath}\"", text);

        // The topic contains a blank and is refused. The Origin header is still needed, since a
        // form post without it would be turned away for its content type before the topic
        // mattered.
        using var bad = new HttpRequestMessage(HttpMethod.Post, PushTopics.SendPath) { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["topic"] = "no spaces" }) };
        bad.Headers.Add("Origin", _f.BaseUrl.TrimEnd('/'));
        bad.Headers.Accept.ParseAdd("text/html");
        using var refused = await _f.Http.SendAsync(bad);
        Assert.Equal((HttpStatusCode.BadRequest, "text/html"), (refused.StatusCode, refused.Content.Headers.ContentType?.MediaType));

        // JSON needs no Origin header, and without an Accept header the answer is JSON too. No
        // device has registered with this operator, so the count is 0.
        using var script = await _f.Http.PostAsync(PushTopics.SendPath, new StringContent("{\"topic\":\"alluser\"}", new MediaTypeHeaderValue("application/json")));
        Assert.Equal(0, JsonDocument.Parse(await script.Content.ReadAsStringAsync()).RootElement.GetProperty("devices").GetInt32());
    }

    [Fact]
    public async Task A_held_request_whose_client_gave_up_is_logged_as_unanswered_not_200()
    {
        _f.Server.Faults.Set(new FaultState { HangPaths = ["/Android/files.txt"] });
        // A client of its own carries the 300 ms limit, so the fixture's client keeps its normal
        // time-out for the later request. HttpClient reports the expired limit as a
        // TaskCanceledException.
        using var impatient = new HttpClient { BaseAddress = new Uri(_f.BaseUrl), Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync("/Android/files.txt"));
        string Line() => _log.ToString().Split('\n').FirstOrDefault(l => l.StartsWith("GET /Android/files.txt", StringComparison.Ordinal)) ?? "";
        // The operator logs the request only after noticing that the client has left, which may be
        // later than the exception here. The loop waits up to 100 x 50 ms, 5 seconds, for the
        // line.
        for (int i = 0; i < 100 && Line().Length == 0; i++) await Task.Delay(50);
        Assert.Equal("GET /Android/files.txt -> no answer (the client went away)", Line().TrimEnd('\r'));

        _f.Server.Faults.Clear();
        await _f.Http.GetStringAsync("/Android/files.txt");
        // Searches the whole log, because Line would still return the first entry for this path,
        // the unanswered one.
        Assert.Contains("GET /Android/files.txt -> 200", _log.ToString());
    }
}
