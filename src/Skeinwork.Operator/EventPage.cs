using System.Globalization;

namespace Skeinwork.Operator;

/// <summary>The hall's event page for the in-app web view: its buttons send messages to the game in the web view's message scheme.</summary>
public static class EventPage
{
    public const string Path = "/api/web/event";
    public const string MessageScheme = "skeinview";

    public static string Html(int game, bool sendAtOnce)
    {
        var open = $"{MessageScheme}://OpenGame?game={game.ToString(CultureInfo.InvariantCulture)}";
        var script = sendAtOnce ? $"<script>window.addEventListener('load', function () {{ location.href = '{open}'; }});</script>" : "";
        return $$"""
            <!DOCTYPE html><html><head><meta charset="utf-8"><title>Winter festival</title>
            <style>body{font-family:sans-serif;background:#1d2b53;color:#fff;text-align:center} a{display:inline-block;margin:12px;padding:14px 28px;background:#ffa300;color:#1d2b53;border-radius:8px;text-decoration:none;font-size:22px}</style>
            </head><body><h1>Winter festival</h1><p>Play today and win double coins.</p>
            <a id="play" href="{{open}}">Play now</a> <a id="close" href="{{MessageScheme}}://ExitGame">Close</a>
            {{script}}</body></html>
            """;
    }
}
