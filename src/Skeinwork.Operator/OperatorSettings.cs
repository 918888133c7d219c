using System.Globalization;
using System.Text.Json;
using Skeinwork.Engine.Platform;

namespace Skeinwork.Operator;

/// <summary>
/// What the operator serves and announces. Read from a JSON settings file (--settings) with the command line
/// on top; versions not given come from the publisher's manifest in the published folder.
/// </summary>
public sealed class OperatorSettings
{
    /// <summary>The published folder (the publisher's output).</summary>
    public string Root { get; set; } = "";

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Where uploaded logs are kept; by default a folder beside the published one.</summary>
    public string? LogFolder { get; set; }

    /// <summary>The hall's content version announced; null takes the manifest's.</summary>
    public int? HallVersion { get; set; }

    /// <summary>Sub-game content versions by resource number, over the manifest's.</summary>
    public Dictionary<int, int> GameVersions { get; set; } = new();

    public int ApkVersion { get; set; } = 1;

    public string ApkDownloadUrl { get; set; } = "";

    public bool AppUpdate { get; set; }

    /// <summary>Build settings holding the scrambler tables (the client's settings file); with a key, the game server runs.</summary>
    public string? GameSettings { get; set; }

    /// <summary>A JSON file holding "GameServerPrivateKey", the game server's RSA private key.</summary>
    public string? GameKey { get; set; }

    /// <summary>The game server's port; 0 picks a free one.</summary>
    public int GamePort { get; set; }

    /// <summary>The web server the remote configuration names; this server itself unless set (tests point it elsewhere).</summary>
    public string? WebServer { get; set; }

    /// <summary>Accounts of the demo web API (account → password); with none, any account name logs in as a guest.</summary>
    public Dictionary<string, string> Users { get; set; } = new(StringComparer.Ordinal);

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Largest log upload accepted, in bytes.</summary>
    public long MaxLogBytes { get; set; } = 32L << 20;

    /// <summary>The most all kept log uploads may take together, in bytes; past it uploads are refused.</summary>
    public long MaxUploadsBytes { get; set; } = 512L << 20;

    public FaultState Faults { get; set; } = new();

    /// <summary>The store's catalogue (JSON); with a store key, the store simulator runs.</summary>
    public string? StoreCatalogue { get; set; }

    /// <summary>A JSON file holding "StorePrivateKey", the key purchases are signed with.</summary>
    public string? StoreKey { get; set; }

    /// <summary>Where the store keeps its purchases; by default a folder beside the published one.</summary>
    public string? StoreFolder { get; set; }

    public string ResolvedLogFolder => LogFolder ?? Path.GetFullPath(Root).TrimEnd('/') + "-uploads";

    /// <summary>Settings from the command line (and the settings file it names).</summary>
    /// <exception cref="ArgumentException">A bad option or value; the message says which.</exception>
    public static OperatorSettings FromArgs(string[] args)
    {
        var s = new OperatorSettings();
        var settingsAt = Array.IndexOf(args, "--settings");
        if (settingsAt >= 0)
        {
            if (settingsAt + 1 >= args.Length) throw new ArgumentException("--settings needs a file");
            s = Load(args[settingsAt + 1]);
        }
        var faults = s.Faults;
        var failPaths = new List<string>(faults.FailPaths);
        var truncate = new List<string>(faults.TruncatePaths);
        var delayPaths = new List<string>(faults.DelayPaths);
        int failNth = faults.FailNth, failStatus = faults.FailStatus, delay = faults.DelayMs, answerCode = faults.AnswerCode;
        var notJson = faults.NotJson;
        var parser = new CommandLine("Skeinwork.Operator", "The local operator: update server, JSON endpoints, log service, web API and game server, on 127.0.0.1 only.")
            { Notes = "Fault switches can be changed at run time: GET/PUT/DELETE /admin/faults. SIGTERM or Ctrl+C stops it." }
            .Value("--root", "PUBLISHED", "the published folder to serve (the publisher's output)", v => s.Root = v)
            .Number("--port", "N", "port on 127.0.0.1; 0 (the default) picks a free one, printed at start", 0, n => s.Port = n)
            .Value("--settings", "FILE", "a JSON settings file; the options given here override it", _ => { })
            .Value("--logs", "DIR", "where uploaded logs are kept (default: beside the published folder)", v => s.LogFolder = v)
            .Number("--max-uploads-mb", "N", "the most all kept log uploads may take together, in MiB (default 512)", 1, n => s.MaxUploadsBytes = (long)n << 20)
            .Value("--game-settings", "FILE", "build settings holding the scrambler tables (runs the game server with --game-key)", v => s.GameSettings = v)
            .Value("--game-key", "FILE", "JSON file holding the game server's private key", v => s.GameKey = v)
            .Number("--game-port", "N", "the game server's port; 0 picks a free one", 0, n => s.GamePort = n)
            .Value("--store-catalogue", "FILE", "the store's products (runs the store with --store-key)", v => s.StoreCatalogue = v)
            .Value("--store-key", "FILE", "the key the store signs purchases with", v => s.StoreKey = v)
            .Value("--store-data", "DIR", "where the store keeps its purchases", v => s.StoreFolder = v)
            .Number("--hall-version", "N", "the hall's content version announced (default: the published one)", 0, n => s.HallVersion = n)
            .Value("--game-version", "RESID=N", "a sub-game's content version announced", v =>
            {
                var pair = v.Split('=', 2);
                if (pair.Length != 2 || !int.TryParse(pair[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0
                    || !int.TryParse(pair[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
                    throw new ArgumentException("--game-version takes RESID=VERSION");
                s.GameVersions[id] = version;
            }, repeats: true)
            .Number("--apk-version", "N", "the application version the version check answers", 0, n => s.ApkVersion = n)
            .Value("--apk-url", "URL", "the download address of a newer application", v => s.ApkDownloadUrl = v)
            .Flag("--app-update", "announce that the application must be updated", () => s.AppUpdate = true)
            .Value("--fail-file", "PATH", "answer requests for PATH with an error", failPaths.Add, repeats: true)
            .Number("--fail-nth", "N", "fail the Nth request for a published file, once (the count restarts when the switches change)", 0, n => failNth = n)
            .Number("--fail-status", "CODE", "the HTTP status of a failed answer", 0, n => failStatus = n)
            .Number("--delay", "MS", "delay answers by MS milliseconds", 0, n => delay = n)
            .Value("--delay-path", "PATH", "delay only this path", delayPaths.Add, repeats: true)
            .Value("--truncate", "PATH", "cut the answer for PATH short", truncate.Add, repeats: true)
            .Number("--answer-code", "CODE", "the \"code\" of the JSON answers", 0, n => answerCode = n)
            .Flag("--not-json", "answer the JSON endpoints with something that is not JSON", () => notJson = true);
        if (!parser.Parse(args)) throw new HelpRequestedException(parser.Help);
        s.Faults = new FaultState
        {
            FailPaths = failPaths, FailNth = failNth, FailStatus = failStatus, DelayMs = delay, DelayPaths = delayPaths,
            TruncatePaths = truncate, AnswerCode = answerCode, NotJson = notJson,
        };
        if (s.Root.Length == 0) throw new ArgumentException("give the published folder with --root");
        if (s.Port > 65535) throw new ArgumentException("--port must be below 65536");
        if (s.Faults.FailStatus is < 100 or > 599) throw new ArgumentException("--fail-status must be an HTTP status");
        return s;
    }

    /// <summary>The operator's options, as --help prints them.</summary>
    public static string Help
    {
        get
        {
            try
            {
                FromArgs(["--help"]);
            }
            catch (HelpRequestedException e)
            {
                return e.Message;
            }
            return "";
        }
    }

    /// <summary>
    /// { "root", "port", "logFolder", "hallVersion", "gameVersions": { "1001": 2 }, "apkVersion", "apkDownloadUrl",
    /// "appUpdate", "users": { "name": "password" }, "tokenHours", "maxLogBytes", "maxUploadsBytes", "faults": { ... } }
    /// </summary>
    public static OperatorSettings Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("must be a JSON object");
            var s = new OperatorSettings();
            foreach (var p in r.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "root": s.Root = p.Value.GetString() ?? ""; break;
                    case "port": s.Port = p.Value.GetInt32(); break;
                    case "logFolder": s.LogFolder = p.Value.GetString(); break;
                    case "hallVersion": s.HallVersion = p.Value.GetInt32(); break;
                    case "gameVersions":
                        foreach (var g in p.Value.EnumerateObject()) s.GameVersions[int.Parse(g.Name, CultureInfo.InvariantCulture)] = g.Value.GetInt32();
                        break;
                    case "apkVersion": s.ApkVersion = p.Value.GetInt32(); break;
                    case "apkDownloadUrl": s.ApkDownloadUrl = p.Value.GetString() ?? ""; break;
                    case "appUpdate": s.AppUpdate = p.Value.GetBoolean(); break;
                    case "users":
                        foreach (var u in p.Value.EnumerateObject()) s.Users[u.Name] = u.Value.GetString() ?? "";
                        break;
                    case "tokenHours": s.TokenLifetime = TimeSpan.FromHours(p.Value.GetDouble()); break;
                    case "maxLogBytes": s.MaxLogBytes = p.Value.GetInt64(); break;
                    case "maxUploadsBytes": s.MaxUploadsBytes = p.Value.GetInt64(); break;
                    case "storeCatalogue": s.StoreCatalogue = p.Value.GetString(); break;
                    case "storeKey": s.StoreKey = p.Value.GetString(); break;
                    case "storeFolder": s.StoreFolder = p.Value.GetString(); break;
                    case "faults": s.Faults = JsonSerializer.Deserialize(p.Value.GetRawText(), OperatorJson.Default.FaultState) ?? new FaultState(); break;
                    default: throw new FormatException($"unknown setting \"{p.Name}\"");
                }
            }
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            throw new ArgumentException($"{path}: the operator settings cannot be read: {e.Message}", e);
        }
    }
}
