namespace Skeinwork.Resources;

/// <summary>Ends a bundle download task: the transfer failed or the bytes were no bundle.</summary>
public sealed class BundleDownloadException(string url, string message) : Exception(message)
{
    public string Url { get; } = url;
}
