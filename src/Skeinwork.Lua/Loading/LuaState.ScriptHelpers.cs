/*
 * Backs the scripts' logging, require and coroutine waits with host callbacks that read arguments
 * from stack index 1 up and return how many results they pushed. A wait starts in WaitFromScript,
 * which wraps the coroutine in a LuaWaitRequest and gives its Resume to the scheduler;
 * ResumeThread later hands a coroutine to the script function in _resumeFn. Pending requests stay
 * in _waits until WaitFinished or CancelAllWaits takes them out. WaitScheduler must be set before
 * a script waits, and Start must have stored _resumeFn before a resume does anything.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Lua.Native;

namespace Skeinwork.Lua;

// The script state's script-side helpers.
public sealed unsafe partial class LuaState
{
    private int LogFromScript(LuaState _, IntPtr L)
    {
        var text = lua_tostring(L, 1) ?? "";
        // A missing or non-number level counts as 0 (info); fractions are cut, so 2.7 logs as an
        // error.
        int level = lua_type(L, 2) == LUA_TNUMBER ? (int)lua_tonumber(L, 2) : 0;
        // Level 3: an error nothing in the scripts caught (a frame handler's, a coroutine's), with its traceback.
        if (level >= 3)
        {
            Log.Uncaught(text, lua_tostring(L, 3) ?? "");
            return 0;
        }
        Log.Write(text, level >= 2 ? LogLevel.Error : level == 1 ? LogLevel.Warning : LogLevel.Info, level >= 1 ? "" : null);
        return 0;
    }

    // Searcher for require: the file reader's directories, dots as slashes.
    private void InstallSearcher(IntPtr L)
    {
        // Taken before the chunk is loaded, so PCall finds the chunk at top + 1 with the wrapped
        // searcher as its one argument.
        int top = lua_gettop(L);
        var code = "local f = ...; package.loaders[2] = f"u8;
        int rc = luaL_loadbuffer(L, code, "=searcher");
        if (rc != LUA_OK) throw new InvalidOperationException("cannot install the script searcher");
        PushWrapped(L, new RawCallback(SearchModule, -1) { Name = "require" }, -1);
        PCall(L, top, 1, 0);
    }

    /// <summary>
    /// Follows require's searcher protocol: a returned function is the loader, a returned string
    /// joins the "not found" message. Module "ui.hall" is read as "ui/hall".
    /// </summary>
    private int SearchModule(LuaState _, IntPtr L)
    {
        var module = lua_tostring(L, 1) ?? throw new LuaBindingException("bad argument #1 (string expected)");
        var name = module.Replace('.', '/');
        var chunk = FileReader.ReadFile(name);
        if (chunk == null)
        {
            lua_pushstring(L, "\n\tno file '" + name + "' in the script search directories");
            return 1;
        }
        int rc = luaL_loadbuffer(L, chunk.Bytes, chunk.ChunkName);
        if (rc != LUA_OK)
        {
            var msg = lua_tostring(L, -1) ?? "cannot load " + chunk.ChunkName;
            // Throwing stops require at a broken file; returning the text would let it go on to
            // later searchers.
            throw new LuaBindingException("error loading module '" + module + "': " + msg);
        }
        return 1;
    }

    /// <summary>
    /// Arguments are the wait kind, its seconds or operation object, and the coroutine. Kinds other
    /// than 0 to 2 wait on a userdata operation, or for the next frame without one.
    /// </summary>
    private int WaitFromScript(LuaState _, IntPtr L)
    {
        var scheduler = WaitScheduler ?? throw new LuaBindingException("no wait scheduler is installed");
        int kind = (int)lua_tonumber(L, 1);
        if (lua_type(L, 3) != LUA_TTHREAD) throw new LuaBindingException("waits run inside coroutines");
        var wait = kind switch
        {
            0 => new LuaWait(LuaWaitKind.Seconds, lua_tonumber(L, 2), null),
            1 => new LuaWait(LuaWaitKind.FixedUpdate, 0, null),
            2 => new LuaWait(LuaWaitKind.EndOfFrame, 0, null),
            _ => lua_type(L, 2) == LUA_TUSERDATA
                ? new LuaWait(LuaWaitKind.Operation, 0, ReadObject(L, 2))
                : new LuaWait(LuaWaitKind.NextFrame, 0, null),
        };
        var request = new LuaWaitRequest(this, new LuaThreadRef(this, L, 3));
        // Added before scheduling, so CancelAllWaits can already reach the request when the
        // scheduler receives its callback.
        _waits.Add(request);
        request.Token = scheduler.Schedule(wait, request.Resume);
        PushObject(L, request);
        return 1;
    }

    private int CancelFromScript(LuaState _, IntPtr L)
    {
        (ReadObject(L, 1) as LuaWaitRequest)?.Cancel();
        return 0;
    }

    private int WrapFromScript(LuaState _, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TFUNCTION) throw LuaBindingException.Expected(L, 1, "function");
        PushObject(L, new LuaStepTask(new LuaFunctionRef(this, L, 1)));
        return 1;
    }

    private readonly HashSet<LuaWaitRequest> _waits = new();

    internal void WaitFinished(LuaWaitRequest request) => _waits.Remove(request);

    /// <summary>Script waits the scheduler has not resumed yet.</summary>
    public int PendingWaitCount => _waits.Count;

    /// <summary>
    /// Ends every pending script wait without resuming it (cancelling its scheduler token) and lets go of
    /// the coroutines. For the host when it stops all of the scripts' step-wise tasks at once.
    /// </summary>
    public void CancelAllWaits()
    {
        CheckThread();
        // Loops over a copy, because WaitFinished removes entries from the same set.
        foreach (var w in _waits.ToArray()) w.Cancel();
        _waits.Clear();
    }

    /// <summary>Resumes a waiting coroutine; its errors are logged, not thrown at the scheduler.</summary>
    internal void ResumeThread(LuaThreadRef co)
    {
        // A callback arriving after the state closed ends quietly here, where Begin would throw.
        if (_L == IntPtr.Zero || _resumeFn == LUA_NOREF) return;
        var L = Begin(out int top);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _resumeFn);
            co.PushOn(L);
            PCall(L, top, 1, 0);
        }
        catch (LuaScriptException e)
        {
            Log.Uncaught(e.Message, e.LuaTraceback);
        }
        finally
        {
            // Also clears the pushed resume function when PushOn throws for a released handle,
            // before PCall could restore the stack.
            lua_settop(L, top);
        }
    }
}
