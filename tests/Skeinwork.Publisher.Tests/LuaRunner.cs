using System.Diagnostics;

namespace Skeinwork.Publisher.Tests;

/// <summary>Runs a chunk with the luajit command line and returns what it printed.</summary>
public static class LuaRunner
{
    /// <param name="then">Lua run after the chunk, with the chunk's results as "...".</param>
    public static string Run(byte[] chunk, string? then = null)
    {
        var file = Path.Combine(Path.GetTempPath(), "skein-chunk-" + Guid.NewGuid().ToString("N")[..10]);
        File.WriteAllBytes(file, chunk);
        var driver = file + ".driver.lua";
        if (then != null) File.WriteAllText(driver, "local function after(...)\n" + then + "\nend\nafter(dofile([[" + file + "]]))\n");
        try
        {
            var psi = new ProcessStartInfo("luajit") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(then != null ? driver : file);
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
            File.Delete(driver);
        }
    }
}
