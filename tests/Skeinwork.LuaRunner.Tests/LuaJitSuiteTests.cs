/*
 * Runs LuaJIT's test suite once in plain luajit and once in the project's runner, and compares how
 * many tests passed. Suite finds the test folder, Run starts a program on it and reads the count
 * from its output, and the test allows a small difference between the two. It needs luajit and
 * dotnet on the path.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Skeinwork.LuaRunner.Tests;

/// <summary>The developer's runner keeps the full libraries: LuaJIT's own test suite passes in it as in plain luajit.</summary>
public sealed class LuaJitSuiteTests
{
    /// <summary>
    /// Climbs from the test binaries to the root of the drive, and takes a folder only if it holds
    /// test.lua.
    /// </summary>
    private static string Suite()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "LuaJitSuite");
            if (File.Exists(Path.Combine(candidate, "test.lua"))) return candidate;
        }
        throw new DirectoryNotFoundException("tests/LuaJitSuite not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs the suite's runner with the program and returns how many tests passed, and the output.</summary>
    private static (int Passed, string Output) Run(string program, params string[] first)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Suite() };
        // These must come before test.lua: for dotnet they are the runner's dll and its options,
        // for luajit there are none.
        foreach (var a in first) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Path.Combine(Suite(), "test.lua"));
        psi.ArgumentList.Add("--quiet");
        using var p = Process.Start(psi)!;
        // Read at the same time as standard output, since a full error pipe would otherwise block
        // the child while this side waits for its output.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000)) p.Kill(true);
        var all = output + err.Result;
        // The count may come from either stream. The exit code is not looked at, so failing tests
        // only lower the number.
        var m = Regex.Match(all, @"^(\d+) passed", RegexOptions.Multiline);
        Assert.True(m.Success, program + " gave no count:\n" + all);
        return (int.Parse(m.Groups[1].Value), all);
    }

    [Fact]
    public void The_suite_passes_in_the_runner_within_three_tests_of_plain_luajit()
    {
        var (plain, _) = Run("luajit");
        var (runner, output) = Run("dotnet", Path.Combine(AppContext.BaseDirectory, "skeinwork-lua.dll"), "--data-dir",
            Path.Combine(Path.GetTempPath(), "skein-suite-" + Guid.NewGuid().ToString("N")));
        // The difference counts in both directions: 400 against 397 passes, 400 against 396 does
        // not.
        Assert.True(Math.Abs(plain - runner) <= 3, $"luajit passed {plain}, skeinwork lua {runner}:\n{output}");
    }
}
