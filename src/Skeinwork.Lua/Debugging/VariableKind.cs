namespace Skeinwork.Lua.Debugging;

/// <summary>What a variables reference handed to the editor opens.</summary>
internal enum VariableKind
{
    Locals,
    Upvalues,
    Globals,

    /// <summary>A table or host object kept in the registry while the scripts are stopped.</summary>
    Value,
}
