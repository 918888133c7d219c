using System.Diagnostics;

namespace Skeinwork.Bench.Content;

/// <summary>Runs an outside program to completion and fails loudly when it fails.</summary>
public static class ExternalTool
{
    public static void Run(string program, string workingFolder, params string[] args) => Output(program, workingFolder, args);

    /// <summary>Runs the program to completion (at most five minutes) and returns what it printed, trimmed.</summary>
    public static string Output(string program, string workingFolder, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingFolder,
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + program);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(true);
            throw new TimeoutException(program + " did not finish in five minutes");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " exited with " + p.ExitCode + ": " + stderr.Result);
        return stdout.Result.Trim();
    }
}
