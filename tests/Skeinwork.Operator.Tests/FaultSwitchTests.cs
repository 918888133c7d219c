using System.Net;
using System.Text;
using System.Text.Json;

namespace Skeinwork.Operator.Tests;

public sealed class FaultSwitchTests : IDisposable
{
    private const string File = "/Android/lua/lua64/Main.lua";
    private readonly OperatorFixture _f = new();

    public void Dispose() => _f.Dispose();

    private async Task<HttpStatusCode> SetFaults(string json, HttpMethod? method = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Put, "/admin/faults") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        return (await _f.Http.SendAsync(request)).StatusCode;
    }

    private async Task<HttpStatusCode> Status(string path) => (await _f.Http.GetAsync(path)).StatusCode;

    [Fact]
    public async Task A_named_file_fails_with_the_chosen_status_until_the_switches_are_cleared()
    {
        Assert.Equal(HttpStatusCode.OK, await SetFaults("{\"failPaths\":[\"" + File + "\"],\"failStatus\":503}"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Status(File + "?v=1"));
        Assert.Equal(HttpStatusCode.OK, await Status("/Android/files.txt"));
        var state = JsonDocument.Parse(await _f.Http.GetStringAsync("/admin/faults")).RootElement;
        Assert.Equal(File, state.GetProperty("failPaths")[0].GetString());

        Assert.Equal(HttpStatusCode.OK, (await _f.Http.DeleteAsync("/admin/faults")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, await Status(File));
    }

    [Fact]
    public async Task The_nth_file_fails_once_counting_from_when_it_was_set()
    {
        await _f.Http.GetAsync("/Android/files.txt");
        Assert.Equal(HttpStatusCode.OK, await SetFaults("{\"failNth\":2}"));
        var answers = new List<HttpStatusCode>();
        // The JSON endpoints are not files and do not count.
        for (var i = 0; i < 4; i++)
        {
            await _f.Http.GetAsync("/config/domain");
            answers.Add(await Status(i % 2 == 0 ? File : "/Android/files.txt"));
        }
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.InternalServerError, HttpStatusCode.OK, HttpStatusCode.OK }, answers);
    }

    [Fact]
    public async Task A_cut_body_is_an_error_for_the_client()
    {
        await SetFaults("{\"truncatePaths\":[\"" + File + "\"]}");
        await Assert.ThrowsAnyAsync<Exception>(async () => await _f.Http.GetByteArrayAsync(File));
        Assert.Equal(OperatorFixture.Script.Length / 2, await ReadUntilCut(File));
        Assert.Equal(HttpStatusCode.OK, await Status("/Android/files.txt"));
    }

    private async Task<int> ReadUntilCut(string path)
    {
        using var response = await _f.Http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(OperatorFixture.Script.Length, response.Content.Headers.ContentLength);
        await using var s = await response.Content.ReadAsStreamAsync();
        var buf = new byte[4096];
        var total = 0;
        try
        {
            int n;
            while ((n = await s.ReadAsync(buf)) > 0) total += n;
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
        }
        return total;
    }

    [Fact]
    public async Task The_json_endpoints_answer_another_code_or_no_json_when_asked()
    {
        await SetFaults("{\"answerCode\":503}");
        var answer = JsonDocument.Parse(await _f.Http.GetStringAsync("/config/domain")).RootElement;
        Assert.Equal(503, answer.GetProperty("code").GetInt32());
        Assert.False(answer.TryGetProperty("data", out _));
        Assert.Equal(503, JsonDocument.Parse(await _f.Http.GetStringAsync("/api/package/check?pid=1")).RootElement.GetProperty("code").GetInt32());

        await SetFaults("{\"notJson\":true}");
        foreach (var path in new[] { "/config/domain", "/api/package/check?pid=1" })
        {
            var text = await _f.Http.GetStringAsync(path);
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        }
        // Files are still served as they are.
        Assert.Equal(OperatorFixture.Script, await _f.Http.GetByteArrayAsync(File));
    }

    [Fact]
    public async Task A_delayed_answer_outlasts_a_short_client_timeout_and_others_are_not_held()
    {
        await SetFaults("{\"delayMs\":30000,\"delayPaths\":[\"" + File + "\"]}");
        using var impatient = new HttpClient { BaseAddress = new Uri(_f.BaseUrl), Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync(File));
        Assert.Equal(HttpStatusCode.OK, (await impatient.GetAsync("/Android/files.txt")).StatusCode);
    }

    [Fact]
    public async Task Bad_switches_are_refused_and_change_nothing()
    {
        await SetFaults("{\"failPaths\":[\"/Android/files.txt\"]}");
        Assert.Equal(HttpStatusCode.BadRequest, await SetFaults("{ not json"));
        Assert.Equal(HttpStatusCode.BadRequest, await SetFaults("{\"failStatus\":42}"));
        Assert.Equal(HttpStatusCode.InternalServerError, await Status("/Android/files.txt"));
    }

    [Fact]
    public async Task Switches_from_the_command_line_hold_from_the_start()
    {
        using var f = new OperatorFixture(args: ["--fail-file", "/Android/files.txt", "--fail-status", "404", "--answer-code", "500"]);
        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync("/Android/files.txt")).StatusCode);
        Assert.Equal(500, JsonDocument.Parse(await f.Http.GetStringAsync("/config/domain")).RootElement.GetProperty("code").GetInt32());
    }
}
