using Skeinwork.Lua.Loading;
using Skeinwork.Resources;

namespace Skeinwork.LuaHost;

/// <summary>
/// The host's script file reader: loose files from the search directories only, ".luac" decrypted with the script
/// key before compiling.
/// </summary>
public sealed class LuaLoader : LuaFileReader
{
    public LuaLoader()
    {
        Decrypt = Mp3.DecodeMp;
    }
}
