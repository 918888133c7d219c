using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Skeinwork.Operator;

/// <summary>
/// The local operator on 127.0.0.1: the remote configuration, the application version check, the published
/// folder as static files, the log service, the demo web API and the fault switches. Start it in-process with
/// <see cref="Start"/>, which returns its base URL.
/// </summary>
public sealed class OperatorServer : IAsyncDisposable, IDisposable
{
    public const string DomainPath = "/config/domain";
    public const string PackageCheckPath = "/api/package/check";
    public const string LogServicePath = "/WS/LogInterface.ashx";
    public const string LoginPath = "/api/user/login";
    public const string GameListPath = "/api/game/list";
    public const string AdminFaultsPath = "/admin/faults";
    public const string TokenHeader = "Token";
    public const string LogField = "logtext";
    public const string RankListPath = "/api/rank/list";
    public const string AvatarPath = "/avatar";
    public const string UploadsPagePath = "/admin/logs";

    private readonly OperatorSettings _settings;
    private readonly TextWriter? _log;
    private WebApplication? _app;

    public OperatorServer(OperatorSettings settings, TextWriter? log = null)
    {
        _settings = settings;
        _log = log;
        Faults.Set(settings.Faults);
        Versions = new VersionBook(settings);
        Tokens = new TokenBook(settings);
        Logs = new LogStore(settings.ResolvedLogFolder, settings.MaxUploadsBytes);
        Store = StoreBook.FromSettings(settings);
        Services = new ServiceEndpoints(() => BaseUrl);
    }

    /// <summary>The identity provider, push topics and collectors.</summary>
    public ServiceEndpoints Services { get; }

    public FaultSwitches Faults { get; } = new();

    public VersionBook Versions { get; }

    public TokenBook Tokens { get; }

    public LogStore Logs { get; }

    /// <summary>The store simulator, when a catalogue and a store key were given.</summary>
    public StoreBook? Store { get; }

    /// <summary>"http://127.0.0.1:PORT" once started.</summary>
    public string BaseUrl { get; private set; } = "";

    internal static bool IsAdminPath(string path) => path.StartsWith("/admin/", StringComparison.OrdinalIgnoreCase)
        || path.Equals(AdminIndexPage.Path, StringComparison.OrdinalIgnoreCase);

    /// <summary>Paths answered by code rather than from the published folder.</summary>
    internal static bool IsServicePath(string path) =>
        path.StartsWith("/config/", StringComparison.OrdinalIgnoreCase) || path.StartsWith("/api/", StringComparison.OrdinalIgnoreCase)
        || path.StartsWith("/WS/", StringComparison.OrdinalIgnoreCase) || path.StartsWith(AvatarPath + "/", StringComparison.Ordinal)
        || IsAdminPath(path) || path == "/";

    public string Start() => StartAsync().GetAwaiter().GetResult();

    public async Task<string> StartAsync()
    {
        if (_app != null) throw new InvalidOperationException("the operator is already running");
        var root = Path.GetFullPath(_settings.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the published folder {root} does not exist");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, _settings.Port);
            k.Limits.MaxRequestBodySize = _settings.MaxLogBytes + (64 << 10);
        });
        // In-flight answers (a delayed one, say) must not hold a stop for long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.Services.Configure<FormOptions>(o => o.MultipartBodyLengthLimit = _settings.MaxLogBytes);
        builder.Services.AddSingleton<IHostLifetime, ProgramLifetime>();
        var app = builder.Build();

        if (_log != null) app.Use(async (ctx, next) =>
        {
            await next(ctx);
            // Paths only: queries may carry stamps, and headers tokens. A request held until its client went away
            // got no answer at all, whatever status the response still holds.
            var outcome = ctx.RequestAborted.IsCancellationRequested && !ctx.Response.HasStarted
                ? "no answer (the client went away)"
                : ctx.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            lock (_log) _log.WriteLine($"{ctx.Request.Method} {ctx.Request.Path} -> {outcome}");
        });
        app.Use((ctx, next) =>
        {
            if (!IsAdminPath(ctx.Request.Path.Value ?? "") || AdminGuard.Refusal(ctx.Request, ctx.Connection.RemoteIpAddress) is not { } refused) return next(ctx);
            Write($"admin request refused: {refused.Why}");
            ctx.Response.StatusCode = refused.Status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            return ctx.Response.WriteAsync(refused.Why);
        });
        app.Use((ctx, next) => FaultMiddleware.InvokeAsync(ctx, next, Faults));

        // Dot-folders (a publish's staging folder among them) are never served.
        app.Use((ctx, next) =>
        {
            var path = ctx.Request.Path.Value ?? "";
            if (path.Split('/').Any(part => part.StartsWith('.')))
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            return next(ctx);
        });
        var files = new PhysicalFileProvider(root);
        var types = new FileExtensionContentTypeProvider();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = types,
        });

        app.MapGet(DomainPath, () => Json(new JsonObject
        {
            ["APIServer"] = BaseUrl,
            ["WebServer"] = _settings.WebServer ?? BaseUrl,
            ["UpdateServer"] = BaseUrl,
            ["ServiceSystem"] = BaseUrl,
        }));
        app.MapGet(PackageCheckPath, () => Json(new JsonObject
        {
            ["apkDownloadUrl"] = _settings.ApkDownloadUrl,
            ["apkVersion"] = _settings.ApkVersion,
            ["appUpdate"] = _settings.AppUpdate,
            ["resourceVersion"] = Versions.HallVersion,
        }));
        app.MapPost(LogServicePath, (Func<HttpContext, Task<IResult>>)ReceiveLogAsync);
        app.MapPost(LoginPath, (Func<HttpContext, Task<IResult>>)LoginAsync);
        app.MapMethods(GameListPath, ["GET", "POST"], (HttpContext ctx) => ListGames(ctx));
        MapAdmin(app);
        if (Store != null) StoreEndpoints.Map(app, this, Store, Write);
        MapRanking(app);
        Services.Map(app, Logs, UploadsPagePath);
        StartGameServer();

        await app.StartAsync();
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.Replace("localhost", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        return BaseUrl;
    }

    internal IResult Json(JsonNode data, int code = 200, string msg = "success", int status = 200)
    {
        var f = Faults.Current;
        if (f.NotJson) return Results.Text("<html><body>502 Bad Gateway</body></html>", "text/html", statusCode: status);
        var answer = new JsonObject
        {
            ["code"] = f.AnswerCode != 0 ? f.AnswerCode : code,
            ["msg"] = f.AnswerCode != 0 ? "fault: answer code " + f.AnswerCode : msg,
        };
        if (f.AnswerCode == 0 && code == 200) answer["data"] = data;
        return Results.Text(answer.ToJsonString(), "application/json", statusCode: status);
    }

    private async Task<IResult> ReceiveLogAsync(HttpContext ctx)
    {
        try
        {
            if (!ctx.Request.HasFormContentType) return Results.Text("false", statusCode: 400);
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            var file = form.Files.GetFile(LogField);
            string saved;
            if (file != null)
            {
                await using var s = file.OpenReadStream();
                saved = await Logs.SaveAsync(s, ctx.RequestAborted);
            }
            else if (form.TryGetValue(LogField, out var text))
            {
                using var s = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
                saved = await Logs.SaveAsync(s, ctx.RequestAborted);
            }
            else
            {
                return Results.Text("false", statusCode: 400);
            }
            Write($"log upload kept as {saved}");
            return Results.Text("true");
        }
        catch (LogStoreFullException e)
        {
            Write($"log upload refused: {e.Message}");
            return Results.Text("false", statusCode: StatusCodes.Status507InsufficientStorage);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            Write($"log upload refused: {e.Message}");
            return Results.Text("false", statusCode: 400);
        }
    }

    private async Task<IResult> LoginAsync(HttpContext ctx)
    {
        string account = "", password = "";
        try
        {
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (doc.RootElement.TryGetProperty("account", out var a) && a.ValueKind == JsonValueKind.String) account = a.GetString()!;
                if (doc.RootElement.TryGetProperty("password", out var p) && p.ValueKind == JsonValueKind.String) password = p.GetString()!;
            }
        }
        catch (JsonException)
        {
            return Json(new JsonObject(), 400, "the body must be a JSON object with \"account\"", 400);
        }
        var token = Tokens.Login(account, password);
        if (token == null)
        {
            Write($"login refused for account \"{account}\"");
            return Json(new JsonObject(), 401, "wrong account or password", 401);
        }
        Write($"login of account \"{account}\"");
        return Json(new JsonObject
        {
            ["token"] = token,
            ["account"] = account,
            ["expiresIn"] = (long)_settings.TokenLifetime.TotalSeconds,
        });
    }

    private IResult ListGames(HttpContext ctx)
    {
        var account = Tokens.Check(ctx.Request.Headers[TokenHeader].ToString());
        if (account == null) return Json(new JsonObject(), 401, "a valid \"Token\" header is required", 401);
        var games = new JsonArray();
        foreach (var g in Versions.Games)
        {
            games.Add(new JsonObject
            {
                ["kindId"] = g.ResId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["resId"] = g.ResId,
                ["name"] = g.Name,
                ["resourceVersion"] = g.ResourceVersion,
            });
        }
        var answer = new JsonObject { ["games"] = games };
        if (_game != null) answer["room"] = new JsonObject { ["host"] = "127.0.0.1", ["port"] = _game.Port };
        return Json(answer);
    }

    // Fault switches at run time, for tests; only from this machine.
    private void MapAdmin(WebApplication app)
    {
        app.MapGet(AdminIndexPage.Path, (HttpContext ctx) => IsFromHere(ctx)
            ? AdminIndexPage.Answer(ctx.Request, "Operator pages")
            : Results.StatusCode(403));
        // The front door: what this server is and where its pages are.
        app.MapGet("/", (HttpContext ctx) => AdminIndexPage.Answer(ctx.Request, "Skeinwork operator: the pages are under " + AdminIndexPage.Path));
        app.MapMethods(AdminFaultsPath, ["GET", "PUT", "POST", "DELETE"], async (HttpContext ctx) =>
        {
            var remote = ctx.Connection.RemoteIpAddress;
            if (remote == null || !IPAddress.IsLoopback(remote)) return Results.StatusCode(403);
            if (HttpMethods.IsDelete(ctx.Request.Method)) Faults.Clear();
            else if (!HttpMethods.IsGet(ctx.Request.Method))
            {
                try
                {
                    var state = await JsonSerializer.DeserializeAsync(ctx.Request.Body, OperatorJson.Default.FaultState, ctx.RequestAborted);
                    if (state == null || state.FailStatus is < 100 or > 599) return Results.Text("fault switches need a JSON object with a valid failStatus", statusCode: 400);
                    Faults.Set(state);
                }
                catch (JsonException e)
                {
                    return Results.Text("fault switches are not valid JSON: " + e.Message, statusCode: 400);
                }
            }
            Write("fault switches: " + JsonSerializer.Serialize(Faults.Current, OperatorJson.Default.FaultState));
            return Results.Text(JsonSerializer.Serialize(Faults.Current, OperatorJson.Default.FaultState), "application/json");
        });
    }

    // The demo ranking, its players' avatars, and the page that lists uploaded logs.
    private void MapRanking(WebApplication app)
    {
        app.MapMethods(RankListPath, ["GET", "POST"], (HttpContext ctx) =>
        {
            if (Tokens.Check(ctx.Request.Headers[TokenHeader].ToString()) == null)
                return Json(new JsonObject(), 401, "a valid \"Token\" header is required", 401);
            var players = new JsonArray();
            string[] names = ["Layla", "Omid", "Sara", "Karim", "Nasrin", "Yusuf"];
            for (int i = 0; i < names.Length; i++)
                players.Add(new JsonObject { ["rank"] = i + 1, ["name"] = names[i], ["score"] = 9000 - i * 1250, ["avatar"] = $"{BaseUrl}{AvatarPath}/{i + 1}.png" });
            return Json(new JsonObject { ["players"] = players });
        });
        app.MapGet(AvatarPath + "/{file}", (string file) =>
        {
            if (!file.EndsWith(".png", StringComparison.Ordinal) || !int.TryParse(file[..^4], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n is < 1 or > 1_000_000)
                return Results.NotFound();
            return Results.Bytes(AvatarImages.Png(n), "image/png");
        });
        app.MapGet(UploadsPagePath, (HttpContext ctx) => IsFromHere(ctx)
            ? Results.Text(UploadsPage.Html(Logs, UploadsPagePath), "text/html; charset=utf-8")
            : Results.StatusCode(403));
        app.MapGet(UploadsPagePath + "/{name}", (HttpContext ctx, string name) =>
        {
            if (!IsFromHere(ctx)) return Results.StatusCode(403);
            var path = UploadsPage.FileOf(Logs, name);
            return path == null ? Results.NotFound() : Results.File(path, "text/plain; charset=utf-8");
        });
    }

    private static bool IsFromHere(HttpContext ctx) => ctx.Connection.RemoteIpAddress is { } a && IPAddress.IsLoopback(a);

    private void Write(string line)
    {
        if (_log == null) return;
        lock (_log) _log.WriteLine(line);
    }

    /// <summary>The game server beside the web endpoints, when its settings were given; null otherwise.</summary>
    public Skeinwork.GameServer.GameServer? Game => _game;

    private Skeinwork.GameServer.GameServer? _game;

    private void StartGameServer()
    {
        if (_settings.GameSettings == null || _settings.GameKey == null) return;
        var tables = Skeinwork.Protocol.ScramblerTables.FromSettings(Skeinwork.Protocol.HostSettings.Load(_settings.GameSettings));
        var key = Skeinwork.Protocol.HostSettings.Load(_settings.GameKey).GetString(Skeinwork.GameServer.GameServerOptions.PrivateKeySetting);
        _game = new Skeinwork.GameServer.GameServer(new Skeinwork.GameServer.GameServerOptions(tables, key) { Port = _settings.GamePort });
        _game.Start();
        Console.WriteLine($"game server on 127.0.0.1:{_game.Port}");
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        _game?.Stop();
        _game = null;
        var app = _app;
        _app = null;
        if (app == null) return;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync();
}
