using System.Text.RegularExpressions;

namespace Skeinwork.Util;

/// <summary>
/// Takes secrets out of text bound for a log: the access tokens the scripts hand to web requests, the build
/// settings' keys and passwords, and JSON or header fields whose names say they hold one.
/// </summary>
public static partial class SecretScrubber
{
    public const string Mask = "***";

    // Tokens of earlier logins are remembered too; the list is bounded.
    private const int MaxSecrets = 64;
    private const int MinSecretLength = 6;

    private static readonly object Gate = new();
    private static string[] _secrets = [];
    private static HostSettings? _scannedSettings;

    /// <summary>Remembers a value that must never appear in a log.</summary>
    public static void Add(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < MinSecretLength) return;
        lock (Gate)
        {
            if (Array.IndexOf(_secrets, secret) >= 0) return;
            var list = new List<string>(_secrets) { secret };
            if (list.Count > MaxSecrets) list.RemoveAt(0);
            // Longest first, so a secret that contains another is masked whole.
            _secrets = list.OrderByDescending(s => s.Length).ToArray();
        }
    }

    /// <summary>Remembers the current build settings whose names mark them as keys, passwords or codes.</summary>
    public static void AddSettingSecrets()
    {
        if (!HostSettings.IsLoaded) return;
        var settings = HostSettings.Current;
        if (ReferenceEquals(settings, _scannedSettings)) return;
        _scannedSettings = settings;
        foreach (var name in settings.Names)
        {
            if (!SecretName().IsMatch(name)) continue;
            if (settings.TryGetString(name, out var value) && !value.StartsWith('[')) Add(value);
        }
    }

    public static string Scrub(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var secrets = _secrets;
        foreach (var s in secrets)
            if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, Mask, StringComparison.Ordinal);
        if ((text.Contains(':') || text.Contains('=')) && SecretField().IsMatch(text)) text = SecretField().Replace(text, m => m.Groups["head"].Value + Mask + m.Groups["tail"].Value);
        return text;
    }

    [GeneratedRegex(@"(?i)key|password|passwd|secret|token|code")]
    private static partial Regex SecretName();

    // "token":"…", "password": "…", Token: … (a header written out), access_token=… in a query.
    [GeneratedRegex(@"(?<head>""(?i:token|access_token|accesstoken|password|passwd|pwd|secret|privatekey|private_key)""\s*:\s*"")(?<value>[^""]*)(?<tail>"")|(?<head>\b(?i:token|access_token|password)\s*[:=]\s*)(?<value>[^\s""&,;]+)(?<tail>)")]
    private static partial Regex SecretField();
}
