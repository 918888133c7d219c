namespace Skeinwork.Startup;

/// <summary>
/// A file an update fetches: where from, where to, its size from the list (0 when absent), and the list's path and
/// MD5 it is checked against.
/// </summary>
public sealed record UpdateFile(string Url, string LocalPath, long Size, string RelPath = "", string Md5 = "");
