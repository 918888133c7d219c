using System.Globalization;

namespace Skeinwork.Client;

/// <summary>The client's command line.</summary>
public sealed record ClientOptions
{
    public const string Usage =
        "usage: Skeinwork.Client [--content-dir DIR] [--data-dir DIR] [--width N] [--height N] [--fullscreen] [--frames N] [--screenshot FILE] [--gallery] [--launch-data TEXT | skeinwork:ADDRESS] [--lua-check]";

    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "Content");

    public string DataDir { get; init; } = DefaultDataDir();

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Where to write a capture of the last frame (PNG, or JPEG for .jpg); null for none.</summary>
    public string? Screenshot { get; init; }

    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Show the widget gallery instead of booting.</summary>
    public bool Gallery { get; init; }

    /// <summary>What the scripts get as launch data: "--launch-data TEXT" or a skeinwork: address; null for none.</summary>
    public string? LaunchData { get; init; }

    /// <summary>Open the window and the Lua manager's script state, report whether scripts compile, and quit.</summary>
    public bool LuaCheck { get; init; }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "skeinwork-client");
    }

    /// <summary>Reads the arguments; an <see cref="ArgumentException"/> says what is wrong.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ClientOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            int Number(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not \"{v}\"");
                return n;
            }
            o = a switch
            {
                "--content-dir" => o with { ContentDir = Value() },
                "--data-dir" => o with { DataDir = Value() },
                "--width" => o with { Width = Number(64) },
                "--height" => o with { Height = Number(64) },
                "--fullscreen" => o with { Fullscreen = true },
                "--frames" => o with { Frames = Number(1) },
                "--screenshot" => o with { Screenshot = Value() },
                "--gallery" => o with { Gallery = true },
                "--launch-data" => o with { LaunchData = Value() },
                "--lua-check" => o with { LuaCheck = true },
                _ when Bridges.LaunchData.IsAddress(a) => o with { LaunchData = a },
                _ => throw new ArgumentException($"unknown option \"{a}\""),
            };
        }
        return o;
    }
}
