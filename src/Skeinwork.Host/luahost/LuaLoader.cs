using Skeinwork.Lua.Loading;
using Skeinwork.Resources;

namespace Skeinwork.LuaHost;

/// <summary>
/// The host's script file reader: loose files from the search directories only, ".luac" decrypted with the script
/// key before compiling; in development hosts also LuaJIT's tool modules (see <see cref="JitToolModules"/>).
/// </summary>
public sealed class LuaLoader : LuaFileReader
{
    public LuaLoader()
    {
        Decrypt = Mp3.DecodeMp;
    }

    /// <summary>Whether "jit.*" modules the search directories lack are read from LuaJIT's own folder.</summary>
    public bool ReadsJitToolModules { get; init; }

    public override LuaChunk? ReadFile(string name)
    {
        var chunk = base.ReadFile(name);
        if (chunk != null || !ReadsJitToolModules || JitToolModules.Find(name) is not { } path) return chunk;
        var bytes = ReadBytes(path);
        return bytes == null ? null : new LuaChunk(bytes, "@" + path, path);
    }
}
