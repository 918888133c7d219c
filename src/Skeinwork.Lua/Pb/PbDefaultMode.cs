namespace Skeinwork.Lua.Pb;

/// <summary>Whether decoded tables carry the values of absent fields.</summary>
public enum PbDefaultMode
{
    /// <summary>Defaults for proto3 types, none for the others.</summary>
    Auto,
    None,
    Copy,
    Metatable,
}
