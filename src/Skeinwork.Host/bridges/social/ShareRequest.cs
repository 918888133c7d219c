namespace Skeinwork.Bridges.Social;

/// <summary>What one share hands to the share sheet: texts, a link and optionally a picture (as PNG bytes, or a file).</summary>
public sealed record ShareRequest(string Title, string Text, string Url, byte[]? Picture, string? PictureFile);
