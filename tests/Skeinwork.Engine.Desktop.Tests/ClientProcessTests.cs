using System.Diagnostics;
using Skeinwork.Engine.Desktop;

namespace Skeinwork.Engine.Desktop.Tests;

/// <summary>The client program run as a separate process, as the front script runs it.</summary>
public class ClientProcessTests
{
    private static (int Exit, string Out, string Err) Run(IEnumerable<string> args, bool withDisplay)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Skeinwork.Client.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the client did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Without_a_display_the_client_says_so_and_exits_instead_of_crashing()
    {
        var (exit, _, err) = Run(new[] { "--frames", "1" }, withDisplay: false);
        Assert.Equal(3, exit);
        Assert.Contains("no display", err);
    }

    [Fact]
    public void A_bad_option_is_reported_with_the_usage()
    {
        var (exit, _, err) = Run(new[] { "--width", "wide" }, withDisplay: false);
        Assert.Equal(2, exit);
        Assert.Contains("--width needs a whole number", err);
        Assert.Contains("usage:", err);
    }

    [DisplayFact]
    public void The_client_runs_its_frames_and_captures_the_last_one()
    {
        var dir = Directory.CreateTempSubdirectory("skeinwork-client-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shots", "last.png");
            var (exit, _, err) = Run(new[] { "--gallery", "--width", "800", "--height", "600", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }, withDisplay: true);
            Assert.True(exit == 0, err);
            var image = new RaylibImageCodec().Decode(File.ReadAllBytes(shot));
            Assert.Equal((800, 600), (image.Width, image.Height));
            Assert.True(Directory.Exists(Path.Combine(dir, "data")));
            // The gallery's OK button is green: some pixel of the capture is.
            bool green = false;
            for (int i = 0; i < image.Rgba.Length && !green; i += 4)
                green = image.Rgba[i] < 80 && image.Rgba[i + 1] > 130 && image.Rgba[i + 2] < 100;
            Assert.True(green);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [DisplayFact]
    public void Launch_data_comes_from_the_option_or_from_a_skeinwork_address()
    {
        var dir = Directory.CreateTempSubdirectory("skeinwork-launch-").FullName;
        try
        {
            foreach (var (args, length) in new[] { (new[] { "--launch-data", "invite 42" }, 9), (new[] { "skeinwork://join?room=7" }, 23) })
            {
                var (exit, output, err) = Run([.. args, "--gallery", "--frames", "1", "--data-dir", Path.Combine(dir, "data")], withDisplay: true);
                Assert.True(exit == 0, err);
                Assert.Contains($"launch data: {length} characters", output);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        var (badExit, _, badErr) = Run(new[] { "--launch-data", "two\nlines" }, withDisplay: false);
        Assert.Equal(2, badExit);
        Assert.Contains("control characters", badErr);
    }

    [Fact]
    public void The_display_check_names_the_missing_variables()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.Contains("DISPLAY", DesktopWindow.DisplayProblem());
            Assert.Throws<DisplayUnavailableException>(() => DesktopWindow.Open(new WindowSettings()));
            Environment.SetEnvironmentVariable("DISPLAY", ":99");
            Assert.Null(DesktopWindow.DisplayProblem());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
