using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Debugging;

/// <summary>One variables reference: a frame's locals or upvalues, the globals, or a value held in the registry.</summary>
internal sealed record VariableHandle(VariableKind Kind, int Level)
{
    /// <summary>The registry reference of a <see cref="VariableKind.Value"/>, released when the scripts go on.</summary>
    public int Reference { get; init; } = LUA_NOREF;
}
