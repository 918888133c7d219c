using System.Buffers.Binary;
using System.Diagnostics;

namespace Skeinwork.EndToEnd;

/// <summary>
/// A virtual X display of our own (so no other window test's window lies over ours), real pointer input through
/// xdotool's XTest events and captures of the screen through xwd.
/// </summary>
public sealed class XScreen : IDisposable
{
    public const int Width = 1280, Height = 720;

    private readonly Process _server;

    private XScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Missing()
    {
        foreach (var tool in new[] { "Xvfb", "xdotool", "xwd" })
            if (!OnPath(tool)) return tool + " is not installed";
        return null;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Starts Xvfb on a free display number, which it reports itself, with a screen of the given size.</summary>
    public static XScreen Start(int width = Width, int height = Height)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int n))
        {
            p.Kill();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        return new XScreen(p, ":" + n);
    }

    /// <summary>A press and a release a fifth of a second apart at a screen point (origin top-left), as a player taps.</summary>
    public void Tap(int x, int y)
    {
        Tool("xdotool", "mousemove", x.ToString(), y.ToString());
        Thread.Sleep(250);
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(200);
        Tool("xdotool", "mouseup", "1");
    }

    /// <summary>A key pressed and released (an X key name: "Escape", "Return"), as a player types it.</summary>
    public void Key(string name) => Tool("xdotool", "key", name);

    /// <summary>The screen as RGB rows from the top, read from xwd's dump.</summary>
    public Capture Shot()
    {
        var psi = Psi("xwd", "-root", "-silent");
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        return Capture.FromXwd(ms.ToArray());
    }

    private void Tool(string tool, params string[] args)
    {
        using var p = Process.Start(Psi(tool, args))!;
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000) || p.ExitCode != 0) throw new InvalidOperationException(tool + " " + string.Join(' ', args) + " failed");
    }

    private ProcessStartInfo Psi(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        return psi;
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }

    /// <summary>A screen capture.</summary>
    public sealed class Capture(int width, int height, byte[] rgb)
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public (byte R, byte G, byte B) At(int x, int y)
        {
            int i = (y * Width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }

        /// <summary>True when the pixel is within <paramref name="tolerance"/> of the colour in every channel.</summary>
        public bool Near(int x, int y, (int R, int G, int B) c, int tolerance = 12)
        {
            var p = At(x, y);
            return Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;
        }

        /// <summary>Writes the capture as a PNG, for a person to look at what a test saw.</summary>
        public void SavePng(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using var f = File.Create(path);
            new StbImageWriteSharp.ImageWriter().WritePng(rgb, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, f);
        }

        /// <summary>Reads a 24- or 32-bit TrueColor dump in Z format.</summary>
        public static Capture FromXwd(byte[] d)
        {
            uint H(int i) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4));
            int headerSize = (int)H(0), w = (int)H(4), h = (int)H(5), byteOrder = (int)H(7), bpp = (int)H(11), bpl = (int)H(12), colours = (int)H(19);
            if (bpp != 32) throw new InvalidDataException("expected 32 bits per pixel, got " + bpp);
            int start = headerSize + colours * 12;
            var rgb = new byte[w * h * 3];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int s = start + y * bpl + x * 4, o = (y * w + x) * 3;
                    if (byteOrder == 0) (rgb[o], rgb[o + 1], rgb[o + 2]) = (d[s + 2], d[s + 1], d[s]);
                    else (rgb[o], rgb[o + 1], rgb[o + 2]) = (d[s + 1], d[s + 2], d[s + 3]);
                }
            return new Capture(w, h, rgb);
        }
    }
}
