using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Lua.Native;

namespace Skeinwork.Lua;

// The script state's ticks and collection.
public sealed unsafe partial class LuaState
{
    /// <summary>The per-frame tick (UpdateBeat), then freeing of released handles.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_tickUpdate != LUA_NOREF) CallTick(_tickUpdate, deltaTime, unscaledDeltaTime, 2);
        FreeReleasedHandles();
    }

    /// <summary>The late tick (LateUpdateBeat), then one step of incremental collection.</summary>
    public void LateUpdate()
    {
        if (_tickLate != LUA_NOREF) CallTick(_tickLate, 0, 0, 0);
        GcStep();
    }

    /// <summary>The physics-step tick (FixedUpdateBeat).</summary>
    public void FixedUpdate(float fixedDeltaTime)
    {
        if (_tickFixed != LUA_NOREF) CallTick(_tickFixed, fixedDeltaTime, 0, 1);
    }

    private void CallTick(int fn, float a, float b, int nargs)
    {
        var L = Begin(out int top);
        try
        {
            PushTraceback(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
            if (nargs > 0) lua_pushnumber(L, a);
            if (nargs > 1) lua_pushnumber(L, b);
            if (ScriptCall(L, nargs, 0, top + 1) != LUA_OK)
            {
                var (msg, tb) = ReadError(L, top);
                Log.Uncaught(msg, tb);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A full garbage collection.</summary>
    public void Collect()
    {
        CheckThread();
        lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    /// <summary>One incremental collection step of the given size in KB (0: the basic step).</summary>
    public bool GcStep(int kb = 0)
    {
        CheckThread();
        return lua_gc(_L, LUA_GCSTEP, kb) != 0;
    }

    public int MemoryKB => lua_gc(_L, LUA_GCCOUNT, 0);

    /// <summary>Frees the registry references of released handles. Main thread; the looper calls it every frame.</summary>
    public int FreeReleasedHandles()
    {
        CheckThread();
        int n = 0;
        while (_released.TryDequeue(out int r))
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, r);
            Interlocked.Decrement(ref _liveRefs);
            n++;
        }
        return n;
    }

    internal void EnqueueRelease(int r)
    {
        if (_L != IntPtr.Zero) _released.Enqueue(r);
    }

    internal int CreateRef(IntPtr L, int index)
    {
        lua_pushvalue(L, index);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        Interlocked.Increment(ref _liveRefs);
        return r;
    }
}
