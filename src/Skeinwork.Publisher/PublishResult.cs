namespace Skeinwork.Publisher;

/// <summary>What a publish did to the published folder.</summary>
public sealed record PublishResult(PublishManifest Manifest, IReadOnlyList<string> Written, IReadOnlyList<string> Unchanged, IReadOnlyList<string> Removed, long BytesWritten);
