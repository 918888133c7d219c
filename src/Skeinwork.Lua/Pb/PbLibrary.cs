using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Skeinwork.Lua.Pb;

/// <summary>
/// Opening functions of the Protocol Buffers modules "pb", "pb.io", "pb.conv", "pb.buffer", "pb.slice" and "pb.unsafe".
/// Each behaves like a luaopen_* function: it leaves the module table on the stack and returns 1.
/// </summary>
public static unsafe class PbLibrary
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LuaOpen_PB(IntPtr L) => PbModule.Open(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LuaOpen_PB_IO(IntPtr L) => PbIoModule.Open(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LuaOpen_PB_CONV(IntPtr L) => PbConvModule.Open(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LuaOpen_PB_BUFFER(IntPtr L) => PbBufferModule.Open(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LuaOpen_PB_SLICE(IntPtr L) => PbSliceModule.Open(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LuaOpen_PB_UNSAFE(IntPtr L) => PbUnsafeModule.Open(L);

    public static IntPtr OpenPb => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaOpen_PB;
    public static IntPtr OpenPbIo => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaOpen_PB_IO;
    public static IntPtr OpenPbConv => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaOpen_PB_CONV;
    public static IntPtr OpenPbBuffer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaOpen_PB_BUFFER;
    public static IntPtr OpenPbSlice => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaOpen_PB_SLICE;
    public static IntPtr OpenPbUnsafe => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaOpen_PB_UNSAFE;

    /// <summary>Module name and opening function, in the order the host registers them in package.preload.</summary>
    public static IReadOnlyList<(string Name, IntPtr Open)> Modules { get; } =
    [
        ("pb", OpenPb), ("pb.io", OpenPbIo), ("pb.conv", OpenPbConv), ("pb.buffer", OpenPbBuffer), ("pb.slice", OpenPbSlice), ("pb.unsafe", OpenPbUnsafe),
    ];
}
