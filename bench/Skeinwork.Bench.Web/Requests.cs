using System.Diagnostics;

namespace Skeinwork.Bench.Web;

public static class Requests
{
    /// <summary>Wall time of n requests each way; ours is a chain, each sent from the previous one's answer.</summary>
    public static (TimeSpan Ours, TimeSpan Curl) Compare(BenchRig rig, int n) => (Ours(rig, n), Curl(rig, n));

    /// <summary>curl's time for one request: mostly its own start, to set beside the whole run's.</summary>
    public static TimeSpan CurlStart(BenchRig rig) => Curl(rig, 1);

    private static TimeSpan Ours(BenchRig rig, int n)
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
        // One request first, so both sides start with a connection open.
        Warm(rig, url);
        var sw = Stopwatch.StartNew();
        rig.Lua.LuaState.DoString("startChain()", "=bench");
        while (!(bool)rig.Lua.LuaState.DoString("return done", "=bench")[0]!) rig.World.Step(0.001);
        var ours = sw.Elapsed;
        var bad = Convert.ToInt32(rig.Lua.LuaState.DoString("return bad", "=bench")[0]);
        if (bad != 0) throw new InvalidOperationException(bad + " answers were not the game list");
        return ours;
    }

    private static TimeSpan Curl(BenchRig rig, int n)
    {
        var url = rig.BaseUrl + "/api/game/list";
        var sw = new Stopwatch();

        var config = Path.Combine(Path.GetTempPath(), "skein-curl-" + Guid.NewGuid().ToString("N")[..8] + ".cfg");
        File.WriteAllLines(config, Enumerable.Repeat($"url = \"{url}\"\noutput = \"/dev/null\"", n));
        try
        {
            var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-s", "-S", "--fail-with-body", "-H", "Token: " + rig.Token, "-K", config }) psi.ArgumentList.Add(a);
            sw.Restart();
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var curl = sw.Elapsed;
            if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + err);
            return curl;
        }
        finally
        {
            File.Delete(config);
        }
    }

    private static void Warm(BenchRig rig, string url)
    {
        rig.Lua.LuaState!.DoString($"warm = false; Singleton_HttpClient.Instance:StartWebGetRequestWithToken('{url}', '{rig.Token}', nil, function() warm = true end)", "=bench");
        while (!(bool)rig.Lua.LuaState.DoString("return warm", "=bench")[0]!) rig.World.Step(0.001);
    }
}
