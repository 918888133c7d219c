using Skeinwork.Engine.Platform;

namespace Skeinwork.Publisher;

/// <summary>Command line: Skeinwork.Publisher SOURCE OUTPUT [--settings FILE] [--encrypt] [--debug-info] [--luajit PATH].</summary>
public static class Program
{
    public const string SettingsEnvironment = "SKEINWORK_SETTINGS_FILE";

    public static int Main(string[] args)
    {
        PublishOptions options;
        try
        {
            var parsed = Parse(args);
            if (parsed == null)
            {
                Console.Write(Parser(new Holder()).Help);
                return 0;
            }
            options = parsed;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(Parser(new Holder()).Help);
            return 2;
        }
        try
        {
            new ContentPublisher(options, Console.Out).Publish();
            return 0;
        }
        catch (PublishException e)
        {
            Console.Error.WriteLine("publish failed; the output was not changed:");
            foreach (var p in e.Problems) Console.Error.WriteLine("  " + p);
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("publish failed: " + e.Message);
            return 1;
        }
    }

    private sealed class Holder
    {
        public string? Source, Output, Settings = Environment.GetEnvironmentVariable(SettingsEnvironment);
        public bool Encrypt, Debug;
        public string Luajit = "luajit", Platform = "Android";
    }

    private static CommandLine Parser(Holder h) =>
        new CommandLine("Skeinwork.Publisher", "Builds an update-server folder from a content source: bundles, scripts, checksum lists and zips.")
            .Positional("SOURCE", "content source folder (hall/, games/N/, optional content.json)", true, v => h.Source = v)
            .Positional("OUTPUT", "the update-server folder to create or bring up to date", true, v => h.Output = v)
            .Value("--settings", "FILE", "build settings file holding \"wavCode\" (default: $" + SettingsEnvironment + ")", v => h.Settings = v)
            .Flag("--encrypt", "encrypt scripts to .luac", () => h.Encrypt = true)
            .Flag("--debug-info", "keep line information in compiled scripts (development publishes)", () => h.Debug = true)
            .Value("--luajit", "PATH", "the compiler to run (default: luajit)", v => h.Luajit = v)
            .Value("--platform", "NAME", "the platform folder (default: Android)", v => h.Platform = v);

    /// <summary>The options of a command line; null when it asks for help.</summary>
    internal static PublishOptions? Parse(string[] args)
    {
        var h = new Holder();
        if (!Parser(h).Parse(args)) return null;
        if (h.Platform.Length == 0 || h.Platform.IndexOfAny(['/', '\\']) >= 0 || h.Platform is "." or "..") throw new ArgumentException("--platform takes a plain folder name");
        return new PublishOptions
        {
            Source = h.Source!,
            Output = h.Output!,
            SettingsPath = string.IsNullOrEmpty(h.Settings) ? null : h.Settings,
            Encrypt = h.Encrypt,
            KeepDebugInfo = h.Debug,
            Luajit = h.Luajit,
            Platform = h.Platform,
        };
    }
}
