using System.Text.Json;
using Skeinwork.Bridges.Attribution;
using Skeinwork.Host.Tests.Bridges;
using Skeinwork.Host.Tests.Startup;
using Skeinwork.Operator;

namespace Skeinwork.Host.Tests.Social;

/// <summary>Attribution events through the durable queue to the operator's collector over loopback.</summary>
[Collection(SettingsCollection.Name)]
public sealed class AttributionTests : IDisposable
{
    private const string Start = """
        adjust = Singleton_AdjustManager.Instance
        af = Singleton_AppsFlyerManager.Instance
        adjust:Init("apptoken123", 0, true, 3)
        af:InitAppsFlyerSDK("")
        """;

    private const string Events = """
        adjust:SendAdjustNormalEvent("ev_login", '{"level": "3", "mode": "fast", "n": 2}')
        adjust:SendAdjustNormalEvent("ev_open", "")
        adjust:SendAdjustRevenueEvent("ev_rev", 4.99, "USD")
        af:SetAFUserId("u42")
        af:SendAFNormalEvent("af_login", "")
        af:SendAFRevenueEvent("9.99", "coins")
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-attr-" + Guid.NewGuid().ToString("N"));
    private readonly OperatorServer _operator;
    private readonly LogCapture _log = new();
    private readonly TimeSpan _savedPause = EventSender.FirstPause;
    private BridgeWorld? _client;

    public AttributionTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "published"));
        _operator = new OperatorServer(new OperatorSettings { Root = Path.Combine(_root, "published") });
        _operator.Start();
        EventSender.FirstPause = TimeSpan.FromMilliseconds(50);
    }

    public void Dispose()
    {
        _client?.Dispose();
        EventQueue.CloseShared();
        EventSender.FirstPause = _savedPause;
        _log.Dispose();
        _operator.Dispose();
        Directory.Delete(_root, true);
    }

    private BridgeWorld Client()
    {
        _client?.Dispose();
        EventQueue.CloseShared();
        _client = new BridgeWorld(Path.Combine(_root, "client"), $"{{\"AttributionURL\": \"{_operator.BaseUrl}\", \"AppsFlyerDevKey\": \"abcdefghijklmnopqrstuv\"}}");
        _client.Run(Start);
        return _client;
    }

    private IReadOnlyList<CollectedEvent> Collected => _operator.Services.Collectors.Events;

    private static int Waiting => EventQueue.Shared.Count(AdjustManager.Service) + EventQueue.Shared.Count(AppsFlyerManager.Service);

    [Fact]
    public void Events_survive_a_kill_before_sending_and_a_kill_after_sending_and_each_is_delivered_once()
    {
        _operator.Faults.Set(new FaultState { FailPaths = [Collectors.EventsPath], FailStatus = 500 });
        var first = Client();
        first.Run(Events);
        Assert.Equal(5, Waiting);
        first.StepUntil(() => _log.Lines.Count(l => l.Text.Contains("events not sent (HTTP 500)")) >= 2, "the collector's refusals");
        // The process dies here: what is on the disk is all that is left.
        first.Dispose();
        _client = null;
        EventQueue.CloseShared();
        var db = Path.Combine(_root, "client", "data", EventQueue.FileName);
        File.Copy(db, db + ".at-kill");
        _operator.Faults.Clear();

        var second = Client();
        second.StepUntil(() => Waiting == 0 && Collected.Count == 5, "every event at the collector");
        second.Dispose();
        _client = null;
        EventQueue.CloseShared();
        // A run that died after the collector took the events but before it forgot them sends them again.
        File.Copy(db + ".at-kill", db, true);
        var third = Client();
        third.StepUntil(() => Waiting == 0, "the resent events");
        third.Step(5);

        Assert.Equal(5, Collected.Count);
        Assert.Equal(["ev_login", "ev_open", "ev_rev"], Collected.Where(e => e.Service == "adjust").Select(e => e.Name));
        using var login = JsonDocument.Parse(Collected.Single(e => e.Name == "ev_login").Json);
        Assert.Equal(["level=3", "mode=fast", "n=2"], login.RootElement.GetProperty("params").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()));
        using var open = JsonDocument.Parse(Collected.Single(e => e.Name == "ev_open").Json);
        Assert.Empty(open.RootElement.GetProperty("params").EnumerateObject());
        using var rev = JsonDocument.Parse(Collected.Single(e => e.Name == "ev_rev").Json);
        Assert.Equal(4.99, rev.RootElement.GetProperty("revenue").GetDouble(), 3);
        Assert.Equal("USD", rev.RootElement.GetProperty("currency").GetString());
        using var purchase = JsonDocument.Parse(Collected.Single(e => e.Name == "af_purchase").Json);
        Assert.Equal(["af_currency=EGP", "af_revenue=9.99", "af_quantity=1", "af_content_type=coins"],
            purchase.RootElement.GetProperty("params").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()));
        Assert.Equal("u42", purchase.RootElement.GetProperty("customerUserId").GetString());
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("abcdefghijklmnopqrstuv"));
    }

    /// <summary>The queue file's page size and the first page of a table or index.</summary>
    private static (int PageSize, long Root) PageOf(string db, string name)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = $n";
        cmd.Parameters.AddWithValue("$n", name);
        var root = (long)cmd.ExecuteScalar()!;
        cmd.CommandText = "PRAGMA page_size";
        return (Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture), root);
    }

    public static TheoryData<string, int> Damages => new()
    {
        // case, events still delivered of the five queued
        { "garbage bytes", 0 },
        { "table of another shape", 0 },
        { "torn index page", 5 },
        { "cut after the first page", 0 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_queue_is_set_aside_what_it_still_holds_is_delivered_and_new_events_go_on(string damage, int kept)
    {
        _operator.Faults.Set(new FaultState { FailPaths = [Collectors.EventsPath], FailStatus = 500 });
        var first = Client();
        first.Run(Events);
        first.StepUntil(() => _log.Lines.Any(l => l.Text.Contains("events not sent (HTTP 500)")), "the collector's refusal");
        first.Dispose();
        _client = null;
        EventQueue.CloseShared();
        var db = Path.Combine(_root, "client", "data", EventQueue.FileName);
        switch (damage)
        {
            case "garbage bytes":
                File.WriteAllText(db, "these bytes were a queue once");
                break;
            case "table of another shape":
                File.Delete(db);
                using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE events (name TEXT); INSERT INTO events VALUES ('x');";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "torn index page":
                var (size, root) = PageOf(db, "sqlite_autoindex_events_1");
                using (var f = new FileStream(db, FileMode.Open, FileAccess.Write))
                {
                    f.Position = (root - 1) * size;
                    f.Write(Enumerable.Repeat((byte)0xA5, size).ToArray());
                }
                break;
            default:
                using (var f = new FileStream(db, FileMode.Open, FileAccess.Write)) f.SetLength(PageOf(db, "events").PageSize);
                break;
        }
        _operator.Faults.Clear();

        var second = Client();
        second.StepUntil(() => Waiting == 0 && Collected.Count == kept, "what the damaged queue still held");
        Assert.Single(_log.Lines, l => l.Level == Engine.Logging.LogLevel.Error && l.Text.Contains("the event queue " + db + " was damaged"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(db)!, EventQueue.FileName + ".bad-*"));
        Assert.True(EventQueue.Shared.IsPersistent);
        // Scripts go on sending, none of it raising, and it is delivered.
        second.Run(Events);
        second.StepUntil(() => Waiting == 0 && Collected.Count == kept + 5, "the new events");
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("stack traceback"));
    }

    [Fact]
    public void Events_leave_the_queue_only_when_the_collectors_answer_names_them()
    {
        // A portal's page with status 200 is no acknowledgement.
        _operator.Faults.Set(new FaultState { HtmlPaths = [Collectors.EventsPath] });
        var c = Client();
        c.Run(Events);
        c.StepUntil(() => _log.Lines.Count(l => l.Text.Contains("events not sent")) >= 2, "the unacknowledged sends");
        Assert.Equal(5, Waiting);
        Assert.Empty(Collected);
        _operator.Faults.Clear();
        c.StepUntil(() => Waiting == 0 && Collected.Count == 5, "the acknowledged events");
    }

    [Fact]
    public void The_start_gives_the_device_id_attribution_and_conversion_data()
    {
        var c = Client();
        Assert.Equal("", c.Eval("adjust:GetIDFA()"));
        c.StepUntil(() => ((string)c.Eval("af:GetnConversionDataJson()")!).Length > 0 && ((string)c.Eval("adjust:GetAdid()")!).Length > 0, "both starts");
        Assert.Contains("\"af_status\":\"Organic\"", (string)c.Eval("af:GetnConversionDataJson()")!);
        Assert.Equal("Organic", c.Eval("adjust:GetAttribution().network"));
        Assert.Contains(_log.Lines, l => l.Text == "Adjust trackerName:Organic");
        Assert.Contains(_log.Lines, l => l.Text == "Attribution changed(归因变更)");
        Assert.Contains(_log.Lines, l => l.Text == "AppsFlyerOnRequestResponse status code 200");
        Assert.False((bool)c.Eval("adjust:IsGoogleAdIdInitialized()")!);
        c.Run("adjust:SetEnabled(false) adjust:SendAdjustNormalEvent('off', '')");
        Assert.Equal(0, Waiting);
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": {\"b\": 1}}")]
    [InlineData("not json")]
    public void Parameters_that_are_not_an_object_of_simple_values_are_a_script_error_and_nothing_is_kept(string json)
    {
        var c = Client();
        c.Run($"ok, err = pcall(function() adjust:SendAdjustNormalEvent('x', [==[{json}]==]) end) ok2 = pcall(function() af:SendAFNormalEvent('x', [==[{json}]==]) end)");
        Assert.False((bool)c.Eval("ok")!);
        Assert.False((bool)c.Eval("ok2")!);
        Assert.Contains("parameter", (string)c.Eval("err")!);
        Assert.Equal(0, Waiting);
    }
}
