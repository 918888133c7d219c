using System.Globalization;
using System.Net;
using System.Text;

namespace Skeinwork.Operator;

/// <summary>The operator's page of what its services received: logins, shares, crash reports, events, push traffic and uploaded logs.</summary>
public static class ReceivedPage
{
    public static string Html(ReceivedBook book, LogStore logs, string logsPage, string pushPath)
    {
        var html = new StringBuilder("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Received</title>")
            .Append("<style>body{font-family:sans-serif} td{padding:2px 8px;vertical-align:top} .d{color:#555;font-size:small}</style></head><body><h1>What the services received</h1>");
        foreach (var (kind, title) in new[] { ("logins", "Logins"), ("shares", "Shares"), ("crashes", "Crash reports"), ("events", "Attribution and analytics"), ("push", "Push messages") })
        {
            var items = book.Of(kind);
            html.Append("<h2>").Append(title).Append(" (").Append(items.Count.ToString(CultureInfo.InvariantCulture)).Append(")</h2><table>");
            foreach (var i in items.Reverse())
            {
                html.Append("<tr><td>").Append(i.At.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append("</td><td>")
                    .Append(WebUtility.HtmlEncode(i.Summary));
                if (i.Detail.Length > 0) html.Append("<div class=\"d\">").Append(WebUtility.HtmlEncode(i.Detail.Length > 2000 ? i.Detail[..2000] + "…" : i.Detail)).Append("</div>");
                html.Append("</td></tr>");
            }
            html.Append("</table>");
        }
        var files = Directory.Exists(logs.Folder) ? Directory.GetFiles(logs.Folder, "*.log").Length : 0;
        html.Append("<h2>Uploaded logs (").Append(files.ToString(CultureInfo.InvariantCulture)).Append(")</h2><p><a href=\"").Append(logsPage).Append("\">the uploaded log files</a></p>");
        html.Append("<h2>Send a push message</h2><form method=\"post\" action=\"").Append(pushPath).Append("\">")
            .Append("<input name=\"topic\" value=\"alluser\"> <input name=\"title\" placeholder=\"title\"> <input name=\"body\" placeholder=\"text\"> <button>Send</button></form>");
        return html.Append("</body></html>").ToString();
    }
}
