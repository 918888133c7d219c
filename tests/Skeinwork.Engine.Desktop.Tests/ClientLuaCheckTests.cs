using System.Diagnostics;

namespace Skeinwork.Engine.Desktop.Tests;

/// <summary>LuaJIT's compiler works in the Lua manager's state of every fresh client process, window open.</summary>
public class ClientLuaCheckTests
{
    [DisplayFact]
    public void A_hundred_fresh_clients_all_compile_scripts()
    {
        var dir = Directory.CreateTempSubdirectory("skeinwork-jit-").FullName;
        try
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Skeinwork.Client.dll");
            var results = new string[100];
            Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) }, i =>
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { dll, "--lua-check", "--width", "160", "--height", "120", "--data-dir", Path.Combine(dir, "data" + i) })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(120_000)) p.Kill(true);
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("compiled", StringComparison.Ordinal) || l.StartsWith("interpreted", StringComparison.Ordinal));
                results[i] = line ?? $"exit {p.ExitCode}: {err.Result.Split('\n').LastOrDefault(l => l.Length > 0)}";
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
