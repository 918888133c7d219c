namespace Skeinwork.Operator;

/// <summary>An attribution or analytics event as the collector kept it.</summary>
public sealed record CollectedEvent(long Order, string Service, string EventId, string Name, string Json);
