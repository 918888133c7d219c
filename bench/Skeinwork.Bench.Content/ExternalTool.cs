using System.Diagnostics;

namespace Skeinwork.Bench.Content;

/// <summary>Runs an outside program to completion and fails loudly when it fails.</summary>
public static class ExternalTool
{
    public static void Run(string program, string workingFolder, params string[] args)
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
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = stdout.Result;
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " exited with " + p.ExitCode + ": " + stderr);
    }
}
