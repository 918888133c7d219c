namespace Skeinwork.Lua.Pb;

/// <summary>A value of the wrong kind for its field; the function it was passed to names the argument.</summary>
public sealed class PbValueException(string message) : PbException(message);
