namespace Skeinwork.Publisher;

/// <summary>One file of a unit as listed in its checksum list, and the source file it was made from.</summary>
public sealed record PublishedFile(string Path, string Md5, long Size, string Source);
