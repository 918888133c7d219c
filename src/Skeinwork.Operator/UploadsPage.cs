using System.Globalization;
using System.Net;
using System.Text;

namespace Skeinwork.Operator;

/// <summary>The support page: the uploaded log files, newest first, each with a link to read it.</summary>
public static class UploadsPage
{
    public static string Html(LogStore logs, string filePath)
    {
        var files = Directory.Exists(logs.Folder)
            ? new DirectoryInfo(logs.Folder).GetFiles("*.log").OrderByDescending(f => f.Name, StringComparer.Ordinal).ToArray()
            : [];
        var html = new StringBuilder("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Uploaded logs</title></head><body>");
        html.Append("<h1>Uploaded logs</h1><p>").Append(files.Length.ToString(CultureInfo.InvariantCulture)).Append(" files</p><table>");
        html.Append("<tr><th>File</th><th>Bytes</th><th>Received</th></tr>");
        foreach (var f in files)
        {
            var name = WebUtility.HtmlEncode(f.Name);
            html.Append("<tr><td><a href=\"").Append(filePath).Append('/').Append(Uri.EscapeDataString(f.Name)).Append("\">").Append(name).Append("</a></td><td>")
                .Append(f.Length.ToString(CultureInfo.InvariantCulture)).Append("</td><td>")
                .Append(f.LastWriteTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append("</td></tr>");
        }
        return html.Append("</table></body></html>").ToString();
    }

    /// <summary>The stored file of that name, or null for a name that is not one of them.</summary>
    public static string? FileOf(LogStore logs, string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.StartsWith('.') || !name.EndsWith(".log", StringComparison.Ordinal)) return null;
        var path = Path.Combine(logs.Folder, name);
        return File.Exists(path) ? path : null;
    }
}
