using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Skeinwork.Operator;

/// <summary>The social and reporting services beside the game's web API, and the page that lists what they received.</summary>
public sealed class ServiceEndpoints
{
    public const string ReceivedPagePath = "/admin/received";

    public ServiceEndpoints(Func<string> baseUrl)
    {
        Identity = new IdentityProvider(Received, baseUrl);
        Push = new PushTopics(Received);
        Collectors = new Collectors(Received);
    }

    public ReceivedBook Received { get; } = new();

    public IdentityProvider Identity { get; }

    public PushTopics Push { get; }

    public Collectors Collectors { get; }

    public void Map(WebApplication app, LogStore logs, string logsPage)
    {
        Identity.Map(app);
        Push.Map(app, app.Lifetime.ApplicationStopping);
        Collectors.Map(app);
        app.MapGet(EventPage.Path, (HttpContext ctx) =>
        {
            int.TryParse(ctx.Request.Query["game"].ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var game);
            return Results.Text(EventPage.Html(game, ctx.Request.Query["auto"] == "1"), "text/html; charset=utf-8");
        });
        app.MapGet(ReceivedPagePath, (HttpContext ctx) => ctx.Connection.RemoteIpAddress is { } a && IPAddress.IsLoopback(a)
            ? Results.Text(ReceivedPage.Html(Received, logs, logsPage, PushTopics.SendPath), "text/html; charset=utf-8")
            : Results.StatusCode(403));
    }
}
