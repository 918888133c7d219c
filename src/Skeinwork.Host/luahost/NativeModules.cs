using Skeinwork.Lua;
using Skeinwork.Lua.Native;

namespace Skeinwork.LuaHost;

/// <summary>Where the native Lua modules live on this machine, and how to open them.</summary>
public static class NativeModules
{
    /// <summary>Debian's folder of Lua 5.1 C modules; SKEINWORK_LUA_CPATH overrides it.</summary>
    public static string ModuleFolder =>
        Environment.GetEnvironmentVariable("SKEINWORK_LUA_CPATH") is { Length: > 0 } p ? p : "/usr/lib/x86_64-linux-gnu/lua/5.1";

    public static string CJson => Path.Combine(ModuleFolder, "cjson.so");

    public static string LPeg => Path.Combine(ModuleFolder, "lpeg.so");

    public static string SocketCore => Path.Combine(ModuleFolder, "socket", "core.so");

    /// <summary>The opening function of a module built into LuaJIT itself ("luaopen_bit").</summary>
    public static IntPtr BuiltIn(string symbol)
    {
        LuaNative.EnsureLoaded();
        var lib = LuaNative.OpenLibrary(LuaNative.Library, out var err);
        if (lib == IntPtr.Zero) throw new DllNotFoundException($"cannot load {LuaNative.Library}: {err}");
        var fn = LuaNative.FindSymbol(lib, symbol);
        return fn != IntPtr.Zero ? fn : throw new EntryPointNotFoundException(symbol + " not found in " + LuaNative.Library);
    }

    /// <summary>The opening function of a shared library's module.</summary>
    public static IntPtr Find(string libraryPath, string symbol)
    {
        var lib = LuaNative.OpenLibrary(libraryPath, out var err);
        if (lib == IntPtr.Zero) throw new DllNotFoundException($"cannot load {libraryPath} (install Debian's Lua 5.1 modules): {err}");
        var fn = LuaNative.FindSymbol(lib, symbol);
        return fn != IntPtr.Zero ? fn : throw new EntryPointNotFoundException($"{symbol} not found in {libraryPath}");
    }

    /// <summary>Runs an opening function and drops what it returns (the module registers its own global).</summary>
    public static void Open(LuaState lua, IntPtr open) => lua.OpenModule(open);
}
