namespace Skeinwork.Operator;

/// <summary>One thing a service received: when, one line about it, and its body as received (secrets left out).</summary>
public sealed record ReceivedItem(DateTime At, string Summary, string Detail);
