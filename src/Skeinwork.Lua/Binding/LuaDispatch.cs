using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Skeinwork.Lua.Binding;

/// <summary>
/// The one native entry point of every bound function. It never raises a Lua error: a failure returns
/// the marker and the message, and the Lua wrapper around the closure raises it.
/// </summary>
internal static unsafe class LuaDispatch
{
    /// <summary>Unique pointer used as the failure marker (a light userdata nobody else can make).</summary>
    internal static readonly IntPtr Marker = (IntPtr)NativeMemory.Alloc(1);

    internal static readonly IntPtr Entry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Call;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr L)
    {
        var cb = CallbackTable.Items[(int)lua_touserdata(L, LUA_GLOBALSINDEX - 1)];
        if (cb == null) return Fail(L, "bound function called after its state was closed");
        var state = cb.State;
        // Calls back into scripts made from here run on this thread's stack (a coroutine's, when it is one).
        var outer = state._current;
        state._current = L;
        state._hostDepth++;
        try
        {
            return cb.Invoke(L);
        }
        catch (LuaBindingException e)
        {
            var m = e.Message;
            // Name the member in argument errors, as the stock library does.
            if (m.StartsWith("bad argument #", StringComparison.Ordinal))
            {
                int close = m.IndexOf(' ', 14);
                if (close > 0) m = m[..close] + " to '" + cb.Name + "'" + m[close..];
            }
            return Fail(L, m);
        }
        catch (Exception e)
        {
            return Fail(L, e.Message);
        }
        finally
        {
            state._hostDepth--;
            if (state._current != IntPtr.Zero) state._current = outer;
        }
    }

    internal static readonly IntPtr Panic = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnPanic;

    // An error outside any protected call ends the process; leave its reason in the log first.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnPanic(IntPtr L)
    {
        try
        {
            Skeinwork.Engine.Logging.Log.Error("Lua panic (unprotected error): " + (lua_tostring(L, -1) ?? "?"));
        }
        catch
        {
            // Nothing more can be done here; the runtime aborts after we return.
        }
        return 0;
    }

    private static int Fail(IntPtr L, string message)
    {
        if (lua_checkstack(L, 2) == 0) lua_settop(L, 0);
        lua_pushlightuserdata(L, Marker);
        lua_pushstring(L, message);
        return 2;
    }
}
