/*
 * Declares the Lua debug calls behind hooks, stack walks and variable access. A Record comes from
 * a hook or lua_getstack; GetInfo then fills the fields its letters select, and Text reads the C
 * strings.
 */
using System.Runtime.InteropServices;

namespace Skeinwork.Lua.Debugging;

/// <summary>The part of the C API a debugger needs: hooks, the call stack, locals and upvalues.</summary>
internal static unsafe class LuaDebugNative
{
    private const string Library = Native.LuaNative.Library;

    /// <summary>
    /// Each mask is 1 shifted left by its event number: EventLine is 2, so MaskLine is 4.
    /// </summary>
    public const int MaskCall = 1, MaskReturn = 2, MaskLine = 4, MaskCount = 8;
    public const int EventCall = 0, EventReturn = 1, EventLine = 2, EventCount = 3, EventTailReturn = 4;

    /// <summary>The C API's activation record (Lua 5.1 layout, 60-byte short source).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Record
    {
        public int Event;
        public IntPtr Name, NameWhat, What, Source;
        public int CurrentLine, Nups, LineDefined, LastLineDefined;
        public fixed byte ShortSource[60];
        public int CallInfo;
    }

    [DllImport(Library)] public static extern int lua_sethook(IntPtr L, delegate* unmanaged<IntPtr, Record*, void> f, int mask, int count);
    [DllImport(Library)] public static extern int lua_getstack(IntPtr L, int level, Record* ar);
    [DllImport(Library)] public static extern int lua_getinfo(IntPtr L, byte* what, Record* ar);
    /// <summary>
    /// Pushes the value and returns its name; past the last local it returns null and pushes
    /// nothing.
    /// </summary>
    [DllImport(Library)] public static extern IntPtr lua_getlocal(IntPtr L, Record* ar, int n);
    [DllImport(Library)] public static extern IntPtr lua_setlocal(IntPtr L, Record* ar, int n);
    [DllImport(Library)] public static extern IntPtr lua_getupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Library)] public static extern IntPtr lua_setupvalue(IntPtr L, int funcindex, int n);

    /// <summary>
    /// The buffer takes at most seven ASCII letters plus the closing zero: "Snl" uses four bytes.
    /// An "f" also pushes the function, which the caller must pop.
    /// </summary>
    public static int GetInfo(IntPtr L, string what, Record* ar)
    {
        byte* w = stackalloc byte[8];
        int n = 0;
        foreach (char c in what) w[n++] = (byte)c;
        w[n] = 0;
        return lua_getinfo(L, w, ar);
    }

    public static string? Text(IntPtr p) => p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
}
