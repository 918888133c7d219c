using Skeinwork.Engine.Logging;
using Skeinwork.Lua.Loading;
using Skeinwork.Resources;

namespace Skeinwork.LuaHost;

/// <summary>
/// The host's script file reader: loose files from the search directories only, ".luac" decrypted with the script
/// key before compiling; in development hosts also LuaJIT's tool modules (see <see cref="JitToolModules"/>). Names
/// never leave the search directories. Under the sandbox, compiled chunks load only from the installed scripts'
/// folders, which hold the publisher's verified files and which scripts cannot write.
/// </summary>
public sealed class LuaLoader : LuaFileReader
{
    public LuaLoader()
    {
        Decrypt = Mp3.DecodeMp;
    }

    /// <summary>True when the state runs downloaded scripts under the sandbox.</summary>
    public bool Sandboxed { get; set; }

    public override string? FindFile(string name)
    {
        if (!StaysInside(name))
        {
            Log.Error("script name " + name + " leaves the script folders; not loaded");
            return null;
        }
        return base.FindFile(name);
    }

    /// <summary>Whether "jit.*" modules the search directories lack are read from LuaJIT's own folder.</summary>
    public bool ReadsJitToolModules { get; init; }

    public override LuaChunk? ReadFile(string name)
    {
        var chunk = base.ReadFile(name);
        if (chunk == null && ReadsJitToolModules && JitToolModules.Find(name) is { } path)
        {
            var bytes = ReadBytes(path);
            return bytes == null ? null : new LuaChunk(bytes, "@" + path, path);
        }
        if (chunk == null || !Sandboxed || chunk.Bytes.Length == 0 || chunk.Bytes[0] != 27) return chunk;
        var full = Path.GetFullPath(chunk.Path);
        if (ScriptSandbox.InScriptFolder(full) && ScriptSandbox.AllowWrite(full) == null && ScriptSandbox.Allow(full) != null) return chunk;
        Log.Error("compiled chunks cannot be loaded by scripts: " + chunk.Path + " is not in the installed scripts' folders");
        return null;
    }

    /// <summary>A relative name without ".." parts or a root, so it resolves below each search directory.</summary>
    public static bool StaysInside(string name) =>
        !string.IsNullOrEmpty(name) && !name.Contains('\0') && !Path.IsPathRooted(name) && !name.Contains('\\')
        && !name.Split('/').Any(p => p == "..");
}
