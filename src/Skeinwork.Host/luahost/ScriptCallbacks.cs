using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>Script functions handed to host code as completions.</summary>
public static class ScriptCallbacks
{
    /// <summary>
    /// A script function called once with the value; its handle goes after the call. A function already let go, or
    /// one whose state has closed, is not called.
    /// </summary>
    public static Action<T>? Once<T>(LuaFunctionRef? f)
    {
        if (f == null) return null;
        return value =>
        {
            try
            {
                if (!f.IsReleased && !f.State.IsDisposed) f.Call(value);
            }
            finally
            {
                f.Release();
            }
        };
    }
}
