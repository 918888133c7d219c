namespace Skeinwork.Lua.Pb;

/// <summary>A failure the scripts see as a Lua error with this message.</summary>
public sealed class PbException(string message) : Exception(message);
