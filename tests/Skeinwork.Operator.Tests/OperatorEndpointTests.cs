using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Skeinwork.Operator.Tests;

public sealed class OperatorEndpointTests : IDisposable
{
    private readonly OperatorFixture _f = new();

    public void Dispose() => _f.Dispose();

    private async Task<JsonElement> GetJson(string url)
    {
        var text = await _f.Http.GetStringAsync(url);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public async Task The_configuration_points_back_at_the_operator_and_the_check_announces_the_published_version()
    {
        var domain = await GetJson("/config/domain?xRand=77");
        Assert.Equal(200, domain.GetProperty("code").GetInt32());
        Assert.True(domain.TryGetProperty("msg", out _));
        foreach (var member in new[] { "APIServer", "WebServer", "UpdateServer", "ServiceSystem" })
            Assert.Equal(_f.BaseUrl, domain.GetProperty("data").GetProperty(member).GetString());

        var check = (await GetJson("/api/package/check?pid=100")).GetProperty("data");
        Assert.Equal(3, check.GetProperty("resourceVersion").GetInt32());
        Assert.Equal(1, check.GetProperty("apkVersion").GetInt32());
        Assert.False(check.GetProperty("appUpdate").GetBoolean());
        Assert.Equal("", check.GetProperty("apkDownloadUrl").GetString());

        // A new publish is announced without a restart.
        _f.WriteManifest(4, (1001, "Dice", 2));
        Assert.Equal(4, (await GetJson("/api/package/check?pid=100")).GetProperty("data").GetProperty("resourceVersion").GetInt32());
    }

    [Fact]
    public async Task Versions_given_in_the_settings_win_over_the_manifest()
    {
        using var f = new OperatorFixture(args: ["--hall-version", "9", "--game-version", "1001=7", "--game-version", "2002=1", "--apk-version", "5", "--app-update", "--apk-url", "http://x/app.apk"]);
        var check = JsonDocument.Parse(await f.Http.GetStringAsync("/api/package/check?pid=1")).RootElement.GetProperty("data");
        Assert.Equal((9, 5, true, "http://x/app.apk"), (check.GetProperty("resourceVersion").GetInt32(), check.GetProperty("apkVersion").GetInt32(), check.GetProperty("appUpdate").GetBoolean(), check.GetProperty("apkDownloadUrl").GetString()));
        Assert.Equal(new[] { (1001, 7), (2002, 1) }, f.Server.Versions.Games.Select(g => (g.ResId, g.ResourceVersion)));
    }

    [Fact]
    public async Task The_published_folder_is_served_whatever_the_stamp_and_nothing_outside_it()
    {
        Assert.Equal(OperatorFixture.Script, await _f.Http.GetByteArrayAsync("/Android/lua/lua64/Main.lua?v=20262314021509"));
        Assert.Equal(OperatorFixture.Script, await _f.Http.GetByteArrayAsync("/Android/lua/lua64/Main.lua"));
        foreach (var path in new[] { "/Android/missing.txt", "/.hidden/secret.txt", "/Android/%2e%2e/%2e%2e/etc/passwd" })
            Assert.Equal(HttpStatusCode.NotFound, (await _f.Http.GetAsync(path)).StatusCode);
    }

    private static MultipartFormDataContent LogForm(byte[] bytes, string field = "logtext")
    {
        var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(bytes);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, field, field + ".dat");
        return form;
    }

    [Fact]
    public async Task The_log_service_keeps_every_upload_and_answers_true()
    {
        var one = Encoding.UTF8.GetBytes("2026-12-23 10:00:00 资源初始化结束\n");
        var two = Enumerable.Range(0, 70000).Select(i => (byte)i).ToArray();
        foreach (var body in new[] { one, two })
        {
            var answer = await _f.Http.PostAsync("/WS/LogInterface.ashx", LogForm(body));
            Assert.Equal("true", await answer.Content.ReadAsStringAsync());
        }
        var kept = Directory.GetFiles(_f.Server.Logs.Folder).Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(kept, k => k.SequenceEqual(one));
        Assert.Contains(kept, k => k.SequenceEqual(two));
        Assert.False(_f.Server.Logs.Folder.StartsWith(_f.Published + "/", StringComparison.Ordinal));

        // Without the field, or without a form, nothing is stored and the answer is not "true".
        Assert.NotEqual("true", await (await _f.Http.PostAsync("/WS/LogInterface.ashx", LogForm(one, "other"))).Content.ReadAsStringAsync());
        Assert.NotEqual("true", await (await _f.Http.PostAsync("/WS/LogInterface.ashx", new StringContent("logtext=x"))).Content.ReadAsStringAsync());
        Assert.Equal(2, Directory.GetFiles(_f.Server.Logs.Folder).Length);
    }

    private async Task<(HttpStatusCode Status, JsonElement Body)> Api(HttpMethod method, string path, string? token, string? json = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Add("Token", token);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await _f.Http.SendAsync(request);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task The_game_list_needs_the_token_a_login_hands_out()
    {
        var (status, refused) = await Api(HttpMethod.Get, "/api/game/list", null);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(401, refused.GetProperty("code").GetInt32());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api(HttpMethod.Get, "/api/game/list", "made-up")).Status);

        var (_, login) = await Api(HttpMethod.Post, "/api/user/login", null, "{\"account\":\"demo\"}");
        var token = login.GetProperty("data").GetProperty("token").GetString()!;
        Assert.True(token.Length >= 32);

        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Post })
        {
            var (ok, list) = await Api(method, "/api/game/list", token, method == HttpMethod.Post ? "{}" : null);
            Assert.Equal(HttpStatusCode.OK, ok);
            var game = list.GetProperty("data").GetProperty("games").EnumerateArray().Single();
            Assert.Equal(("1001", 1001, "Dice", 2), (game.GetProperty("kindId").GetString(), game.GetProperty("resId").GetInt32(), game.GetProperty("name").GetString(), game.GetProperty("resourceVersion").GetInt32()));
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await Api(HttpMethod.Post, "/api/user/login", null, "{not json")).Status);
    }

    [Fact]
    public async Task Configured_accounts_need_their_password()
    {
        using var f = new OperatorFixture(s => { s.Users["ann"] = "pa55"; return s; });
        async Task<HttpStatusCode> Login(string body) => (await f.Http.PostAsync("/api/user/login", new StringContent(body, Encoding.UTF8, "application/json"))).StatusCode;
        Assert.Equal(HttpStatusCode.OK, await Login("{\"account\":\"ann\",\"password\":\"pa55\"}"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Login("{\"account\":\"ann\",\"password\":\"pa56\"}"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Login("{\"account\":\"bob\",\"password\":\"pa55\"}"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Login("{\"account\":\"\"}"));
    }
}
