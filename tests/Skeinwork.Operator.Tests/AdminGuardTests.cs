/*
 * Sends requests with chosen Origin, Host and content type headers to a running operator and
 * checks which ones its admin endpoints accept. Probes holds the cases, Send turns a row into a
 * request, and FailNth reads a switch back to show whether a refused request changed anything. A
 * second test fills the log folder up to a byte limit, then starts another operator on the same
 * folder to see that files already there count.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Skeinwork.Operator.Tests;

/// <summary>
/// The admin endpoints against a stranger: a web page posting across sites, a page reached through a rebound
/// domain name, a misspelt switch; and the uploads' total.
/// </summary>
public sealed class AdminGuardTests : IDisposable
{
    private readonly OperatorFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string Own => _f.BaseUrl;

    private string Port => new Uri(_f.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends one request and returns only its status. A body needs a type with it; that type
    /// replaces the header StringContent sets by itself, so the operator sees exactly the one in
    /// the row. The word "own" becomes the operator's URL and PORT its port, since neither is known
    /// until the fixture has started. A null origin or host leaves the client's default.
    /// </summary>
    private async Task<HttpStatusCode> Send(string method, string path, string? type = null, string? body = null, string? origin = null, string? host = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body != null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type!);
        }
        if (origin != null) request.Headers.Add("Origin", origin == "own" ? Own : origin);
        if (host != null) request.Headers.Host = host.Replace("PORT", Port, StringComparison.Ordinal);
        using var answer = await _f.Http.SendAsync(request);
        return answer.StatusCode;
    }

    private async Task<int> FailNth() => JsonDocument.Parse(await _f.Http.GetStringAsync("/admin/faults")).RootElement.GetProperty("failNth").GetInt32();

    public static TheoryData<string, string, string?, string?, string?, string?, HttpStatusCode> Probes => new()
    {
        // method, path, content type, body, Origin ("own": the operator's), Host, status
        { "PUT", "/admin/faults", "application/json", "{\"failNth\": 3}", null, null, HttpStatusCode.OK },
        { "PUT", "/admin/faults", "application/json", "{\"failNth\": 3}", "own", null, HttpStatusCode.OK },
        { "PUT", "/admin/faults", "application/json", "{\"failNth\": 3}", null, "localhost:PORT", HttpStatusCode.OK },
        { "PUT", "/admin/faults", "application/json", "{\"failNth\": 3}", "http://attacker.test", null, HttpStatusCode.Forbidden },
        { "POST", "/admin/faults", "text/plain", "{\"failNth\": 3}", "http://attacker.test", null, HttpStatusCode.Forbidden },
        { "POST", "/admin/faults", "text/plain", "{\"failNth\": 3}", null, null, HttpStatusCode.UnsupportedMediaType },
        { "POST", "/admin/faults", "application/x-www-form-urlencoded", "failNth=3", null, null, HttpStatusCode.UnsupportedMediaType },
        { "PUT", "/admin/faults", "application/json", "{\"failNth\": 3}", "null", null, HttpStatusCode.Forbidden },
        { "PUT", "/admin/faults", "application/json", "{\"failNth\": 3}", null, "rebound.test:PORT", HttpStatusCode.Forbidden },
        { "DELETE", "/admin/faults", null, null, "http://attacker.test", null, HttpStatusCode.Forbidden },
        { "PUT", "/admin/faults", "application/json", "{\"failNht\": 3}", null, null, HttpStatusCode.BadRequest },
        { "PUT", "/admin/faults", "application/json", "{\"failNth\": 3, \"htmlpaths\": [\"/x\"], \"extra\": 1}", null, null, HttpStatusCode.BadRequest },
        { "GET", "/admin/logs", null, null, null, "rebound.test:PORT", HttpStatusCode.Forbidden },
        { "GET", "/admin/received", null, null, null, "rebound.test", HttpStatusCode.Forbidden },
        { "GET", "/admin/faults", null, null, null, "127.0.0.2:PORT", HttpStatusCode.OK },
        { "GET", "/admin/logs", null, null, null, "[::1]:PORT", HttpStatusCode.OK },
        { "GET", "/admin/received", null, null, "http://attacker.test", null, HttpStatusCode.Forbidden },
        // The received page's own form posts from our origin; from anywhere else it is refused.
        { "POST", "/admin/push", "application/x-www-form-urlencoded", "topic=alluser&title=t&body=b", "own", null, HttpStatusCode.OK },
        { "POST", "/admin/push", "application/x-www-form-urlencoded", "topic=alluser&title=t&body=b", null, null, HttpStatusCode.UnsupportedMediaType },
        { "POST", "/admin/push", "application/x-www-form-urlencoded", "topic=alluser&title=t&body=b", "http://attacker.test", null, HttpStatusCode.Forbidden },
        { "POST", "/admin/push", "application/json", "{\"topic\": \"alluser\", \"title\": \"t\", \"body\": \"b\"}", null, null, HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public async Task Only_this_machine_naming_itself_changes_things_and_only_with_JSON_or_its_own_pages_forms(
        string method, string path, string? type, string? body, string? origin, string? host, HttpStatusCode expected)
    {
        // The starting value 7 differs from whatever a row could write, so the read at the end
        // tells the outcomes apart: 7 after a refusal, 3 after an accepted PUT, 0 after an
        // accepted DELETE.
        Assert.Equal(HttpStatusCode.OK, await Send("PUT", "/admin/faults", "application/json", "{\"failNth\": 7}"));
        Assert.Equal(expected, await Send(method, path, type, body, origin, host));
        // Whatever was refused left the switches as they were.
        if (path == "/admin/faults" && method != "GET") Assert.Equal(expected == HttpStatusCode.OK ? (method == "DELETE" ? 0 : 3) : 7, await FailNth());
    }

    [Fact]
    public async Task Uploads_stop_at_the_total_whole_and_the_total_counts_what_an_earlier_run_kept()
    {
        using var f = new OperatorFixture(s => { s.MaxUploadsBytes = 100_000; return s; });
        async Task<HttpStatusCode> Upload(int size)
        {
            var form = new MultipartFormDataContent { { new ByteArrayContent(new byte[size]), "logtext", "log.txt" } };
            return (await f.Http.PostAsync("/WS/LogInterface.ashx", form)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await Upload(60_000));
        // 60,000 + 60,000 would pass the limit of 100,000, so this upload is refused. The next one
        // brings the total to 90,000 and fits, which shows that refused bytes aren't counted. The
        // folder then holds two files of full length and no part of the refused one.
        Assert.Equal(HttpStatusCode.InsufficientStorage, await Upload(60_000));
        Assert.Equal(HttpStatusCode.OK, await Upload(30_000));
        Assert.Equal(new long[] { 30_000, 60_000 }, Directory.GetFiles(f.Server.Logs.Folder).Select(p => new FileInfo(p).Length).Order());

        // The new operator has taken no upload itself, and 20,000 bytes alone would fit. It must
        // refuse them because the 90,000 bytes in the shared folder make 110,000.
        using var again = new OperatorServer(new OperatorSettings { Root = f.Published, LogFolder = f.Server.Logs.Folder, MaxUploadsBytes = 100_000 });
        using var http = new HttpClient { BaseAddress = new Uri(again.Start()) };
        var form = new MultipartFormDataContent { { new ByteArrayContent(new byte[20_000]), "logtext", "log.txt" } };
        Assert.Equal(HttpStatusCode.InsufficientStorage, (await http.PostAsync("/WS/LogInterface.ashx", form)).StatusCode);
        Assert.Equal(2, Directory.GetFiles(f.Server.Logs.Folder).Length);
    }
}
