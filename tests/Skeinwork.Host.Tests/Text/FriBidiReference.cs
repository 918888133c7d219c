using System.Diagnostics;
using System.Text;

namespace Skeinwork.Host.Tests.Text;

/// <summary>
/// FriBidi's command line as an independent shaper: shaped, visual-order output, one line per input line,
/// right-to-left paragraphs, no wrapping or padding.
/// </summary>
internal static class FriBidiReference
{
    private const char LamAlefFiller = '\uFEFF';

    public static IReadOnlyList<string> Convert(IReadOnlyList<string> lines)
    {
        var start = new ProcessStartInfo("fribidi")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--nobreak", "--nopad", "--rtl", "--charset", "UTF-8" }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start fribidi");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        foreach (var line in lines) process.StandardInput.Write(line + "\n");
        process.StandardInput.Close();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"fribidi failed ({process.ExitCode}): {error.Result}");
        var result = output.Result.Split('\n').ToList();
        if (result.Count > 0 && result[^1].Length == 0) result.RemoveAt(result.Count - 1);
        return result.Select(l => l.Replace(LamAlefFiller.ToString(), "")).ToList();
    }
}
