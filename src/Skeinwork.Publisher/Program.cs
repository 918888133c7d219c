namespace Skeinwork.Publisher;

/// <summary>Command line: Skeinwork.Publisher SOURCE OUTPUT [--settings FILE] [--encrypt] [--debug-info] [--luajit PATH] [--platform NAME] [--lua32] [--signing-key FILE].</summary>
public static class Program
{
    public const string SettingsEnvironment = "SKEINWORK_SETTINGS_FILE";

    private const string Usage =
        "usage: Skeinwork.Publisher SOURCE OUTPUT [--settings FILE] [--encrypt] [--debug-info] [--luajit PATH] [--platform NAME] [--lua32] [--signing-key FILE]\n" +
        "  SOURCE      content source folder (hall/, games/N/, optional content.json)\n" +
        "  OUTPUT      the update-server folder to create or bring up to date\n" +
        "  --settings  build settings file holding \"wavCode\" (default: $" + SettingsEnvironment + ")\n" +
        "  --encrypt   encrypt scripts to .luac\n" +
        "  --debug-info  keep line information in compiled scripts\n" +
        "  --luajit    the compiler to run (default: luajit)\n" +
        "  --platform  the platform folder (default: Android)\n" +
        "  --lua32     also publish lua/lua32 (the scripts as source) for 32-bit clients\n" +
        "  --signing-key FILE  sign the lists and the manifest with the Ed25519 key \"ContentSigningKey\" of FILE\n" +
        "usage: Skeinwork.Publisher --new-signing-key FILE\n" +
        "  writes a new signing key to FILE and prints its public key, the client's \"ContentPublicKey\"";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--new-signing-key") return NewSigningKey(args[1]);
        PublishOptions options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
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

    internal static PublishOptions Parse(string[] args)
    {
        var positional = new List<string>();
        string? settings = Environment.GetEnvironmentVariable(SettingsEnvironment);
        bool encrypt = false, debug = false, lua32 = false;
        string luajit = "luajit", platform = "Android";
        string? signingKey = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--settings": settings = Value(); break;
                case "--encrypt": encrypt = true; break;
                case "--debug-info": debug = true; break;
                case "--luajit": luajit = Value(); break;
                case "--platform": platform = Value(); break;
                case "--signing-key": signingKey = Value(); break;
                case "--lua32": lua32 = true; break;
                case "-h" or "--help": throw new ArgumentException("");
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("unknown option " + args[i]);
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2) throw new ArgumentException("give the content source folder and the output folder");
        if (platform.Length == 0 || platform.IndexOfAny(['/', '\\']) >= 0 || platform is "." or "..") throw new ArgumentException("--platform takes a plain folder name");
        return new PublishOptions
        {
            Source = positional[0],
            Output = positional[1],
            SettingsPath = string.IsNullOrEmpty(settings) ? null : settings,
            Encrypt = encrypt,
            KeepDebugInfo = debug,
            Luajit = luajit,
            Platform = platform,
            SigningKeyPath = signingKey,
            Include32BitSet = lua32,
        };
    }
}
