using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>The "pb.io" module: whole-file binary reads and writes, and standard input/output.</summary>
internal static unsafe class PbIoModule
{
    public static int Open(IntPtr L) =>
        PbRuntime.Open(L, "=pb.io", PbRuntime.WrapperHead + PbScripts.PlainTail, Functions, null);

    private static readonly (string, IntPtr)[] Functions =
    [
        ("read", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Read),
        ("write", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Write),
        ("dump", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dump),
    ];

    /// <summary>I/O failures come back as nil plus the message, as Lua's own io functions do.</summary>
    private static int IoFailure(IntPtr L, string what, Exception e)
    {
        lua_pushnil(L);
        lua_pushstring(L, $"{what}: {e.Message}");
        return 2;
    }

    private static bool IsIoError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(IntPtr L) => PbRuntime.Guard(L, &ReadBody);

    private static int ReadBody(IntPtr L, PbContext c)
    {
        string? path = lua_type(L, 1) <= 0 ? null : PbLua.String(L, 1, "file name");
        try
        {
            if (path == null)
            {
                using var stdin = Console.OpenStandardInput();
                using var ms = new MemoryStream();
                stdin.CopyTo(ms);
                PbLua.Push(L, ms.GetBuffer().AsSpan(0, (int)ms.Length));
            }
            else PbLua.Push(L, File.ReadAllBytes(path));
            return 1;
        }
        catch (Exception e) when (IsIoError(e))
        {
            return IoFailure(L, path ?? "stdin", e);
        }
    }

    private static void WriteArgs(IntPtr L, int from, Stream to)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++)
        {
            if (lua_type(L, i) == LUA_TNUMBER) lua_tolstring(L, i, out _);
            to.Write(PbLua.Data(L, i, "write"));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(IntPtr L) => PbRuntime.Guard(L, &WriteBody);

    private static int WriteBody(IntPtr L, PbContext c)
    {
        try
        {
            using var stdout = Console.OpenStandardOutput();
            WriteArgs(L, 1, stdout);
            stdout.Flush();
        }
        catch (Exception e) when (IsIoError(e))
        {
            return IoFailure(L, "stdout", e);
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dump(IntPtr L) => PbRuntime.Guard(L, &DumpBody);

    private static int DumpBody(IntPtr L, PbContext c)
    {
        string path = PbLua.String(L, 1, "file name");
        // Written next to the target first, so a failed write never leaves a half file under the real name.
        string tmp = path + ".tmp" + Environment.ProcessId;
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
                WriteArgs(L, 2, f);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (IsIoError(e))
        {
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            return IoFailure(L, path, e);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            throw;
        }
        lua_pushboolean(L, 1);
        return 1;
    }
}
