using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Skeinwork.Operator;

/// <summary>
/// The social login's identity provider for native apps: an authorization endpoint with a consent page, the
/// authorization code with PKCE (S256 only) and loopback redirect addresses, the token endpoint, the profile
/// endpoint ("me", fields on request) and the link-share dialogue, which answers to a loopback address too.
/// Codes are single-use and short-lived; tokens are never logged.
/// </summary>
public sealed class IdentityProvider
{
    public const string AuthorizePath = "/api/oauth/authorize";
    public const string ApprovePath = "/api/oauth/approve";
    public const string TokenPath = "/api/oauth/token";
    public const string MePath = "/api/graph/me";
    public const string ShareDialogPath = "/api/share/dialog";
    public const string SharePostPath = "/api/share/post";
    public const string DefaultClientId = "skeinwork-hall";

    private const int MaxPending = 1000;
    private static readonly TimeSpan ConsentLifetime = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, (Dictionary<string, string> Request, DateTime Expires)> _consents = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string ClientId, string Redirect, string Challenge, string Scope, SocialProfile Profile, DateTime Expires)> _codes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (SocialProfile Profile, DateTime Expires)> _tokens = new(StringComparer.Ordinal);
    private readonly ReceivedBook _received;
    private readonly Func<string> _baseUrl;

    public IdentityProvider(ReceivedBook received, Func<string> baseUrl)
    {
        _received = received;
        _baseUrl = baseUrl;
    }

    /// <summary>The application ids this provider knows.</summary>
    public HashSet<string> ClientIds { get; } = new(StringComparer.Ordinal) { DefaultClientId };

    public void Map(WebApplication app)
    {
        app.MapGet(AuthorizePath, Authorize);
        app.MapPost(ApprovePath, (Func<HttpContext, Task<IResult>>)ApproveAsync);
        app.MapPost(TokenPath, (Func<HttpContext, Task<IResult>>)TokenAsync);
        app.MapGet(MePath, Me);
        app.MapGet(ShareDialogPath, ShareDialog);
        app.MapPost(SharePostPath, (Func<HttpContext, Task<IResult>>)SharePostAsync);
    }

    private IResult Authorize(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        string Q(string n) => q[n].ToString();
        var redirect = Q("redirect_uri");
        // A request whose application or return address is not known is never sent anywhere.
        if (!ClientIds.Contains(Q("client_id"))) return Page("Login refused", "<p>This application is not known to the provider.</p>", 400);
        if (!LoopbackRedirect.IsAllowed(redirect)) return Page("Login refused", "<p>The return address must be http on a loopback address.</p>", 400);
        var state = Q("state");
        string? error = Q("response_type") != "code" ? "unsupported_response_type"
            : Q("code_challenge_method") != "S256" || !IsPkceText(Q("code_challenge"), 43, 43) ? "invalid_request"
            : state.Length is 0 or > 200 ? "invalid_request" : null;
        if (error != null) return Results.Redirect(LoopbackRedirect.With(redirect, ("error", error), ("state", state)));
        Sweep();
        if (_consents.Count >= MaxPending) return Page("Busy", "<p>Too many logins are waiting; try again later.</p>", 503);
        var id = RandomText(18);
        _consents[id] = (new Dictionary<string, string>
        {
            ["client_id"] = Q("client_id"), ["redirect_uri"] = redirect, ["state"] = state,
            ["code_challenge"] = Q("code_challenge"), ["scope"] = Q("scope"),
        }, DateTime.UtcNow + ConsentLifetime);
        var scopes = string.Join(", ", Q("scope").Split(',', ' ', StringSplitOptions.RemoveEmptyEntries).Select(WebUtility.HtmlEncode));
        return Page("Log in", $"""
            <p>The game <b>{WebUtility.HtmlEncode(Q("client_id"))}</b> asks to read: {scopes}.</p>
            <form method="post" action="{ApprovePath}">
            <input type="hidden" name="request" value="{id}">
            <p><label>Name <input name="name" value="Desktop Player" maxlength="100"></label></p>
            <p><label>E-mail <input name="email" value="" maxlength="100"></label></p>
            <p><label>Gender <input name="gender" value="" maxlength="20"></label></p>
            <p><button name="decision" value="allow">Continue</button> <button name="decision" value="deny">Cancel</button></p>
            </form>
            """);
    }

    private async Task<IResult> ApproveAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return Page("Login refused", "<p>Expected a form.</p>", 400);
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string F(string n) => form[n].ToString().Trim();
        if (!_consents.TryRemove(F("request"), out var consent) || consent.Expires < DateTime.UtcNow)
            return Page("Login expired", "<p>This login is no longer waiting; start again from the game.</p>", 400);
        var r = consent.Request;
        if (F("decision") != "allow")
        {
            _received.Add("logins", $"login declined for {r["client_id"]}");
            return Results.Redirect(LoopbackRedirect.With(r["redirect_uri"], ("error", "access_denied"), ("state", r["state"])));
        }
        var name = Clip(F("name"), 100);
        if (name.Length == 0) name = "Desktop Player";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        var id = "10" + (BitConverter.ToUInt64(hash, 0) % 1_000_000_000_000UL).ToString("D12", CultureInfo.InvariantCulture);
        var profile = new SocialProfile(id, name, Clip(F("email"), 100), Clip(F("gender"), 20), hash[8] % 6 + 1);
        var code = RandomText(32);
        _codes[code] = (r["client_id"], r["redirect_uri"], r["code_challenge"], r["scope"], profile, DateTime.UtcNow + CodeLifetime);
        return Results.Redirect(LoopbackRedirect.With(r["redirect_uri"], ("code", code), ("state", r["state"])));
    }

    private async Task<IResult> TokenAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return TokenError("invalid_request", "the token request must be a form");
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string F(string n) => form[n].ToString();
        if (F("grant_type") != "authorization_code") return TokenError("unsupported_grant_type", "only authorization_code is supported");
        if (!_codes.TryRemove(F("code"), out var code) || code.Expires < DateTime.UtcNow) return TokenError("invalid_grant", "the code is unknown, used or expired");
        if (code.ClientId != F("client_id") || code.Redirect != F("redirect_uri")) return TokenError("invalid_grant", "the code was issued to another application or address");
        var verifier = F("code_verifier");
        if (!IsPkceText(verifier, 43, 128)) return TokenError("invalid_request", "code_verifier must be 43 to 128 unreserved characters");
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(challenge), Encoding.ASCII.GetBytes(code.Challenge)))
            return TokenError("invalid_grant", "the code verifier does not match the challenge");
        var token = RandomText(32);
        _tokens[token] = (code.Profile, DateTime.UtcNow + TokenLifetime);
        _received.Add("logins", $"{code.Profile.Name} (id {code.Profile.Id}) logged in to {code.ClientId}", "scope: " + code.Scope);
        var answer = new JsonObject
        {
            ["access_token"] = token, ["token_type"] = "Bearer", ["expires_in"] = (long)TokenLifetime.TotalSeconds, ["scope"] = code.Scope,
        };
        return Results.Text(answer.ToJsonString(), "application/json");
    }

    private IResult Me(HttpContext ctx)
    {
        var auth = ctx.Request.Headers.Authorization.ToString();
        var token = auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth[7..] : ctx.Request.Query["access_token"].ToString();
        if (!_tokens.TryGetValue(token, out var t) || t.Expires < DateTime.UtcNow)
            return Results.Text(new JsonObject { ["error"] = new JsonObject { ["message"] = "Invalid OAuth access token.", ["type"] = "OAuthException", ["code"] = 190 } }.ToJsonString(), "application/json", statusCode: 401);
        var p = t.Profile;
        var fields = ctx.Request.Query["fields"].ToString();
        var wanted = fields.Length == 0 ? ["id", "name"] : fields.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var me = new JsonObject();
        foreach (var f in wanted.Distinct(StringComparer.Ordinal))
        {
            me[f] = f switch
            {
                "id" => p.Id,
                "name" => p.Name,
                "email" => p.Email.Length > 0 ? p.Email : null,
                "gender" => p.Gender.Length > 0 ? p.Gender : null,
                "picture" => new JsonObject { ["data"] = new JsonObject { ["url"] = $"{_baseUrl()}{OperatorServer.AvatarPath}/{p.Avatar}.png", ["width"] = 64, ["height"] = 64, ["is_silhouette"] = false } },
                _ => null,
            };
        }
        return Results.Text(me.ToJsonString(), "application/json");
    }

    private IResult ShareDialog(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        var href = q["href"].ToString();
        var redirect = q["redirect_uri"].ToString();
        if (!ClientIds.Contains(q["app_id"].ToString()) || !LoopbackRedirect.IsAllowed(redirect)) return Page("Share refused", "<p>Unknown application or return address.</p>", 400);
        if (!Uri.TryCreate(href, UriKind.Absolute, out var link) || (link.Scheme != "http" && link.Scheme != "https") || href.Length > 2000)
            return Results.Redirect(LoopbackRedirect.With(redirect, ("error_code", "100"), ("error_message", "the link is not an http address"), ("state", q["state"].ToString())));
        return Page("Share a link", $"""
            <p>Share <a href="{WebUtility.HtmlEncode(href)}">{WebUtility.HtmlEncode(href)}</a>?</p>
            <form method="post" action="{SharePostPath}">
            <input type="hidden" name="href" value="{WebUtility.HtmlEncode(href)}">
            <input type="hidden" name="redirect_uri" value="{WebUtility.HtmlEncode(redirect)}">
            <input type="hidden" name="state" value="{WebUtility.HtmlEncode(q["state"].ToString())}">
            <p><button name="decision" value="post">Post</button> <button name="decision" value="cancel">Cancel</button></p>
            </form>
            """);
    }

    private async Task<IResult> SharePostAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return Page("Share refused", "<p>Expected a form.</p>", 400);
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var redirect = form["redirect_uri"].ToString();
        if (!LoopbackRedirect.IsAllowed(redirect)) return Page("Share refused", "<p>Unknown return address.</p>", 400);
        var state = form["state"].ToString();
        if (form["decision"].ToString() != "post")
            return Results.Redirect(LoopbackRedirect.With(redirect, ("error_code", "4201"), ("error_message", "User canceled the share"), ("state", state)));
        var href = Clip(form["href"].ToString(), 2000);
        var postId = RandomText(9);
        _received.Add("shares", "shared " + href, "post " + postId);
        return Results.Redirect(LoopbackRedirect.With(redirect, ("post_id", postId), ("state", state)));
    }

    private static IResult TokenError(string error, string description) =>
        Results.Text(new JsonObject { ["error"] = error, ["error_description"] = description }.ToJsonString(), "application/json", statusCode: 400);

    private static IResult Page(string title, string body, int status = 200) =>
        Results.Text($"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>{title}</title></head><body><h1>{title}</h1>{body}</body></html>", "text/html; charset=utf-8", statusCode: status);

    private void Sweep()
    {
        var now = DateTime.UtcNow;
        foreach (var c in _consents.Where(c => c.Value.Expires < now).ToArray()) _consents.TryRemove(c.Key, out _);
        foreach (var c in _codes.Where(c => c.Value.Expires < now).ToArray()) _codes.TryRemove(c.Key, out _);
        foreach (var t in _tokens.Where(t => t.Value.Expires < now).ToArray()) _tokens.TryRemove(t.Key, out _);
    }

    private static bool IsPkceText(string s, int min, int max) =>
        s.Length >= min && s.Length <= max && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~');

    private static string Clip(string s, int max) => s.Length > max ? s[..max] : s;

    internal static string RandomText(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    internal static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
