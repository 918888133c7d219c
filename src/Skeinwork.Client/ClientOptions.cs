using Skeinwork.Engine.Platform;

namespace Skeinwork.Client;

/// <summary>The client's command line.</summary>
public sealed record ClientOptions
{
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "Content");

    public string DataDir { get; init; } = DefaultDataDir();

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>
    /// The smallest window the player can make; null takes the build settings' "WindowMinWidth" and
    /// "WindowMinHeight", else 640x480 (the 4:3 shape the hall's layout still fits).
    /// </summary>
    public int? MinWidth { get; init; }

    public int? MinHeight { get; init; }

    public const string MinWidthSetting = "WindowMinWidth";
    public const string MinHeightSetting = "WindowMinHeight";

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Where to write a capture of the last frame (PNG, or JPEG for .jpg); null for none.</summary>
    public string? Screenshot { get; init; }

    public int TargetFrameRate { get; init; } = 60;

    /// <summary>A content source whose hall scripts are read directly and reloaded when saved; null for none.</summary>
    public string? DevelopmentSource { get; init; }

    /// <summary>Show the widget gallery instead of booting.</summary>
    public bool Gallery { get; init; }

    /// <summary>What the scripts get as launch data: "--launch-data TEXT" or a skeinwork: address; null for none.</summary>
    public string? LaunchData { get; init; }

    /// <summary>The loopback port an editor's debugger connects to (the Debug Adapter Protocol); null for none.</summary>
    public int? DebugPort { get; init; }

    /// <summary>The build setting that lets <c>--debug</c> listen; a player's build leaves it out.</summary>
    public const string AllowDebuggerSetting = "AllowScriptDebugger";

    /// <summary>Open the window and the Lua manager's script state, report whether scripts compile, and quit.</summary>
    public bool LuaCheck { get; init; }

    /// <summary>Sample the scripts for this many seconds of running and write a profile report; 0 for none.</summary>
    public double ProfileSeconds { get; init; }

    /// <summary>The profile report's folder; null for a new one under the data folder's Profiles.</summary>
    public string? ProfileOut { get; init; }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "skeinwork-client");
    }

    /// <summary>The options with their help, applied to <paramref name="apply"/>'s record.</summary>
    public static CommandLine Parser(Func<ClientOptions> current, Action<ClientOptions> set) =>
        new CommandLine("Skeinwork.Client", "The desktop client: boots against the update server in Config/config.xml and runs the hall in a window.")
            .Value("--content-dir", "DIR", "the read-only content folder (default: Content beside the program)", v => set(current() with { ContentDir = v }))
            .Value("--data-dir", "DIR", "the writable data folder (default: $XDG_DATA_HOME/skeinwork-client)", v => set(current() with { DataDir = v }))
            .Number("--width", "N", "window width in pixels (default 1280)", 64, n => set(current() with { Width = n }))
            .Number("--height", "N", "window height in pixels (default 720)", 64, n => set(current() with { Height = n }))
            .Number("--min-width", "N", "the smallest window width the player can make (default: the setting WindowMinWidth, else 640)", 64, n => set(current() with { MinWidth = n }))
            .Number("--min-height", "N", "the smallest window height (default: the setting WindowMinHeight, else 480)", 64, n => set(current() with { MinHeight = n }))
            .Flag("--fullscreen", "start in full screen", () => set(current() with { Fullscreen = true }))
            .Number("--frames", "N", "quit after N frames", 1, n => set(current() with { Frames = n }))
            .Value("--screenshot", "FILE", "capture the last frame to FILE (PNG, or JPEG for .jpg)", v => set(current() with { Screenshot = v }))
            .Value("--dev", "SOURCE", "read the hall's scripts from the content source SOURCE and reload them when one is saved", v => set(current() with { DevelopmentSource = v }))
            .Number("--debug", "PORT", "listen for an editor's script debugger on 127.0.0.1:PORT, 0 for a free port (when the build settings allow it)", 0, n =>
            {
                if (n > 65535) throw new ArgumentException("--debug needs a port number up to 65535");
                set(current() with { DebugPort = n });
            })
            .Flag("--gallery", "show a screen of every widget instead of booting", () => set(current() with { Gallery = true }))
            .Flag("--lua-check", "print whether the script state compiles a hot loop to machine code, and exit (5 when it does not)", () => set(current() with { LuaCheck = true }))
            .Value("--profile", "SECONDS", "sample the scripts with LuaJIT's profiler for this many seconds of running, then write a report and flame graph and print where", v =>
            {
                if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s) || s <= 0 || double.IsInfinity(s))
                    throw new ArgumentException($"--profile needs a number of seconds above 0, not \"{v}\"");
                set(current() with { ProfileSeconds = s });
            })
            .Value("--profile-out", "DIR", "the folder the profile report goes to (default: a new profile-TIME folder under the data folder's Profiles)", v => set(current() with { ProfileOut = v }))
            .Value("--launch-data", "TEXT", "the launch data the scripts read, as a link that opened the client would give", v => set(current() with { LaunchData = v }))
            .Positional("skeinwork:ADDRESS", "a link that opens the client (its launch data)", false, v =>
            {
                if (!Bridges.LaunchData.IsAddress(v)) throw new ArgumentException($"unexpected argument \"{v}\"");
                set(current() with { LaunchData = v });
            });

    /// <summary>Usage and options, as --help prints them.</summary>
    public static string Help => Parser(() => new ClientOptions(), _ => { }).Help;

    /// <summary>Reads the arguments (null when help was asked for); an <see cref="ArgumentException"/> says what is wrong.</summary>
    public static ClientOptions? Parse(IReadOnlyList<string> args)
    {
        var o = new ClientOptions();
        return Parser(() => o, v => o = v).Parse(args) ? o : null;
    }
}
