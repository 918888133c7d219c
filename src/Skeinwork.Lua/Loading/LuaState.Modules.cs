using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Lua.Native;

namespace Skeinwork.Lua;

// The script state's modules.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Runs a native module's opening function under protection; when loadedName is given, its first
    /// result is stored in package.loaded under that name.
    /// </summary>
    public void OpenModule(IntPtr openFunction, string? loadedName = null)
    {
        if (openFunction == IntPtr.Zero) throw new ArgumentException("no opening function", nameof(openFunction));
        var L = Begin(out int top);
        PushTraceback(L);
        lua_pushcfunction(L, openFunction);
        int rc = CallScripts(L, 0, 1, top + 1);
        if (rc != LUA_OK) ThrowError(L, top);
        if (loadedName != null) StoreLoaded(L, loadedName, lua_gettop(L));
        lua_settop(L, top);
    }

    /// <summary>Opens luaopen_* of a shared library (Debian's lua-cjson, say) through dlopen and dlsym.</summary>
    public void OpenNativeModule(string libraryPath, string openSymbol, string? loadedName = null)
    {
        var lib = LuaNative.OpenLibrary(libraryPath, out var err);
        if (lib == IntPtr.Zero) throw new DllNotFoundException($"cannot load {libraryPath}: {err}");
        var fn = LuaNative.FindSymbol(lib, openSymbol);
        if (fn == IntPtr.Zero) throw new EntryPointNotFoundException($"{openSymbol} not found in {libraryPath}");
        OpenModule(fn, loadedName);
    }

    /// <summary>Stores a value in package.loaded, so require returns it without loading anything.</summary>
    public void SetLoaded(string name, object? value)
    {
        var L = Begin(out int top);
        PushAny(L, value);
        StoreLoaded(L, name, lua_gettop(L));
        lua_settop(L, top);
    }

    /// <summary>Registers a native opening function in package.preload; it runs on the first require.</summary>
    public void Preload(string name, IntPtr openFunction)
    {
        if (openFunction == IntPtr.Zero) throw new ArgumentException("no opening function", nameof(openFunction));
        var L = Begin(out int top);
        GetPackageField(L, "preload");
        lua_pushcfunction(L, openFunction);
        RawSet(L, -2, name);
        lua_settop(L, top);
    }

    /// <summary>Registers a host opening function in package.preload (called with the module name).</summary>
    public void Preload(string name, LuaRawFunction open)
    {
        var L = Begin(out int top);
        GetPackageField(L, "preload");
        PushWrapped(L, new RawCallback(open) { Name = name }, -1);
        RawSet(L, -2, name);
        lua_settop(L, top);
    }

    /// <summary>
    /// Pushes a host function on L (for native modules building their tables). Failures it throws become
    /// script errors at the caller. Keep the delegate (a static method group or a stored field): the
    /// state holds one entry per distinct delegate for its whole life.
    /// </summary>
    public void PushFunction(IntPtr L, LuaRawFunction fn, string name = "function")
    {
        CheckThread();
        // One callback entry per function, however often it is pushed.
        if (!_pushedFunctions.TryGetValue(fn, out var cb)) _pushedFunctions[fn] = cb = new RawCallback(fn) { Name = name };
        PushWrapped(L, cb, -1);
    }

    private readonly Dictionary<LuaRawFunction, RawCallback> _pushedFunctions = new();

    /// <summary>Drops every value on the main stack.</summary>
    public void ClearStack()
    {
        CheckThread();
        lua_settop(_L, 0);
    }
}
