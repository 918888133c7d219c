namespace Skeinwork.Lua.Pb;

/// <summary>Wire data that ends, or runs past what a varint can hold, before the value being read is complete.</summary>
public sealed class PbTruncatedException(string message) : PbException(message);
