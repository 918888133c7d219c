using System.Runtime.InteropServices;
using Skeinwork.Lua.Native;

namespace Skeinwork.Lua.Pb;

/// <summary>
/// The table primitives the encoder and decoder call per value, declared without the GC transition.
/// Safe only because none of them allocates or runs a Lua step: a GC step could run a __gc written
/// in C#, which must never be entered while the runtime believes we are still in managed code.
/// </summary>
internal static unsafe partial class PbNative
{
    [DllImport(LuaNative.Library, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    public static extern void RawSetI(IntPtr L, int idx, int n);

    [DllImport(LuaNative.Library, EntryPoint = "lua_rawgeti"), SuppressGCTransition]
    public static extern void RawGetI(IntPtr L, int idx, int n);

    [DllImport(LuaNative.Library, EntryPoint = "lua_rawget"), SuppressGCTransition]
    public static extern void RawGet(IntPtr L, int idx);

    [DllImport(LuaNative.Library, EntryPoint = "lua_rawset"), SuppressGCTransition]
    public static extern void RawSet(IntPtr L, int idx);

    [DllImport(LuaNative.Library, EntryPoint = "lua_next"), SuppressGCTransition]
    public static extern int Next(IntPtr L, int idx);

    /// <summary>Growing the stack reallocates it but runs no collection step.</summary>
    [DllImport(LuaNative.Library, EntryPoint = "lua_checkstack"), SuppressGCTransition]
    public static extern int CheckStack(IntPtr L, int size);

    /// <summary>
    /// Only for values already known to be strings: for numbers lua_tolstring allocates. The length comes back
    /// through a plain pointer, so the call needs no marshalling stub.
    /// </summary>
    [DllImport(LuaNative.Library, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern IntPtr StringBytes(IntPtr L, int idx, nuint* len);
}
