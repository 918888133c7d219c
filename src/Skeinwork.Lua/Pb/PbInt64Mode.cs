namespace Skeinwork.Lua.Pb;

/// <summary>How decoded 64-bit integers outside the 32-bit range reach the scripts.</summary>
public enum PbInt64Mode
{
    Number,
    String,
    HexString,
}
