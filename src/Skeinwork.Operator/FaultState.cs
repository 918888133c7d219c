namespace Skeinwork.Operator;

/// <summary>
/// The faults the operator plays for tests, as set from the command line or the admin endpoint. Paths are request
/// paths ("/Android/files.txt"); "*" in a list matches every path. A switch name it does not know is refused, so a
/// misspelt one never passes for "every switch off".
/// </summary>
[System.Text.Json.Serialization.JsonUnmappedMemberHandling(System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow)]
public sealed record FaultState
{
    /// <summary>Requests for these paths are answered with <see cref="FailStatus"/>.</summary>
    public List<string> FailPaths { get; set; } = new();

    /// <summary>The Nth request for a published file (counted from when the faults were set) fails once; 0 is off.</summary>
    public int FailNth { get; set; }

    /// <summary>The HTTP status of failed requests.</summary>
    public int FailStatus { get; set; } = 500;

    /// <summary>Milliseconds every answer waits before it is sent; 0 is off.</summary>
    public int DelayMs { get; set; }

    /// <summary>Only these paths are delayed; empty means all.</summary>
    public List<string> DelayPaths { get; set; } = new();

    /// <summary>Answers for these paths announce their whole length and stop halfway.</summary>
    public List<string> TruncatePaths { get; set; } = new();

    /// <summary>Answers for these paths keep their length but every byte is changed.</summary>
    public List<string> WrongBytesPaths { get; set; } = new();

    /// <summary>Requests for these paths get an HTML page with status 200, as a captive portal answers.</summary>
    public List<string> HtmlPaths { get; set; } = new();

    /// <summary>Requests for these paths are never answered; the connection stays open until the client gives up.</summary>
    public List<string> HangPaths { get; set; } = new();

    /// <summary>The JSON endpoints answer this "code" instead of 200; 0 is off.</summary>
    public int AnswerCode { get; set; }

    /// <summary>The JSON endpoints answer text that is not JSON.</summary>
    public bool NotJson { get; set; }

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsEmpty => FailPaths.Count == 0 && FailNth == 0 && DelayMs == 0 && TruncatePaths.Count == 0 && AnswerCode == 0 && !NotJson
        && WrongBytesPaths.Count == 0 && HtmlPaths.Count == 0 && HangPaths.Count == 0;

    internal static bool Matches(List<string> paths, string path) => paths.Any(p => p == "*" || string.Equals(p, path, StringComparison.Ordinal));
}
