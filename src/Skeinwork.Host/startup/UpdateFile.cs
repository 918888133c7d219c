namespace Skeinwork.Startup;

/// <summary>A file an update fetches: where from, where to, and its size from the list.</summary>
public sealed record UpdateFile(string Url, string LocalPath, long Size);
