using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skeinwork.Operator;

namespace Skeinwork.LuaRunner.Tests;

/// <summary>A crash report of a process that dies before it can send it, sent by the next process that starts.</summary>
public sealed class CrashReportProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skein-crash-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _output = new();

    public CrashReportProcessTests() => Directory.CreateDirectory(Path.Combine(_dir, "published"));

    public void Dispose() => Directory.Delete(_dir, true);

    private Process Start(string script, string pushUrl)
    {
        var content = Path.Combine(_dir, "content-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(Path.Combine(content, "Config"));
        File.WriteAllText(Path.Combine(content, "Config", "settings.json"), "{\"PushURL\": \"" + pushUrl + "\"}");
        var file = Path.Combine(content, "main.lua");
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "skeinwork-lua.dll"), "--data-dir", Path.Combine(_dir, "data"), "--content-dir", content, "--timeout", "30", "--wait", file })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) _output.Enqueue(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) _output.Enqueue(e.Data); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    [Fact]
    public void A_script_error_is_on_the_disk_when_the_process_dies_and_reaches_the_collector_from_the_next_start()
    {
        using (var first = Start("""
            local fm = Singleton_FirebaseManager.Instance
            fm:SetUserId("u7")
            fm:LogMessage("before the crash")
            StartCoroutine(function()
                while not fm.IsReady do WaitForSeconds(0.02) end
                StartCoroutine(function() error("the hall table is gone") end)
            end)
            UpdateBeat:Add(function() end)
            """, "http://127.0.0.1:" + ClosedPort()))
        {
            // The process is killed as soon as its report is on the disk: it never gets to send it.
            var folder = Path.Combine(_dir, "data", "crash-reports");
            var until = DateTime.UtcNow.AddSeconds(30);
            while ((!Directory.Exists(folder) || Directory.GetFiles(folder, "*.json").Length == 0) && DateTime.UtcNow < until && !first.HasExited) Thread.Sleep(10);
            Assert.False(first.HasExited, "the first process ended by itself:\n" + string.Join("\n", _output));
            first.Kill(true);
            first.WaitForExit();
        }
        var pending = Directory.GetFiles(Path.Combine(_dir, "data", "crash-reports"), "*.json");
        Assert.Contains("the hall table is gone", File.ReadAllText(Assert.Single(pending)));

        using var op = new OperatorServer(new OperatorSettings { Root = Path.Combine(_dir, "published") });
        op.Start();
        using var second = Start("local fm = Singleton_FirebaseManager.Instance\nUpdateBeat:Add(function() end)", op.BaseUrl);
        try
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (op.Services.Collectors.CrashReports.Count == 0 && DateTime.UtcNow < until) Thread.Sleep(50);
            var report = Assert.Single(op.Services.Collectors.CrashReports);
            Assert.StartsWith("script error: ", (string?)report["message"]);
            Assert.Contains("the hall table is gone", (string?)report["message"]);
            Assert.Equal("u7", (string?)report["userId"]);
            Assert.Equal("before the crash", (string?)report["breadcrumbs"]![0]);
            until = DateTime.UtcNow.AddSeconds(10);
            while (Directory.GetFiles(Path.Combine(_dir, "data", "crash-reports"), "*.json").Length > 0 && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "data", "crash-reports"), "*.json"));
        }
        finally
        {
            if (!second.HasExited) second.Kill(true);
            second.WaitForExit();
        }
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
