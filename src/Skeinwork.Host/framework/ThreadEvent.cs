namespace Skeinwork.Framework;

/// <summary>A job for the download and extraction worker.</summary>
public sealed class ThreadEvent
{
    /// <summary>Job kind: "UpdateExtract" or "UpdateDownload".</summary>
    public string Key = "";

    public List<object?> evParams = new();
}
