namespace Skeinwork.Lua.Native;

/// <summary>Whether LuaJIT's compiler produces machine code in this process, as a throwaway state found out.</summary>
/// <param name="Compiles">A hot loop was compiled into a trace.</param>
/// <param name="FreeNearLibrary">Bytes of address space free within LuaJIT's reach of its own library.</param>
/// <param name="Problem">Why it does not compile, when it does not.</param>
public sealed record JitHealth(bool Compiles, ulong FreeNearLibrary, string? Problem);
