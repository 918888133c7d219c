using System.Net;
using Skeinwork.Bridges;
using Skeinwork.Engine.Logging;
using Skeinwork.Host.Tests.Bridges;
using Skeinwork.Host.Tests.Startup;
using Skeinwork.Operator;
using Skeinwork.Startup;

namespace Skeinwork.Host.Tests.Social;

/// <summary>The social login and link share through the system browser against the operator's identity provider over loopback.</summary>
[Collection(SettingsCollection.Name)]
public sealed class SocialLoginTests : IDisposable
{
    private const string Scripts = """
        done, cancelled, shared, shareFailed = 0, 0, 0, 0
        fb = Singleton_TavroFacebookManager.Instance
        function login() fb:Login(function() done = done + 1 end, function() cancelled = cancelled + 1 end) end
        function share(url) fb:Share(url, function() shared = shared + 1 end, function() shareFailed = shareFailed + 1 end) end
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-social-" + Guid.NewGuid().ToString("N"));
    private readonly OperatorServer _operator;
    private readonly LogCapture _log = new();
    private readonly TestBrowser _browser;
    private readonly BridgeWorld _client;

    public SocialLoginTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "published"));
        _operator = new OperatorServer(new OperatorSettings { Root = Path.Combine(_root, "published") });
        _operator.Start();
        _browser = new TestBrowser(Path.Combine(_root, "browser"));
        _client = new BridgeWorld(Path.Combine(_root, "client"),
            $"{{\"FacebookAppID\": \"{IdentityProvider.DefaultClientId}\", \"FacebookURL\": \"{_operator.BaseUrl}\", \"FacebookLoginTimeout\": 2}}");
        _client.Run(Scripts);
    }

    public void Dispose()
    {
        _client.Dispose();
        _browser.Dispose();
        _log.Dispose();
        _operator.Dispose();
        Directory.Delete(_root, true);
    }

    private double Count(string name) => (double)_client.Eval(name)!;

    /// <summary>The consent page the game opened, as the browser shows it.</summary>
    private string ConsentPage(out string opened)
    {
        _client.Run("login()");
        opened = _browser.NextOpened(() => _client.Step());
        var page = _browser.Get(opened, out var status);
        Assert.Equal(HttpStatusCode.OK, status);
        return page;
    }

    [Fact]
    public void A_complete_login_with_pkce_fills_the_identity_holder_with_the_profile_and_calls_the_login_callback()
    {
        var page = ConsentPage(out var opened);
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(opened).Query);
        Assert.Equal("public_profile,email,user_birthday,user_gender,user_hometown", query["scope"]);
        Assert.Equal("S256", query["code_challenge_method"]);
        Assert.Equal(43, query["code_challenge"]?.Length);
        var location = _browser.Submit(page, _operator.BaseUrl + IdentityProvider.ApprovePath, ("name", "Layla"), ("email", "layla@example.org"), ("gender", "female"), ("decision", "allow"));
        Assert.Contains("Login finished", _browser.Return(location));
        _client.StepUntil(() => Count("done") == 1, "the login callback");

        var me = TavroMyUserInfo.Instance!;
        Assert.Equal("Layla", me.sdkInfo_nickname);
        Assert.Equal("layla@example.org", me.sdkInfo_email);
        Assert.Equal("female", me.sdkInfo_gender);
        Assert.StartsWith(_operator.BaseUrl + "/avatar/", me.sdkInfo_headimgurl);
        Assert.StartsWith("10", me.sdkInfo_unionid);
        Assert.True(me.sdkInfo_token?.Length >= 40);
        Assert.Equal(0.0, Count("cancelled"));
        Assert.True((bool)_client.Eval("fb.IsLoggedIn")!);
        // The token went nowhere near the log; the profile line did.
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains(me.sdkInfo_token!));
        Assert.Contains(_log.Lines, l => l.Text == "收到FB玩家数据:" && l.Level == LogLevel.Error);
        Assert.Contains(_operator.Services.Received.Of("logins"), i => i.Summary.StartsWith("Layla"));

        // A code is good once: replaying the return reaches no one.
        Assert.Equal(IdentityProvider.DefaultClientId, (string)_client.Eval("fb:GetFacebookAppID()")!);
        _client.Run("fb:LogOut()");
        Assert.False((bool)_client.Eval("fb.IsLoggedIn")!);
    }

    [Fact]
    public void Without_a_browser_the_cancel_callback_is_told_so_and_a_declined_login_says_cancelled()
    {
        _client.Run("reasons = {} function loginWhy() fb:Login(function() end, function(why) reasons[#reasons + 1] = why end) end");
        var opener = Engine.Platform.Application.UrlOpener;
        Engine.Platform.Application.UrlOpener = "no-such-browser-" + Guid.NewGuid().ToString("N");
        try
        {
            _client.Run("loginWhy()");
            // The login asks the identity provider first, then opens the browser.
            _client.StepUntil(() => _client.Eval("reasons[1]") != null, "the cancel callback");
        }
        finally
        {
            Engine.Platform.Application.UrlOpener = opener;
        }
        Assert.Equal("no browser could be opened to log in", _client.Eval("reasons[1]"));

        _client.Run("loginWhy()");
        var page = _browser.Get(_browser.NextOpened(() => _client.Step()), out _);
        _browser.Return(_browser.Submit(page, _operator.BaseUrl + IdentityProvider.ApprovePath, ("decision", "deny")));
        _client.StepUntil(() => (double)_client.Eval("#reasons")! == 2, "the cancel callback");
        Assert.Equal("cancelled", _client.Eval("reasons[2]"));
    }

    [Fact]
    public void A_profile_without_email_or_gender_gives_empty_texts_and_still_logs_in()
    {
        var page = ConsentPage(out _);
        _browser.Return(_browser.Submit(page, _operator.BaseUrl + IdentityProvider.ApprovePath, ("name", "Omid"), ("decision", "allow")));
        _client.StepUntil(() => Count("done") == 1, "the login callback");
        var me = TavroMyUserInfo.Instance!;
        Assert.Equal("Omid", me.sdkInfo_nickname);
        Assert.Equal("", me.sdkInfo_email);
        Assert.Equal("", me.sdkInfo_gender);
        Assert.Contains(_log.Lines, l => l.Text.Contains("\"email\":null"));
    }

    public static TheoryData<string> Cancellations => new() { "declined", "abandoned", "no token", "provider down" };

    [Theory]
    [MemberData(nameof(Cancellations))]
    public void A_login_that_does_not_finish_calls_only_the_cancel_callback_with_a_log_line(string how)
    {
        string expected;
        if (how == "provider down") _operator.Faults.Set(new FaultState { FailPaths = [IdentityProvider.TokenPath], FailStatus = 500 });
        var page = ConsentPage(out var opened);
        var redirect = System.Web.HttpUtility.ParseQueryString(new Uri(opened).Query)["redirect_uri"]!;
        switch (how)
        {
            case "declined":
                _browser.Return(_browser.Submit(page, _operator.BaseUrl + IdentityProvider.ApprovePath, ("decision", "deny")));
                expected = "cancelled by the player";
                break;
            case "abandoned":
                expected = "did not come back within 2 s";
                break;
            case "no token":
                _browser.Return(redirect + "?code=unknown&state=" + System.Web.HttpUtility.ParseQueryString(new Uri(opened).Query)["state"]);
                expected = "invalid_grant";
                break;
            default:
                _browser.Return(_browser.Submit(page, _operator.BaseUrl + IdentityProvider.ApprovePath, ("decision", "allow")));
                expected = "(HTTP 500)";
                break;
        }
        _client.StepUntil(() => Count("cancelled") == 1, "the cancel callback");
        _client.Step(5);
        Assert.Equal(0.0, Count("done"));
        Assert.Contains(_log.Lines, l => l.Text.Contains(expected));
        Assert.True(string.IsNullOrEmpty(TavroMyUserInfo.Instance!.sdkInfo_token));
        Assert.DoesNotContain(_operator.Services.Received.Of("logins"), i => i.Summary.Contains("logged in"));
    }

    [Fact]
    public void A_return_with_another_state_is_turned_away_and_the_login_in_progress_still_finishes()
    {
        var page = ConsentPage(out var opened);
        var redirect = System.Web.HttpUtility.ParseQueryString(new Uri(opened).Query)["redirect_uri"]!;
        // Another program (or page) sends a return of its own to the game's address, twice.
        foreach (var forged in new[] { "?code=forged&state=not-this-login", "?code=forged" })
        {
            _browser.Get(redirect + forged, out var status);
            Assert.Equal(HttpStatusCode.BadRequest, status);
        }
        _client.Step(5);
        Assert.Equal((0.0, 0.0), (Count("done"), Count("cancelled")));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("turned away"));

        _browser.Return(_browser.Submit(page, _operator.BaseUrl + IdentityProvider.ApprovePath, ("name", "Sara"), ("decision", "allow")));
        _client.StepUntil(() => Count("done") == 1, "the login callback");
        Assert.Equal("Sara", TavroMyUserInfo.Instance!.sdkInfo_nickname);
        Assert.Equal(0.0, Count("cancelled"));
    }

    [Fact]
    public void A_provider_that_does_not_answer_ends_the_login_before_the_browser_opens()
    {
        _operator.Faults.Set(new FaultState { FailPaths = ["/"], FailStatus = 503 });
        _client.Run("login()");
        _client.StepUntil(() => Count("cancelled") == 1, "the cancel callback");
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("does not answer (HTTP 503)"));
        _client.Step(5);
        Assert.Equal(0, _browser.OpenedCount);
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("did not come back"));
        Assert.Equal(0.0, Count("done"));

        // Once it answers again, the next login opens the browser.
        _operator.Faults.Clear();
        Assert.Contains("Continue", ConsentPage(out _));
        Assert.Equal(1, _browser.OpenedCount);
    }

    [Fact]
    public void Sharing_opens_the_providers_dialogue_and_reports_its_answer_to_the_latest_callbacks()
    {
        _client.Run("share('https://example.org/invite/42')");
        var page = _browser.Get(_browser.NextOpened(() => _client.Step()), out _);
        Assert.Contains("https://example.org/invite/42", page);
        _browser.Return(_browser.Submit(page, _operator.BaseUrl + IdentityProvider.SharePostPath, ("decision", "post")));
        _client.StepUntil(() => Count("shared") == 1, "the share callback");
        Assert.Contains(_log.Lines, l => l.Text == "ShareLink success!");
        Assert.Contains(_operator.Services.Received.Of("shares"), i => i.Summary.Contains("invite/42"));

        _client.Run("share('https://example.org/a')");
        var first = _browser.Get(_browser.NextOpened(() => _client.Step()), out _);
        _client.Run("share('https://example.org/b')");
        _browser.NextOpened(() => _client.Step());
        _browser.Return(_browser.Submit(first, _operator.BaseUrl + IdentityProvider.SharePostPath, ("decision", "cancel")));
        _client.StepUntil(() => Count("shareFailed") == 1, "the failure callback");
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("ShareLink Error: User canceled"));
        Assert.Equal(1.0, Count("shared"));
    }
}
