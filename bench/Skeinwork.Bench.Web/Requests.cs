using System.Diagnostics;
using Skeinwork.Bench.Shared;

namespace Skeinwork.Bench.Web;

/// <summary>What a chain of requests from Lua gets when the world steps at a window's pace.</summary>
public sealed record ChainResult(double Ms, double RequestsPerSecond, string Frames);

public static class Requests
{
    /// <summary>
    /// n requests through the scripts' HTTP client, each sent from the previous one's answer, the world stepped as a
    /// window steps it (60 frames a second, Step(1/60) each). With <paramref name="warm"/> one request goes first so
    /// the connection is open, as curl's is after its first.
    /// </summary>
    public static ChainResult Ours(BenchRig rig, int n, bool warm)
    {
        var url = rig.BaseUrl + "/api/game/list";
        rig.Lua.LuaState!.DoString($$"""
            local http = Singleton_HttpClient.Instance
            local url, token, left = '{{url}}', '{{rig.Token}}', {{n}}
            done, bad = false, 0
            local function next(text)
                if string.sub(text, 1, 11) ~= '{"code":200' then bad = bad + 1 end
                left = left - 1
                if left == 0 then done = true return end
                http:StartWebGetRequestWithToken(url, token, nil, next)
            end
            function startChain() http:StartWebGetRequestWithToken(url, token, nil, next) end
            """, "=bench");
        var pacer = new FramePacer();
        if (warm) Warm(rig, url, pacer);
        pacer.Reset();
        rig.Lua.LuaState.DoString("startChain()", "=bench");
        while (!(bool)rig.Lua.LuaState.DoString("return done", "=bench")[0]!) pacer.Frame(() => rig.World.Step(FramePacer.FrameSeconds));
        var ms = pacer.ElapsedSeconds * 1000;
        var bad = Convert.ToInt32(rig.Lua.LuaState.DoString("return bad", "=bench")[0]);
        if (bad != 0) throw new InvalidOperationException(bad + " answers were not the game list");
        return new ChainResult(ms, n / (ms / 1000), pacer.Summary());
    }

    /// <summary>curl fetching the same n addresses over one kept-alive connection, wall time including its start.</summary>
    public static double Curl(BenchRig rig, int n)
    {
        var url = rig.BaseUrl + "/api/game/list";
        var config = Path.Combine(Path.GetTempPath(), "skein-curl-" + Guid.NewGuid().ToString("N")[..8] + ".cfg");
        File.WriteAllLines(config, Enumerable.Repeat($"url = \"{url}\"\noutput = \"/dev/null\"", n));
        try
        {
            var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-s", "-S", "--fail-with-body", "--max-time", "120", "-H", "Token: " + rig.Token, "-K", config }) psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var ms = sw.Elapsed.TotalMilliseconds;
            if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + err);
            return ms;
        }
        finally
        {
            File.Delete(config);
        }
    }

    private static void Warm(BenchRig rig, string url, FramePacer pacer)
    {
        rig.Lua.LuaState!.DoString($"warm = false; Singleton_HttpClient.Instance:StartWebGetRequestWithToken('{url}', '{rig.Token}', nil, function() warm = true end)", "=bench");
        while (!(bool)rig.Lua.LuaState.DoString("return warm", "=bench")[0]!) pacer.Frame(() => rig.World.Step(FramePacer.FrameSeconds));
    }
}
