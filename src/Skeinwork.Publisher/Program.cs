using Skeinwork.Engine.Platform;

namespace Skeinwork.Publisher;

/// <summary>Command line: Skeinwork.Publisher SOURCE OUTPUT [--settings FILE] [--encrypt] [--debug-info] [--luajit PATH] [--platform NAME] [--lua32] [--signing-key FILE] [--expires-days N].</summary>
public static class Program
{
    public const string SettingsEnvironment = "SKEINWORK_SETTINGS_FILE";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--new-signing-key") return NewSigningKey(args[1]);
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

    private static int NewSigningKey(string path)
    {
        if (File.Exists(path))
        {
            Console.Error.WriteLine(path + " exists; a signing key is never overwritten");
            return 1;
        }
        var (priv, pub) = Skeinwork.Startup.ContentSignature.NewKeyPair();
        File.WriteAllText(path, "{\n  \"" + ContentPublisher.SigningKeySetting + "\": \"" + priv + "\"\n}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Console.WriteLine(pub);
        return 0;
    }

    private static TimeSpan ExpiresDays(string? text)
    {
        if (text == null) return TimeSpan.FromDays(30);
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var days) || days <= 0 || days > 3650)
            throw new ArgumentException("--expires-days takes a number of days above 0 and at most 3650");
        return TimeSpan.FromDays(days);
    }

    private sealed class Holder
    {
        public string? Source, Output, Settings = Environment.GetEnvironmentVariable(SettingsEnvironment), SigningKey, ExpiresDays;
        public bool Encrypt, Debug, Lua32;
        public string Luajit = "luajit", Platform = "Android";
    }

    private static CommandLine Parser(Holder h) =>
        new CommandLine("Skeinwork.Publisher", "Builds an update-server folder from a content source: bundles, scripts, checksum lists and zips.")
            {
                Notes = "usage: Skeinwork.Publisher --new-signing-key FILE\n  writes a new signing key to FILE and prints its public key, the client's \"ContentPublicKey\"",
            }
            .Positional("SOURCE", "content source folder (hall/, games/N/, optional content.json)", true, v => h.Source = v)
            .Positional("OUTPUT", "the update-server folder to create or bring up to date", true, v => h.Output = v)
            .Value("--settings", "FILE", "build settings file holding \"wavCode\" (default: $" + SettingsEnvironment + ")", v => h.Settings = v)
            .Flag("--encrypt", "encrypt scripts to .luac", () => h.Encrypt = true)
            .Flag("--debug-info", "keep line information in compiled scripts (development publishes)", () => h.Debug = true)
            .Value("--luajit", "PATH", "the compiler to run (default: luajit)", v => h.Luajit = v)
            .Value("--platform", "NAME", "the platform folder (default: Android)", v => h.Platform = v)
            .Flag("--lua32", "also publish lua/lua32 (the scripts as source) for 32-bit clients", () => h.Lua32 = true)
            .Value("--signing-key", "FILE", "sign the lists and the manifest with the Ed25519 key \"ContentSigningKey\" of FILE", v => h.SigningKey = v)
            .Value("--expires-days", "N", "days the lists' signatures stay good; clients refuse an expired list (default: 30)", v => h.ExpiresDays = v);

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
            SigningKeyPath = h.SigningKey,
            SignatureLifetime = ExpiresDays(h.ExpiresDays),
            Include32BitSet = h.Lua32,
        };
    }
}
