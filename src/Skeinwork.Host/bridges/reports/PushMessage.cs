namespace Skeinwork.Bridges.Reports;

/// <summary>A push message as it arrived: the topic it was sent to, and its notification part (null when it has none).</summary>
public sealed record PushMessage(string Topic, string? Title, string? Body, string Raw);
