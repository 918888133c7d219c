namespace Skeinwork.Startup;

/// <summary>One line of a checksum list: relative path, MD5 text, size (0 when absent).</summary>
public readonly record struct ChecksumRecord(string Path, string Md5, long Size);
