namespace Skeinwork.Lua.Pb;

/// <summary>A failure the scripts see as a Lua error with this message.</summary>
public class PbException(string message) : Exception(message);
