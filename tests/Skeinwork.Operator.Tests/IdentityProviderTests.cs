using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Skeinwork.Operator.Tests;

/// <summary>What the identity provider refuses: foreign return addresses, unknown applications, a wrong proof key, a code used twice.</summary>
public sealed class IdentityProviderTests : IDisposable
{
    private const string Verifier = "dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk";
    private readonly OperatorFixture _f = new();
    private readonly HttpClient _browser;

    public IdentityProviderTests() => _browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(_f.BaseUrl) };

    public void Dispose()
    {
        _browser.Dispose();
        _f.Dispose();
    }

    private static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Authorize(string redirect, string client = IdentityProvider.DefaultClientId, string method = "S256") =>
        $"{IdentityProvider.AuthorizePath}?response_type=code&client_id={client}&redirect_uri={Uri.EscapeDataString(redirect)}&scope=email&state=s1&code_challenge={Challenge(Verifier)}&code_challenge_method={method}";

    private async Task<string> CodeFor(string redirect)
    {
        var page = await _browser.GetStringAsync(Authorize(redirect));
        var request = Regex.Match(page, "name=\"request\" value=\"([^\"]+)\"").Groups[1].Value;
        using var answer = await _browser.PostAsync(IdentityProvider.ApprovePath, new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = request, ["decision"] = "allow", ["name"] = "Sara" }));
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        var location = answer.Headers.Location!.ToString();
        Assert.StartsWith(redirect + "?code=", location);
        Assert.EndsWith("&state=s1", location);
        return Uri.UnescapeDataString(Regex.Match(location, "code=([^&]+)").Groups[1].Value);
    }

    private async Task<(HttpStatusCode, JsonElement)> Token(string code, string redirect, string verifier)
    {
        using var answer = await _browser.PostAsync(IdentityProvider.TokenPath, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirect, ["client_id"] = IdentityProvider.DefaultClientId, ["code_verifier"] = verifier,
        }));
        return (answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Theory]
    [InlineData("https://127.0.0.1:5000/callback", IdentityProvider.DefaultClientId)]
    [InlineData("http://attacker.example/callback", IdentityProvider.DefaultClientId)]
    [InlineData("http://127.0.0.1:5000/callback", "someone-else")]
    public async Task A_login_for_a_foreign_address_or_application_is_refused_without_a_redirect(string redirect, string client)
    {
        using var answer = await _browser.GetAsync(Authorize(redirect, client));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Null(answer.Headers.Location);
    }

    [Fact]
    public async Task A_plain_challenge_is_sent_back_as_an_error_to_the_app()
    {
        using var answer = await _browser.GetAsync(Authorize("http://127.0.0.1:5000/callback", method: "plain"));
        Assert.Equal("http://127.0.0.1:5000/callback?error=invalid_request&state=s1", answer.Headers.Location!.ToString());
    }

    [Fact]
    public async Task A_code_gives_a_token_once_and_only_with_its_verifier()
    {
        const string redirect = "http://127.0.0.1:5000/callback";
        var code = await CodeFor(redirect);
        var (status, wrong) = await Token(code, redirect, Verifier.Replace('d', 'e'));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("invalid_grant", wrong.GetProperty("error").GetString());
        // A failed exchange used the code up.
        Assert.Equal("invalid_grant", (await Token(code, redirect, Verifier)).Item2.GetProperty("error").GetString());

        code = await CodeFor(redirect);
        Assert.Equal("invalid_grant", (await Token(code, "http://127.0.0.1:6000/callback", Verifier)).Item2.GetProperty("error").GetString());
        code = await CodeFor(redirect);
        var (ok, token) = await Token(code, redirect, Verifier);
        Assert.Equal(HttpStatusCode.OK, ok);
        var access = token.GetProperty("access_token").GetString()!;
        Assert.Equal("invalid_grant", (await Token(code, redirect, Verifier)).Item2.GetProperty("error").GetString());

        using var me = new HttpRequestMessage(HttpMethod.Get, IdentityProvider.MePath + "?fields=id,name,email,picture");
        me.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", access);
        var profile = JsonDocument.Parse(await (await _browser.SendAsync(me)).Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("Sara", profile.GetProperty("name").GetString());
        Assert.Equal(JsonValueKind.Null, profile.GetProperty("email").ValueKind);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _browser.GetAsync(IdentityProvider.MePath + "?access_token=nope")).StatusCode);

        var page = await _browser.GetStringAsync(ServiceEndpoints.ReceivedPagePath);
        Assert.Contains("Logins (1)", page);
        Assert.DoesNotContain(access, page);
    }
}
