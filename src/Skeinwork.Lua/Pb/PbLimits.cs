namespace Skeinwork.Lua.Pb;

/// <summary>Bounds that keep hostile or broken data from exhausting the stack or memory.</summary>
public static class PbLimits
{
    /// <summary>Deepest nesting of messages (and groups) that encode and decode accept.</summary>
    public const int MaxDepth = 100;
}
