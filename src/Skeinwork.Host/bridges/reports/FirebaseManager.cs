using System.Text;
using System.Text.Json;
using Skeinwork.Bridges.Social;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Web;
using Skeinwork.Framework;
using Skeinwork.Lua;

namespace Skeinwork.Bridges.Reports;

/// <summary>
/// Push messages by topic, crash reports and the analytics switch for scripts, against the operator's push
/// service and collectors at "PushURL" (else the web API). The registration token is kept across runs; messages
/// are logged and handed to the script callback <see cref="OnMessageReceived"/> (topic, title, text) when one is
/// set. Crash reports are written to the disk first and sent at once, or at the next start.
/// </summary>
public class FirebaseManager : Singleton<FirebaseManager>
{
    public const string BroadcastTopic = "alluser";

    private PushClient? _push;
    private readonly List<Action> _waitingForToken = new();
    private readonly HashSet<string> _topics = new(StringComparer.Ordinal);
    private bool _ready;

    public string FireBaseToken { get; set; } = "";

    /// <summary>Whether analytics collection is on (switched on at start).</summary>
    public bool AnalyticsEnabled { get; private set; }

    /// <summary>The script function called with (topic, title, text) for each push message that has a notification part.</summary>
    public LuaFunctionRef? OnMessageReceived { get; set; }

    public CrashReporter Crashes { get; } = new(() => Service);

    /// <summary>Whether the services are on: the dependency check passed and crash reporting watches.</summary>
    public bool IsReady => _ready;

    /// <summary>Whether the push stream is open now.</summary>
    public bool IsConnected => _push?.IsConnected == true;

    private static string Service => SocialSettings.Address("PushURL");

    protected override void OnStart()
    {
        var main = World.MainThread;
        _ = Task.Run(() =>
        {
            var status = CheckDependencies();
            main.Post(() =>
            {
                if (IsDestroyed) return;
                if (status == "Available") Initialise();
                else Log.Error("无法解析Firebase依赖: " + status);
            });
        });
    }

    /// <summary>What the services need on this machine: an address for them and a writable data folder.</summary>
    private static string CheckDependencies()
    {
        if (!SocialSettings.IsWebAddress(Service)) return "UnavailableMissing";
        try
        {
            Directory.CreateDirectory(Application.DataFolder);
            var probe = Path.Combine(Application.DataFolder, ".push-probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return "Available";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "UnavailablePermission";
        }
    }

    private void Initialise()
    {
        AnalyticsEnabled = true;
        StartAnalytics();
        Crashes.Watch();
        _ = Crashes.Send();
        _push = new PushClient(Service, World.MainThread, TokenReceived, MessageReceived);
        _push.Start();
        _ready = true;
        SubscribeTopic(BroadcastTopic);
    }

    protected override void OnDestroyed()
    {
        _push?.Dispose();
        _push = null;
        if (_ready) Crashes.Unwatch();
        _ready = false;
        OnMessageReceived?.Release();
        OnMessageReceived = null;
    }

    private void TokenReceived(string token)
    {
        Log.Info("收到注册令牌: ");
        var renewed = FireBaseToken.Length > 0 && FireBaseToken != token;
        FireBaseToken = token;
        // A new token has no topics yet: give it this run's.
        if (renewed) foreach (var topic in _topics.ToArray()) Change(topic, true, _ => { });
        var waiting = _waitingForToken.ToArray();
        _waitingForToken.Clear();
        foreach (var w in waiting) w();
    }

    private void MessageReceived(PushMessage message)
    {
        if (message.Body == null)
        {
            Log.Error("push: a message without a notification part was dropped: " + message.Raw);
            return;
        }
        Log.Info("收到消息: " + message.Body);
        var f = OnMessageReceived;
        if (f is not { IsReleased: false } || f.State.IsDisposed) return;
        try
        {
            f.Call(message.Topic, message.Title, message.Body);
        }
        catch (LuaScriptException e)
        {
            Lua.Binding.ScriptHandlers.Report("OnMessageReceived", e);
        }
    }

    public string GetFirebaseToken() => FireBaseToken ?? "";

    public void SubscribeTopic(string topicName) => Change(topicName, true, ok => { });

    public void UnsubscribeTopic(string topicName) => Change(topicName, false, ok => { });

    /// <summary>Subscribes each topic after the one before has completed; a failure ends the run.</summary>
    public void SubscribeToTopics(string[] topicNames)
    {
        ArgumentNullException.ThrowIfNull(topicNames);
        void Next(int i)
        {
            if (i >= topicNames.Length) return;
            Change(topicNames[i], true, ok =>
            {
                if (ok) Next(i + 1);
                else Log.Error($"unhandled error: subscribing to the topics stopped at \"{topicNames[i]}\"; {topicNames.Length - i - 1} were not tried");
            }, quiet: true);
        }
        Next(0);
    }

    private void Change(string topic, bool subscribe, Action<bool> done, bool quiet = false)
    {
        var okText = subscribe ? "成功订阅主题: " : "成功取消订阅主题: ";
        var failText = subscribe ? "订阅主题失败: " : "取消订阅主题失败: ";
        if (!_ready || FireBaseToken.Length == 0)
        {
            if (!_ready)
            {
                if (!quiet) Log.Error(failText + "push messages are off");
                done(false);
                return;
            }
            _waitingForToken.Add(() => Change(topic, subscribe, done, quiet));
            return;
        }
        var body = "{\"token\":" + JsonSerializer.Serialize(FireBaseToken) + ",\"topic\":" + JsonSerializer.Serialize(topic ?? "") + "}";
        var request = WebRequest.Post(Service + (subscribe ? "/api/push/subscribe" : "/api/push/unsubscribe"), body, "application/json");
        request.Timeout = TimeSpan.FromSeconds(15);
        request.MaxBodyBytes = 64 * 1024;
        request.Completed = r =>
        {
            using (r)
            {
                bool ok = r.StatusCode == 200;
                if (ok && subscribe) _topics.Add(topic!);
                else if (ok) _topics.Remove(topic!);
                if (ok) Log.Info(okText + topic);
                else if (!quiet) Log.Error(failText + (r.HasResponse ? ErrorOf(r) : r.Error ?? "no answer"));
                done(ok);
            }
        };
        request.Send();
    }

    private static string ErrorOf(WebRequest r)
    {
        try
        {
            using var doc = JsonDocument.Parse(r.Bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String) return e.GetString()!;
        }
        catch (JsonException)
        {
        }
        return "HTTP " + r.StatusCode;
    }

    private void StartAnalytics()
    {
        var body = "{\"service\":\"analytics\",\"key\":\"app\",\"device\":" + JsonSerializer.Serialize(Application.DeviceUniqueIdentifier) + "}";
        var request = WebRequest.Post(Service + "/api/collect/start", body, "application/json");
        request.Timeout = TimeSpan.FromSeconds(15);
        request.Completed = r =>
        {
            using (r) if (r.StatusCode != 200) Log.Warning("analytics: the start was not recorded: " + (r.Error ?? "HTTP " + r.StatusCode));
        };
        request.Send();
    }

    public void LogMessage(string message) => Crashes.AddBreadcrumb(message);

    public void SetCustomKey(string key, string value) => Crashes.SetKey(key, value);

    public void SetUserId(string userId) => Crashes.SetUserId(userId);

    public void LogException(string message) => Crashes.LogException(message);
}
