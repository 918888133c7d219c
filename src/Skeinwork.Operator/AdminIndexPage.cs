using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Skeinwork.Operator;

/// <summary>
/// The operator's front pages: <c>/admin</c> links every page an operator looks at, and <c>/</c> (unless the published
/// folder has its own index.html) says what this server is. A browser (asking for text/html) gets a page; anything
/// else, a script's request say, gets the same links as JSON.
/// </summary>
public static class AdminIndexPage
{
    public const string Path = "/admin";

    /// <summary>The pages linked, with what each shows.</summary>
    public static readonly (string Path, string Title, string About)[] Pages =
    {
        (ServiceEndpoints.ReceivedPagePath, "Received", "what the identity provider, push topics and collectors received; sending a push message"),
        (OperatorServer.UploadsPagePath, "Uploaded logs", "the log files clients sent with \"Send log\""),
        (OperatorServer.AdminFaultsPath, "Fault switches", "the fault switches in force (JSON; PUT or DELETE changes them)"),
        (OperatorServer.DomainPath, "Configuration", "the addresses a client's remote configuration gets"),
        ("/manifest.json", "Published content", "the versions of the published hall and sub-games"),
    };

    /// <summary>True when the request asks for a page a person reads rather than data.</summary>
    public static bool WantsHtml(HttpRequest request) =>
        request.Headers.Accept.Any(a => a != null && a.Contains("text/html", StringComparison.OrdinalIgnoreCase));

    public static IResult Answer(HttpRequest request, string title)
    {
        if (!WantsHtml(request))
        {
            var pages = new JsonArray();
            foreach (var (path, name, about) in Pages) pages.Add(new JsonObject { ["path"] = path, ["title"] = name, ["about"] = about });
            return Results.Text(new JsonObject { ["server"] = "Skeinwork operator", ["admin"] = Path, ["pages"] = pages }.ToJsonString(), "application/json");
        }
        var html = new StringBuilder("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>").Append(WebUtility.HtmlEncode(title))
            .Append("</title><style>body{font-family:sans-serif} li{margin:4px 0}</style></head><body><h1>")
            .Append(WebUtility.HtmlEncode(title)).Append("</h1><ul>");
        foreach (var (path, name, about) in Pages)
            html.Append("<li><a href=\"").Append(path).Append("\">").Append(WebUtility.HtmlEncode(name)).Append("</a>: ")
                .Append(WebUtility.HtmlEncode(about)).Append("</li>");
        return Results.Text(html.Append("</ul></body></html>").ToString(), "text/html; charset=utf-8");
    }

    /// <summary>A short page after a form was sent from one of the pages, with the way back.</summary>
    public static IResult Done(string title, string text, string back, int status = 200) =>
        Results.Text("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>" + WebUtility.HtmlEncode(title) + "</title></head><body><p>"
            + WebUtility.HtmlEncode(text) + "</p><p><a href=\"" + back + "\">back</a></p></body></html>", "text/html; charset=utf-8", statusCode: status);
}
