namespace Skeinwork.Lua.Loading;

/// <summary>Bytes ready to compile (source or LuaJIT bytecode) and the chunk name errors cite ("@" + name).</summary>
public sealed record LuaChunk(byte[] Bytes, string ChunkName, string Path);
