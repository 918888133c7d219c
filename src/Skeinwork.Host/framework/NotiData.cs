namespace Skeinwork.Framework;

/// <summary>A result reported by the download and extraction worker.</summary>
public sealed class NotiData
{
    /// <summary>Result kind: "UpdateExtract", "UpdateDownload" or "UpdateProgress".</summary>
    public string evName;

    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
