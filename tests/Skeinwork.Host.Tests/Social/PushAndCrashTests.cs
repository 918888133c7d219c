using System.Net;
using System.Net.Sockets;
using Skeinwork.Bridges.Reports;
using Skeinwork.Engine.Logging;
using Skeinwork.Host.Tests.Bridges;
using Skeinwork.Host.Tests.Startup;
using Skeinwork.Operator;

namespace Skeinwork.Host.Tests.Social;

/// <summary>Push messages by topic and crash reports against the operator's push service and collector over loopback.</summary>
[Collection(SettingsCollection.Name)]
public sealed class PushAndCrashTests : IDisposable
{
    private const string Scripts = """
        got = {}
        fm = Singleton_FirebaseManager.Instance
        fm.OnMessageReceived = function(topic, title, body) got[#got + 1] = topic .. "|" .. title .. "|" .. body end
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-push-" + Guid.NewGuid().ToString("N"));
    private readonly OperatorServer _operator;
    private readonly LogCapture _log = new();
    private readonly TimeSpan _savedPause = PushClient.FirstPause;
    private BridgeWorld? _client;

    public PushAndCrashTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "published"));
        _operator = new OperatorServer(new OperatorSettings { Root = Path.Combine(_root, "published") });
        _operator.Start();
        PushClient.FirstPause = TimeSpan.FromMilliseconds(50);
    }

    public void Dispose()
    {
        _client?.Dispose();
        PushClient.FirstPause = _savedPause;
        _log.Dispose();
        _operator.Dispose();
        Directory.Delete(_root, true);
    }

    private PushTopics Push => _operator.Services.Push;

    private BridgeWorld Client(string? service = null)
    {
        _client?.Dispose();
        _client = new BridgeWorld(Path.Combine(_root, "client"), $"{{\"PushURL\": \"{service ?? _operator.BaseUrl}\"}}");
        _client.Run(Scripts);
        _client.Step();
        return _client;
    }

    private static FirebaseManager Manager => FirebaseManager.Instance!;

    private string Connected(BridgeWorld c)
    {
        c.StepUntil(() => Manager.IsConnected && Manager.FireBaseToken.Length > 0 && Push.TopicsOf(Manager.FireBaseToken).Contains("alluser"), "the push stream and the broadcast topic");
        return Manager.FireBaseToken;
    }

    [Fact]
    public void A_message_on_a_subscribed_topic_reaches_the_script_none_after_unsubscribing_and_the_token_outlives_a_restart()
    {
        var c = Client();
        Assert.Equal("", c.Eval("fm:GetFirebaseToken()"));
        var token = Connected(c);
        Assert.Equal(token, c.Eval("fm:GetFirebaseToken()"));
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains(token));

        c.Run("fm:SubscribeTopic('news')");
        c.StepUntil(() => Push.TopicsOf(token).Contains("news"), "the subscription");
        Assert.Equal(1, Push.Send("news", "Festival", "Double coins tonight"));
        c.StepUntil(() => (double)c.Eval("#got")! == 1, "the message");
        Assert.Equal("news|Festival|Double coins tonight", c.Eval("got[1]"));
        Assert.Contains(_log.Lines, l => l.Text == "收到消息: Double coins tonight");
        Assert.Contains(_log.Lines, l => l.Text == "成功订阅主题: news");

        c.Run("fm:UnsubscribeTopic('news')");
        c.StepUntil(() => !Push.TopicsOf(token).Contains("news"), "the unsubscription");
        Assert.Equal(0, Push.Send("news", "Festival", "nobody hears this"));
        Push.Send("alluser", "Hall", "for everyone");
        c.StepUntil(() => (double)c.Eval("#got")! == 2, "the broadcast");
        Assert.Equal("alluser|Hall|for everyone", c.Eval("got[2]"));

        // Topics in turn; a bad name ends the run there.
        c.Run("fm:SubscribeToTopics({'a', 'b', 'bad topic', 'c'})");
        c.StepUntil(() => _log.Lines.Any(l => l.Text.Contains("stopped at \"bad topic\"")), "the failed run");
        Assert.Equal(["a", "alluser", "b"], Push.TopicsOf(token).Order());

        var again = Client();
        Assert.Equal(token, Connected(again));
    }

    [Fact]
    public void A_dropped_stream_is_opened_again_and_what_was_sent_meanwhile_arrives_once()
    {
        var c = Client();
        Connected(c);
        Push.DropStreams();
        Push.Send("alluser", "t", "while it was down");
        c.StepUntil(() => (double)c.Eval("#got")! == 1, "the message after the drop");
        c.Step(20);
        Assert.Equal(1.0, c.Eval("#got"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("push: the message stream is down"));
    }

    [Fact]
    public void A_crash_report_is_on_the_disk_before_the_process_ends_and_is_sent_at_the_next_start()
    {
        // First run: the collector cannot be reached.
        var first = Client("http://127.0.0.1:" + ClosedPort());
        first.Run("fm:LogMessage('entered the hall') fm:SetCustomKey('room', '7') fm:SetUserId('u42')");
        first.StepUntil(() => _log.Lines.Any(l => l.Text.StartsWith("push: the message stream is down")), "the first start");
        Manager.Crashes.OnUnhandled(this, new UnhandledExceptionEventArgs(new InvalidOperationException("the table is gone"), true));
        var pending = Assert.Single(CrashReporter.Pending);
        Assert.Contains("the table is gone", File.ReadAllText(pending));
        // An uncaught script error and a handled one become reports too.
        Log.Write("[string \"HallManager\"]:12: attempt to index a nil value", LogLevel.Error, "stack traceback:\n\t[string \"HallManager\"]:12: in function 'Open'");
        first.Run("fm:LogException('the shop answered nonsense')");
        first.StepUntil(() => CrashReporter.Pending.Length == 3 && _log.Lines.Count(l => l.Text.Contains("reports wait for the next start")) >= 1, "three waiting reports");

        var second = Client();
        second.StepUntil(() => CrashReporter.Pending.Length == 0, "the reports to be sent");
        var reports = _operator.Services.Collectors.CrashReports;
        Assert.Equal(3, reports.Count);
        var fatal = Assert.Single(reports, r => (bool)r["fatal"]!);
        Assert.Equal("InvalidOperationException: the table is gone", (string?)fatal["message"]);
        Assert.Equal("u42", (string?)fatal["userId"]);
        Assert.Equal("7", (string?)fatal["keys"]!["room"]);
        Assert.Equal("entered the hall", (string?)fatal["breadcrumbs"]![0]);
        Assert.Contains(reports, r => ((string?)r["message"])!.StartsWith("script error: [string \"HallManager\"]:12"));
        Assert.Contains(reports, r => (string?)r["message"] == "the shop answered nonsense" && !(bool)r["fatal"]!);
        Assert.Contains(_operator.Services.Received.Of("crashes"), i => i.Summary.Contains("the table is gone"));
    }

    [Fact]
    public void A_collector_answering_500_keeps_the_report_for_later()
    {
        _operator.Faults.Set(new FaultState { FailPaths = [Collectors.CrashPath], FailStatus = 500 });
        var c = Client();
        Connected(c);
        c.Run("fm:LogException('first')");
        c.StepUntil(() => _log.Lines.Any(l => l.Text.Contains("answered HTTP 500")), "the refused send");
        Assert.Single(CrashReporter.Pending);
        _operator.Faults.Clear();
        c.Run("fm:LogException('second')");
        c.StepUntil(() => CrashReporter.Pending.Length == 0, "both reports");
        Assert.Equal(["first", "second"], _operator.Services.Collectors.CrashReports.Select(r => (string)r["message"]!));
    }

    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
