using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Skeinwork.Tests.Debugging;

/// <summary>
/// An editor's side of the Debug Adapter Protocol, as the tests drive it: starts the runner with --debug, connects
/// over TCP, sends requests and waits for their responses and for events, all with time-outs.
/// </summary>
internal sealed class DapTestClient : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly Process? _process;
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly BlockingCollection<JsonObject> _events = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    private readonly StringBuilder _stderr = new();
    private int _seq;

    /// <summary>Starts the script runner on <paramref name="script"/> with --debug and connects to it.</summary>
    public static DapTestClient StartRunner(string dataDir, string script, string? runner = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { runner ?? Path.Combine(AppContext.BaseDirectory, "skeinwork-lua.dll"), "--data-dir", dataDir, "--debug", "0", script })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        var stderr = new StringBuilder();
        int port = 0;
        var deadline = DateTime.UtcNow + Wait;
        while (port == 0)
        {
            var line = process.StandardError.ReadLine() ?? throw new InvalidOperationException("the runner ended before listening: " + stderr);
            stderr.AppendLine(line);
            port = PortIn(line);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the runner did not listen");
        }
        return new DapTestClient(port, process, stderr);
    }

    /// <summary>The port a "debugger listening on 127.0.0.1:PORT" line names, or 0.</summary>
    public static int PortIn(string line)
    {
        const string marker = "debugger listening on 127.0.0.1:";
        int at = line.IndexOf(marker, StringComparison.Ordinal);
        return at >= 0 && int.TryParse(line.AsSpan(at + marker.Length).Trim(), out int port) ? port : 0;
    }

    /// <summary>Connects to an adapter listening on <paramref name="port"/> (a process of the test's, or none).</summary>
    public DapTestClient(int port, Process? process = null, StringBuilder? stderr = null)
    {
        _process = process;
        if (stderr != null) _stderr.Append(stderr);
        if (process != null)
        {
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (Output) Output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            _ = Task.Run(() =>
            {
                string? l;
                while ((l = process.StandardError.ReadLine()) != null) lock (_stderr) _stderr.AppendLine(l);
            });
        }
        _tcp = new TcpClient("127.0.0.1", port);
        _stream = _tcp.GetStream();
        _ = Task.Run(ReadLoop);
    }

    /// <summary>Waits for the runner to end and for all it printed to arrive.</summary>
    public void WaitForExit()
    {
        if (_process == null) return;
        if (!_process.WaitForExit(60_000)) throw new TimeoutException("the runner did not end");
        _process.WaitForExit();
    }

    /// <summary>What the script printed on its standard output.</summary>
    public StringBuilder Output { get; } = new();

    public string Errors
    {
        get
        {
            lock (_stderr) return _stderr.ToString();
        }
    }


    private void ReadLoop()
    {
        try
        {
            while (true)
            {
                int length = -1;
                string? line;
                while ((line = ReadLine()) != null && line.Length > 0)
                    if (line.StartsWith("Content-Length:", StringComparison.Ordinal)) length = int.Parse(line[15..].Trim());
                if (line == null || length < 0) break;
                var body = new byte[length];
                _stream.ReadExactly(body);
                var msg = (JsonObject)JsonNode.Parse(body)!;
                if (msg["type"]!.GetValue<string>() == "response" && _pending.TryRemove(msg["request_seq"]!.GetValue<int>(), out var tcs)) tcs.SetResult(msg);
                else if (msg["type"]!.GetValue<string>() == "event") _events.Add(msg);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
        {
        }
        _events.CompleteAdding();
    }

    private string? ReadLine()
    {
        var sb = new StringBuilder();
        while (true)
        {
            int b = _stream.ReadByte();
            if (b < 0) return null;
            if (b == '\n') return sb.ToString().TrimEnd('\r');
            sb.Append((char)b);
        }
    }

    /// <summary>Sends a request and returns its response's body; a failed response throws with its message.</summary>
    public JsonObject Request(string command, JsonObject? arguments = null, bool mayFail = false)
    {
        int seq = Interlocked.Increment(ref _seq);
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[seq] = tcs;
        var msg = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command, ["arguments"] = arguments ?? new JsonObject() };
        var bytes = Encoding.UTF8.GetBytes(msg.ToJsonString());
        lock (_stream)
        {
            _stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {bytes.Length}\r\n\r\n"));
            _stream.Write(bytes);
        }
        if (!tcs.Task.Wait(Wait)) throw new TimeoutException($"no response to {command}; runner said: {Errors}");
        var response = tcs.Task.Result;
        if (!mayFail && response["success"]?.GetValue<bool>() != true)
            throw new InvalidOperationException($"{command} failed: {response["message"]}");
        return response["body"] as JsonObject ?? new JsonObject();
    }

    /// <summary>The next event of that name (others before it are kept in <see cref="Seen"/>).</summary>
    public JsonObject Expect(string name)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_events.TryTake(out var e, left))
                throw new TimeoutException($"no '{name}' event; seen: {string.Join(", ", Seen.Select(s => s["event"]))}; runner said: {Errors}");
            Seen.Add(e);
            if (e["event"]!.GetValue<string>() == name) return (JsonObject)e["body"]!;
        }
    }

    /// <summary>Every event taken so far.</summary>
    public List<JsonObject> Seen { get; } = new();

    /// <summary>The console output events' texts so far.</summary>
    public string Console => string.Concat(Seen.Where(e => e["event"]!.GetValue<string>() == "output").Select(e => e["body"]!["output"]!.GetValue<string>()));

    /// <summary>The top frame of the stopped thread: its file path, line and frame id.</summary>
    public (string? Path, int Line, int Id) Top(int threadId)
    {
        var frames = (JsonArray)Request("stackTrace", new JsonObject { ["threadId"] = threadId })["stackFrames"]!;
        var f = frames[0]!;
        return (f["source"]?["path"]?.GetValue<string>(), f["line"]!.GetValue<int>(), f["id"]!.GetValue<int>());
    }

    /// <summary>The variables behind a reference, by name.</summary>
    public Dictionary<string, JsonObject> Variables(int reference) =>
        ((JsonArray)Request("variables", new JsonObject { ["variablesReference"] = reference })["variables"]!)
        .Select(v => (JsonObject)v!).ToDictionary(v => v["name"]!.GetValue<string>());

    /// <summary>The locals of a frame, by name.</summary>
    public Dictionary<string, JsonObject> Locals(int frameId)
    {
        var scopes = (JsonArray)Request("scopes", new JsonObject { ["frameId"] = frameId })["scopes"]!;
        var locals = scopes.First(s => s!["name"]!.GetValue<string>() == "Locals")!;
        return Variables(locals["variablesReference"]!.GetValue<int>());
    }

    public void Dispose()
    {
        _tcp.Dispose();
        if (_process == null) return;
        if (!_process.WaitForExit(10_000)) _process.Kill(true);
        _process.Dispose();
    }
}
