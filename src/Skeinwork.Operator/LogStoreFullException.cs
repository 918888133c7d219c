namespace Skeinwork.Operator;

/// <summary>An upload refused because the uploads folder would pass its total.</summary>
public sealed class LogStoreFullException(string message) : IOException(message);
