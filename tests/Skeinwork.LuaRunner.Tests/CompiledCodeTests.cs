using System.Diagnostics;

namespace Skeinwork.LuaRunner.Tests;

/// <summary>LuaJIT's compiler works in every fresh runner process, not just in most of them.</summary>
public sealed class CompiledCodeTests
{
    private const string Probe = """
        local util = require "jit.util"
        local x = 0
        for i = 1, 20000 do x = x + i % 7 end
        local n = 0
        for t = 1, 1000 do if util.traceinfo(t) then n = n + 1 end end
        print(n > 0 and "compiled" or "interpreted", n)
        """;

    [Fact]
    public void A_hundred_fresh_runner_processes_all_compile_a_hot_loop()
    {
        var dir = Directory.CreateTempSubdirectory("skein-jit-").FullName;
        try
        {
            var file = Path.Combine(dir, "probe.lua");
            File.WriteAllText(file, Probe);
            var dll = Path.Combine(AppContext.BaseDirectory, "skeinwork-lua.dll");
            var results = new string[100];
            Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) }, i =>
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add(dll);
                psi.ArgumentList.Add("--data-dir");
                psi.ArgumentList.Add(Path.Combine(dir, "data" + i));
                psi.ArgumentList.Add(file);
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(60_000)) p.Kill(true);
                results[i] = output.Trim() + (err.Result.Contains("LuaJIT cannot compile", StringComparison.Ordinal) ? " (warned)" : "");
            });
            var bad = results.Where(r => !r.StartsWith("compiled", StringComparison.Ordinal)).ToList();
            Assert.True(bad.Count == 0, $"{bad.Count} of {results.Length} starts did not compile: {string.Join("; ", bad.Distinct())}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
