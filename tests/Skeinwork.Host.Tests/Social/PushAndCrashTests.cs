using System.Net;
using System.Net.Sockets;
using Skeinwork.Bridges.Reports;
using Skeinwork.Engine.Logging;
using Skeinwork.Host.Tests.Bridges;
using Skeinwork.Host.Tests.Startup;
using Skeinwork.Host.Tests.Support;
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

    [Fact]
    public void A_portal_page_answering_200_is_no_acknowledgement_and_the_report_waits()
    {
        _operator.Faults.Set(new FaultState { HtmlPaths = [Collectors.CrashPath] });
        var c = Client();
        Connected(c);
        c.Run("fm:LogException('behind the portal')");
        c.StepUntil(() => _log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("does not acknowledge the report")), "the unacknowledged send");
        Assert.Single(CrashReporter.Pending);
        Assert.Empty(_operator.Services.Collectors.CrashReports);
        _operator.Faults.Clear();
        c.Run("fm:LogException('after the portal')");
        c.StepUntil(() => CrashReporter.Pending.Length == 0, "both reports");
        Assert.Equal(["behind the portal", "after the portal"], _operator.Services.Collectors.CrashReports.Select(r => (string)r["message"]!));
    }

    public static TheoryData<string, byte[]> DamagedReports => new()
    {
        { "cut short", "{\"reportId\": \"aaaa\", \"message\": \"the ta"u8.ToArray() },
        { "garbage bytes", Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray() },
        { "no report id", "{\"message\": \"who am I\"}"u8.ToArray() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedReports))]
    public void A_damaged_waiting_report_is_set_aside_with_a_log_line_and_the_others_are_sent(string damage, byte[] bytes)
    {
        var first = Client("http://127.0.0.1:" + ClosedPort());
        first.Run("fm:LogException('before') ");
        first.StepUntil(() => CrashReporter.Pending.Length == 1, "a waiting report");
        var damaged = Path.Combine(CrashReporter.Folder, "20200101000000000-damaged.json");
        File.WriteAllBytes(damaged, bytes);
        first.Run("fm:LogException('after')");
        first.StepUntil(() => CrashReporter.Pending.Length == 2, "the second waiting report");

        var second = Client();
        second.StepUntil(() => CrashReporter.Pending.Length == 0, "the reports beside the " + damage + " one to be sent");
        Assert.Equal(["before", "after"], _operator.Services.Collectors.CrashReports.Select(r => (string)r["message"]!));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(CrashReporter.Folder, "damaged", Path.GetFileName(damaged))));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("is not a whole report"));
    }

    public static TheoryData<string, byte[]> DamagedTokens => new()
    {
        { "control bytes", [0x01, 0x02, 0x7F, 0x00, 0x41] },
        { "far too long", Enumerable.Repeat((byte)'a', 10_000).ToArray() },
        { "not text", [0xC3, 0x28, 0xFF, 0xFE] },
    };

    [Theory]
    [MemberData(nameof(DamagedTokens))]
    public void A_damaged_kept_token_is_set_aside_and_a_new_one_works(string damage, byte[] bytes)
    {
        Directory.CreateDirectory(Path.Combine(_root, "client", "data"));
        var file = Path.Combine(_root, "client", "data", PushClient.TokenFileName);
        File.WriteAllBytes(file, bytes);
        var c = Client();
        var token = Connected(c);
        Assert.True(token == File.ReadAllText(file), "a new token in place of one with " + damage);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, PushClient.TokenFileName + ".bad-*"))));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("push: the kept token") && l.Text.Contains("damaged"));
        Push.Send("alluser", "t", "still arrives");
        c.StepUntil(() => (double)c.Eval("#got")! == 1, "a message on the new token");
    }

    [Fact]
    public void A_message_the_service_sends_again_is_delivered_once()
    {
        // A service that ends the stream after each burst and, reopened, sends the same messages again.
        var folder = Path.Combine(_root, "repeating", "api", "push");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "register"), "{\"token\": \"device-7\"}");
        File.WriteAllText(Path.Combine(folder, "subscribe"), "{}");
        static string Message(string id, string body) => "data: {\"messageId\": \"" + id + "\", \"from\": \"/topics/alluser\", \"notification\": {\"title\": \"t\", \"body\": \"" + body + "\"}}\n\n";
        File.WriteAllText(Path.Combine(folder, "stream"), Message("41", "one") + Message("41", "one") + Message("42", "two"));
        using var service = new StaticFileServer(Path.Combine(_root, "repeating"));
        var c = Client(service.BaseUrl);
        c.StepUntil(() => service.HitsOf("/api/push/stream") >= 3, "the stream opened three times");
        c.Step(5);
        Assert.Equal(["alluser|t|one", "alluser|t|two"], Enumerable.Range(1, (int)(double)c.Eval("#got")!).Select(i => (string)c.Eval($"got[{i}]")!));
        Assert.Contains(_log.Lines, l => l.Text == "push: message 41 came again and was dropped");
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
