using Skeinwork.Engine.Logging;
using Skeinwork.Operator;

namespace Skeinwork.EndToEnd.WebServices;

/// <summary>Scripts' web requests against the real operator: tokens, error statuses, slow and bad answers, images.</summary>
public sealed class HttpClientTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    private readonly LogLines _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    private string? Answer(string name, double seconds = 10)
    {
        _rig.StepUntil(() => _rig.Eval<string>(name) != null, seconds, name);
        return _rig.Eval<string>(name);
    }

    [Fact]
    public void Answers_of_every_status_reach_the_script_and_the_token_goes_as_given()
    {
        var token = _rig.Login();
        _rig.Run("""
            local cjson = require "cjson"
            http:StartWebGetRequestWithToken(BASE .. '/api/game/list', TOKEN, '', function(t) withToken = t end)
            http:StartWebGetRequestWithToken(BASE .. '/api/game/list', nil, nil, function(t) without = t end)
            http:StartWebGetRequestWithToken(BASE .. '/api/game/list', 'Bearer ' .. TOKEN, nil, function(t) schemed = t end)
            """);
        Assert.Contains("\"code\":200", Answer("withToken"));
        // No token, or a scheme word in front of it: the operator refuses, and its 401 answer reaches the script.
        Assert.Contains("\"code\":401", Answer("without"));
        Assert.Contains("\"code\":401", Answer("schemed"));
        Assert.True(_log.Has(t => t.StartsWith("Request Finished Successfully!\n" + _rig.BaseUrl + "/api/game/list\n", StringComparison.Ordinal), LogLevel.Info));
        Assert.DoesNotContain(_log.All, l => l.Text.Contains(token, StringComparison.Ordinal));

        // A server error's body reaches the script too, for a POST and a PUT without a body as well.
        _rig.Operator.Faults.Set(new FaultState { FailPaths = ["/api/game/list"], FailStatus = 500 });
        _rig.Run("""
            http:StartWebPostRequestWithToken(BASE .. '/api/game/list', TOKEN, '', function(t) failed = t end)
            http:StartWebPutRequestWithToken(BASE .. '/api/game/list', TOKEN, nil, function(t) put = t end)
            """);
        Assert.Equal("failed on purpose", Answer("failed"));
        Assert.Equal("failed on purpose", Answer("put"));
        Assert.Equal(1, _rig.Requests("PUT", "/api/game/list"));
        Assert.True(_rig.Eval<bool>("http.CanRequestMsg"));
    }

    [Fact]
    public void The_queue_runs_one_task_at_a_time_in_the_frame()
    {
        _rig.Login();
        _rig.Operator.Faults.Set(new FaultState { DelayMs = 300, DelayPaths = ["/api/game/list"] });
        _rig.Run("""
            order = {}
            for i = 1, 3 do
                http:EnqueueRequest(http:SendWebRequestWithToken(BASE .. '/api/game/list', TOKEN, nil, function(t) order[#order + 1] = i end, 'GET'))
            end
            queued = http.QueueCount
            """);
        Assert.Equal(3, _rig.Eval<int>("queued"));
        _rig.Frames(1);
        Assert.Equal(2, _rig.Eval<int>("http.QueueCount"));
        Assert.False(_rig.Eval<bool>("http.CanRequestMsg"));
        _rig.StepUntil(() => _rig.Eval<int>("#order") == 3, what: "three queued answers");
        Assert.Equal("1,2,3", _rig.Eval<string>("table.concat(order, ',')"));
        Assert.True(_rig.Eval<bool>("http.CanRequestMsg"));

        // The queue is bounded: past its size a task is refused with an error line, and nothing runs it.
        _rig.Run($$"""
            refused = 0
            for i = 1, {{Skeinwork.Net.HttpClient.MaxQueuedRequests + 1}} do
                if not http:EnqueueRequest(http:SendWebRequestWithToken(BASE .. '/api/game/list', TOKEN, nil, nil, 'GET')) then refused = refused + 1 end
            end
            full = http.QueueCount
            http:ClearReqQueue()
            """);
        Assert.Equal(1, _rig.Eval<int>("refused"));
        Assert.Equal(Skeinwork.Net.HttpClient.MaxQueuedRequests, _rig.Eval<int>("full"));
        Assert.Equal(0, _rig.Eval<int>("http.QueueCount"));
    }

    [Fact]
    public void A_direct_request_finishing_leaves_the_running_queued_task_alone_and_a_queued_texture_ends_its_turn()
    {
        _rig.Login();
        _rig.Operator.Faults.Set(new FaultState { DelayMs = 600, DelayPaths = ["/api/game/list"] });
        _rig.Run("""
            done = {}
            http:EnqueueRequest(http:SendWebRequestWithToken(BASE .. '/api/game/list', TOKEN, nil, function(t) done[#done + 1] = 'queued' end, 'GET'))
            http:EnqueueRequest(http:GetWebTexture(BASE .. '/avatar/3.png', function(t) done[#done + 1] = 'texture' end))
            http:EnqueueRequest(http:SendWebRequestWithToken(BASE .. '/api/game/list', TOKEN, nil, function(t) done[#done + 1] = 'last' end, 'GET'))
            """);
        _rig.Frames(1);
        _rig.Run("http:StartWebGetRequestWithToken(BASE .. '/avatar/3.png', TOKEN, nil, function(t) direct = true end)");
        _rig.StepUntil(() => _rig.Eval<bool>("direct == true"), what: "the direct answer");
        // The first queued task still runs: the queue keeps its turn and the next task waits.
        Assert.False(_rig.Eval<bool>("http.CanRequestMsg"));
        Assert.Equal(2, _rig.Eval<int>("http.QueueCount"));
        _rig.StepUntil(() => _rig.Eval<int>("#done") == 3, what: "every queued task");
        Assert.Equal("queued,texture,last", _rig.Eval<string>("table.concat(done, ',')"));
        Assert.True(_rig.Eval<bool>("http.CanRequestMsg"));
    }

    [Fact]
    public void A_slow_answer_leaves_the_frames_running_and_a_time_out_is_only_logged()
    {
        _rig.Login();
        _rig.Operator.Faults.Set(new FaultState { DelayMs = 800, DelayPaths = ["/api/game/list"] });
        _rig.Run("slow = nil; http:StartWebGetRequestWithToken(BASE .. '/api/game/list', TOKEN, nil, function(t) slow = t end)");
        // Frames go on while the answer is on its way: many of them pass before it arrives.
        int frames = _rig.StepUntil(() => _rig.Eval<string>("slow") != null, what: "the slow answer");
        Assert.True(frames > 20, "only " + frames + " frames passed during an 800 ms answer");

        _rig.Operator.Faults.Set(new FaultState { DelayMs = 3000, DelayPaths = ["/api/game/list"] });
        Skeinwork.Net.HttpClient.Instance!.RequestTimeout = TimeSpan.FromMilliseconds(300);
        _rig.Run("late = nil; http:StartWebGetRequestWithToken(BASE .. '/api/game/list', TOKEN, nil, function(t) late = t end)");
        _rig.StepUntil(() => _log.Count("Connection Timed Out!") == 1, what: "the time-out");
        _rig.Frames(20);
        Assert.Null(_rig.Eval<string>("late"));
        Assert.True(_rig.Eval<bool>("http.CanRequestMsg"));
    }

    [Fact]
    public void Bad_answers_are_logged_and_the_client_keeps_working()
    {
        _rig.Login();
        // Not JSON: a script that decodes it without care fails; the failure is logged and nothing else breaks.
        _rig.Operator.Faults.Set(new FaultState { NotJson = true });
        _rig.Run("http:StartWebGetRequestWithToken(BASE .. '/api/game/list', TOKEN, nil, function(t) seen = t; local x = require('cjson').decode(t) end)");
        Assert.StartsWith("<html>", Answer("seen"));
        Assert.True(_log.Has(t => t.StartsWith("HttpClient: the answer's function for " + _rig.BaseUrl + "/api/game/list failed", StringComparison.Ordinal), LogLevel.Error));
        _rig.Operator.Faults.Clear();

        // An answer over the limit never reaches the script.
        File.WriteAllBytes(Path.Combine(_rig.Www, "huge.json"), new byte[9 << 20]);
        _rig.Run("http:StartWebGetRequestWithToken(BASE .. '/huge.json', nil, nil, function(t) huge = t end)");
        _rig.StepUntil(() => _log.Has(t => t.StartsWith("Request Finished with Error! response body of at least", StringComparison.Ordinal), LogLevel.Error), what: "the size error");

        // A server that is gone: an error line, no callback.
        int dead = FreePort();
        _rig.Run($"http:StartWebGetRequestWithToken('http://127.0.0.1:{dead}/api/game/list', TOKEN, nil, function(t) deadAnswer = t end)");
        _rig.StepUntil(() => _log.Has(t => t.StartsWith("Request Finished with Error! ", StringComparison.Ordinal) && t.EndsWith("\nNo Exception", StringComparison.Ordinal) && !t.Contains("body"), LogLevel.Error), what: "the connection error");
        _rig.Frames(5);
        Assert.Null(_rig.Eval<string>("huge"));
        Assert.Null(_rig.Eval<string>("deadAnswer"));

        // Still working afterwards.
        _rig.Run("http:StartWebGetRequestWithToken(BASE .. '/api/game/list', TOKEN, nil, function(t) after = t end)");
        Assert.Contains("\"code\":200", Answer("after"));
    }

    [Fact]
    public void Textures_download_and_a_page_that_is_no_image_gives_none()
    {
        _rig.Run("""
            got, gotNone = nil, nil
            http:StartTask(http:GetWebTexture(BASE .. '/avatar/3.png', function(t) got = t end))
            http:StartTask(http:GetWebTexture(BASE .. '/admin/logs', function(t) gotNone = (t == nil) end))
            """);
        _rig.StepUntil(() => _rig.Eval<bool>("got ~= nil and gotNone ~= nil"), what: "both downloads");
        Assert.Equal(64, _rig.Eval<int>("got.width"));
        Assert.True(_rig.Eval<bool>("gotNone"));
        Assert.True(_log.Has(t => t.StartsWith("no image at " + _rig.BaseUrl + "/admin/logs", StringComparison.Ordinal), LogLevel.Error));
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
