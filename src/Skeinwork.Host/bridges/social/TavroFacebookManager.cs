using System.Text.Json;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Web;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.Startup;

namespace Skeinwork.Bridges.Social;

/// <summary>
/// Social login and link sharing for scripts. On the desktop the login is the native-app authorization code flow
/// with PKCE against the identity provider at "FacebookURL" (else the web API): the system browser opens the
/// consent page, the answer comes back to a loopback port of this process, the code is exchanged for an access
/// token, and one profile request fills the identity holder. A flow the player abandons ends after
/// "FacebookLoginTimeout" seconds as a cancellation. The application id is the setting "FacebookAppID"; without
/// it the service counts as not initialised. The access token is never logged.
/// </summary>
public class TavroFacebookManager : Singleton<TavroFacebookManager>
{
    public static readonly string[] ReadPermissions = ["public_profile", "email", "user_birthday", "user_gender", "user_hometown"];
    public const string GraphRequest = "me?fields=id,name,gender,email,birthday,hometown,picture";
    public const string AuthorizePath = "/api/oauth/authorize";
    public const string TokenPath = "/api/oauth/token";
    public const string GraphPath = "/api/graph/";
    public const string ShareDialogPath = "/api/share/dialog";
    private const long MaxAnswerBytes = 1 << 20;

    private string _appId = "";
    private bool _initialised;
    private string? _accessToken;
    private int _flow;
    private LoopbackReceiver? _receiver;

    public LuaFunctionRef? fBLoginCallBackFunc { get; set; }

    public LuaFunctionRef? fBCancelLoginCallBackFunc { get; set; }

    public LuaFunctionRef? shareSuccessCallBackFunc { get; set; }

    public LuaFunctionRef? shareFailCallBackFunc { get; set; }

    /// <summary>Whether a login has produced an access token that has not been logged out.</summary>
    public bool IsLoggedIn => _accessToken != null;

    private static string Provider => SocialSettings.Address("FacebookURL");

    /// <summary>How long the provider may take to answer before a login starts.</summary>
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(10);

    private static TimeSpan FlowTimeout => TimeSpan.FromSeconds(Math.Clamp(SocialSettings.Number("FacebookLoginTimeout", 180), 1, 3600));

    protected override void OnCreate()
    {
        if (_initialised)
        {
            ActivateApp();
            return;
        }
        _appId = SocialSettings.Text("FacebookAppID", "");
        _initialised = _appId.Length > 0;
        if (_initialised) ActivateApp();
        else Log.Error("Failed to Initialize the Facebook SDK");
    }

    protected override void OnDestroyed()
    {
        _flow++;
        _receiver?.Dispose();
        _receiver = null;
        Release(fBLoginCallBackFunc, fBCancelLoginCallBackFunc, shareSuccessCallBackFunc, shareFailCallBackFunc);
    }

    public string GetFacebookAppID() => _initialised ? _appId : "";

    public void Login(LuaFunctionRef? luaFunc, LuaFunctionRef? luaCancelFunc)
    {
        if (!_initialised)
        {
            Tip("facebook Init Error!");
            return;
        }
        fBLoginCallBackFunc = Replace(fBLoginCallBackFunc, luaFunc);
        fBCancelLoginCallBackFunc = Replace(fBCancelLoginCallBackFunc, luaCancelFunc);
        LogOut();
        // A login that is still waiting for the browser is abandoned: only the newest one may finish.
        int flow = ++_flow;
        _receiver?.Dispose();
        var receiver = _receiver = new LoopbackReceiver();
        var pkce = new Pkce();
        var url = Provider + AuthorizePath + "?response_type=code&client_id=" + Uri.EscapeDataString(_appId)
            + "&redirect_uri=" + Uri.EscapeDataString(receiver.RedirectUri) + "&scope=" + Uri.EscapeDataString(string.Join(",", ReadPermissions))
            + "&state=" + pkce.State + "&code_challenge=" + pkce.Challenge + "&code_challenge_method=S256";
        if (!SocialSettings.IsWebAddress(Provider))
        {
            Log.Error("facebook login: there is no identity provider address (\"" + Provider + "\")");
            Abandon(receiver, "failed: there is no identity provider address");
            return;
        }
        // The browser cannot tell us it found no provider; asked first, a provider that is down ends the login now
        // rather than after the whole wait for the browser.
        Send(WebRequest.Get(Provider.TrimEnd('/') + "/"), probe =>
        {
            if (flow != _flow || IsDestroyed)
            {
                receiver.Dispose();
                return;
            }
            if (!probe.HasResponse || probe.StatusCode >= 500)
            {
                Log.Error("facebook login: the identity provider at " + Provider + " does not answer (" + (probe.HasResponse ? "HTTP " + probe.StatusCode : probe.Error ?? "no answer") + ")");
                Abandon(receiver, "failed: the identity provider does not answer");
                return;
            }
            OpenBrowser(url, receiver, pkce, flow);
        }, ProbeTimeout);
    }

    private void Abandon(LoopbackReceiver receiver, string why)
    {
        if (ReferenceEquals(_receiver, receiver)) _receiver = null;
        receiver.Dispose();
        Cancel(why);
    }

    private void OpenBrowser(string url, LoopbackReceiver receiver, Pkce pkce, int flow)
    {
        Log.Info("facebook: login in the browser, waiting up to " + (int)FlowTimeout.TotalSeconds + " s for its return");
        if (!Application.OpenURL(url))
        {
            Log.Error("facebook login: the browser could not be opened for " + Provider);
            Abandon(receiver, "no browser could be opened to log in");
            return;
        }
        var main = World.MainThread;
        // Only the return of this login (its state) ends the wait: another local program's request is turned away.
        _ = receiver.WaitAsync(FlowTimeout, "Login finished: return to the game.", a => pkce.IsState(a.GetValueOrDefault("state"))).ContinueWith(t => main.Post(() =>
        {
            receiver.Dispose();
            if (flow != _flow || IsDestroyed) return;
            _receiver = null;
            Returned(t.Result, pkce, receiver.RedirectUri, flow);
        }), TaskScheduler.Default);
    }

    private void Returned(Dictionary<string, string>? answer, Pkce pkce, string redirectUri, int flow)
    {
        if (answer == null)
        {
            Log.Warning("facebook login cancelled: the browser did not come back within " + (int)FlowTimeout.TotalSeconds + " s");
            Cancel("the browser did not come back in time");
            return;
        }
        if (!pkce.IsState(answer.GetValueOrDefault("state")))
        {
            Log.Error("facebook login refused: the answer's state is not this login's");
            Cancel("refused: the answer was not for this login");
            return;
        }
        if (answer.TryGetValue("error", out var error))
        {
            if (error == "access_denied") Log.Info("facebook login cancelled by the player");
            else Tip("facebook login Error:" + error);
            Cancel(error == "access_denied" ? "cancelled" : "refused: " + error);
            return;
        }
        if (!answer.TryGetValue("code", out var code) || code.Length == 0)
        {
            Tip("facebook login Error:the answer has no code");
            Cancel("refused: the answer has no code");
            return;
        }
        var request = WebRequest.PostForm(Provider + TokenPath, new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirectUri, ["client_id"] = _appId, ["code_verifier"] = pkce.Verifier,
        });
        Send(request, r =>
        {
            if (flow != _flow) return;
            var token = TokenOf(r, out var why);
            if (token == null)
            {
                Tip("facebook login Error:" + why);
                Cancel("failed: " + why);
                return;
            }
            _accessToken = token;
            var graph = WebRequest.Get(Provider + GraphPath + GraphRequest);
            graph.SetRequestHeader("Authorization", "Bearer " + token);
            Send(graph, g => { if (flow == _flow) Profile(g, token); });
        });
    }

    private static string? TokenOf(WebRequest r, out string why)
    {
        why = "";
        if (!r.HasResponse)
        {
            why = r.Error ?? "no answer";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(r.Bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                why = "the token answer is not a JSON object";
                return null;
            }
            if (root.TryGetProperty("access_token", out var t) && t.ValueKind == JsonValueKind.String && t.GetString()!.Length > 0 && r.StatusCode == 200)
                return t.GetString();
            why = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String
                ? e.GetString() + (root.TryGetProperty("error_description", out var d) && d.ValueKind == JsonValueKind.String ? " (" + d.GetString() + ")" : "")
                : $"the token answer has no access token (HTTP {r.StatusCode})";
            return null;
        }
        catch (JsonException e)
        {
            why = $"the token answer is not JSON (HTTP {r.StatusCode}): {e.Message}";
            return null;
        }
    }

    private void Profile(WebRequest r, string token)
    {
        Log.Error("收到FB玩家数据:");
        string? error = !r.HasResponse ? r.Error ?? "no answer" : r.StatusCode != 200 ? $"HTTP {r.StatusCode}" : null;
        JsonDocument? doc = null;
        if (error == null)
        {
            try
            {
                doc = JsonDocument.Parse(r.Bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) error = "the profile is not a JSON object";
            }
            catch (JsonException e)
            {
                error = "the profile is not JSON: " + e.Message;
            }
        }
        if (error != null)
        {
            doc?.Dispose();
            Tip("get userInfo Error:" + error);
            Cancel("failed: " + error);
            return;
        }
        using (doc)
        {
            Log.Error(r.Text);
            var me = doc!.RootElement;
            if (!me.TryGetProperty("picture", out var picture) || picture.ValueKind != JsonValueKind.Object
                || !picture.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            {
                Log.Error("facebook: the profile has no picture data; the login is not reported");
                return;
            }
            var info = new FBuserInfo
            {
                id = Text(me, "id"), name = Text(me, "name"), headUrl = Text(data, "url"), userToken = token, gender = Text(me, "gender"), email = Text(me, "email"),
            };
            TavroMyUserInfo.Instance?.SetSDKInfo(info);
        }
        Call(fBLoginCallBackFunc);
    }

    /// <summary>A member's text; a missing or null member is the empty text, a number its digits.</summary>
    private static string Text(JsonElement o, string name) =>
        !o.TryGetProperty(name, out var v) ? "" : v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => "",
        };

    public void LogOut()
    {
        if (_accessToken == null) return;
        _accessToken = null;
        Log.Info("facebook: logged out");
    }

    /// <summary>Opens the provider's share dialogue for the link; its answer comes back to a loopback port as the login's does.</summary>
    public void Share(string url, LuaFunctionRef? successCallback, LuaFunctionRef? failCallback)
    {
        shareSuccessCallBackFunc = Replace(shareSuccessCallBackFunc, successCallback);
        shareFailCallBackFunc = Replace(shareFailCallBackFunc, failCallback);
        if (!_initialised)
        {
            ShareDone("the service is not initialised");
            return;
        }
        var receiver = new LoopbackReceiver();
        var pkce = new Pkce();
        var dialog = Provider + ShareDialogPath + "?app_id=" + Uri.EscapeDataString(_appId) + "&href=" + Uri.EscapeDataString(url ?? "")
            + "&redirect_uri=" + Uri.EscapeDataString(receiver.RedirectUri) + "&state=" + pkce.State;
        if (!SocialSettings.IsWebAddress(Provider) || !Application.OpenURL(dialog))
        {
            receiver.Dispose();
            ShareDone("the browser could not be opened");
            return;
        }
        var main = World.MainThread;
        _ = receiver.WaitAsync(FlowTimeout, "Shared: return to the game.", a => pkce.IsState(a.GetValueOrDefault("state"))).ContinueWith(t => main.Post(() =>
        {
            receiver.Dispose();
            if (IsDestroyed) return;
            var a = t.Result;
            if (a == null) ShareDone("the share was abandoned");
            else if (!pkce.IsState(a.GetValueOrDefault("state"))) ShareDone("the answer's state is not this share's");
            else if (a.TryGetValue("post_id", out var post) && post.Length > 0) ShareDone(null);
            else ShareDone(a.GetValueOrDefault("error_message") ?? a.GetValueOrDefault("error_code") ?? "cancelled");
        }), TaskScheduler.Default);
    }

    private void ShareDone(string? error)
    {
        if (error != null)
        {
            Log.Error("ShareLink Error: " + error);
            Call(shareFailCallBackFunc);
            return;
        }
        Log.Info("ShareLink success!");
        Call(shareSuccessCallBackFunc);
    }

    /// <summary>Tells the provider's collector that the application started, as the service's start does.</summary>
    private void ActivateApp()
    {
        if (World == null || !SocialSettings.IsWebAddress(Provider)) return;
        var body = "{\"service\":\"facebook\",\"key\":" + JsonSerializer.Serialize(_appId) + ",\"device\":" + JsonSerializer.Serialize(Application.DeviceUniqueIdentifier) + "}";
        Send(WebRequest.Post(Provider + "/api/collect/start", body, "application/json"), r =>
        {
            if (r.StatusCode != 200) Log.Warning("facebook: the app start was not recorded: " + (r.Error ?? "HTTP " + r.StatusCode));
        });
    }

    private static void Send(WebRequest request, Action<WebRequest> done, TimeSpan? timeout = null)
    {
        request.Timeout = timeout ?? TimeSpan.FromSeconds(15);
        request.MaxBodyBytes = MaxAnswerBytes;
        request.Completed = r =>
        {
            try
            {
                done(r);
            }
            finally
            {
                r.Dispose();
            }
        };
        request.Send();
    }

    // The cancel function gets why, in words a player can be shown ("cancelled" when the player said no).
    private void Cancel(string why) => Call(fBCancelLoginCallBackFunc, why);

    private static void Tip(string text)
    {
        Log.Error(text);
        TavroLoadingManager.Instance?.ShowMsgTips(text, 2);
    }

    internal static void Call(LuaFunctionRef? f, params object?[] args)
    {
        if (f is not { IsReleased: false } || f.State.IsDisposed) return;
        try
        {
            f.Call(args);
        }
        catch (LuaScriptException e)
        {
            Lua.Binding.ScriptHandlers.Report("callback", e);
        }
    }

    internal static LuaFunctionRef? Replace(LuaFunctionRef? old, LuaFunctionRef? next)
    {
        if (old != null && !ReferenceEquals(old, next)) old.Release();
        return next;
    }

    internal static void Release(params LuaFunctionRef?[] refs)
    {
        foreach (var f in refs) f?.Release();
    }
}
