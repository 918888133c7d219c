using System.Diagnostics;

namespace Skeinwork.Publisher.Tests;

/// <summary>Runs a chunk with the luajit command line and returns what it printed.</summary>
public static class LuaRunner
{
    public static string Run(byte[] chunk)
    {
        var file = Path.Combine(Path.GetTempPath(), "skein-chunk-" + Guid.NewGuid().ToString("N")[..10]);
        File.WriteAllBytes(file, chunk);
        try
        {
            var psi = new ProcessStartInfo("luajit") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(file);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "luajit failed: " + err.Result);
            return output;
        }
        finally
        {
            File.Delete(file);
        }
    }
}
