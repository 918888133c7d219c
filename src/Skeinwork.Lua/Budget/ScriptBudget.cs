using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Skeinwork.Engine.Logging;
using Skeinwork.Lua.Binding;
using Skeinwork.Lua.Native;

namespace Skeinwork.Lua.Budget;

/// <summary>
/// Time and memory limits for the scripts of one state, so a script that runs away is stopped, not the host.
/// <para>
/// Time: each call from the host into scripts (a tick, a callback, a resumed coroutine, a chunk) may run for
/// <see cref="CallTime"/>. A watchdog thread notices a call past it and arms a count hook from its own thread,
/// the one state change the VM allows from outside; nothing is checked while calls stay inside the budget. Compiled
/// traces do not look at hooks, so the state also runs the VM's line profiler, whose traces carry a cheap guard
/// at each source line and leave to the interpreter on every profiler tick: an armed hook is then seen within a
/// tick even in a tight compiled loop. Only one state of a process can run the profiler; in others the hook is
/// seen at the next call, allocating step or interpreted instruction.
/// </para>
/// <para>
/// Memory: every profiler tick reads what the state holds (without the profiler, the state's allocator counts every
/// block, at a cost to allocating code); past <see cref="MemoryBytes"/> the same hook is armed, collects the garbage
/// once and stops the scripts when they still hold more. No allocation is ever refused, so no host function sees
/// one fail under it; a script can pass the budget by what one tick (or one library call) allocates.
/// </para>
/// A stopped script gets an ordinary Lua error with a traceback. The error is raised again at every instruction
/// (but in the host's own error handler) until the call returns to the host, so no pcall can swallow it, and it
/// is reported once as uncaught then.
/// </summary>
public sealed unsafe class ScriptBudget
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Counter
    {
        public IntPtr Alloc, AllocUd, Self;
        public long Total, Limit;
        public int Over;
    }

    // The hook is armed from every tick of the profiler; the callback itself does nothing.
    private const string Setup = """
        local check, note, sethook, traceback, collect, getinfo, handler, tick, watchCompiled = ...
        -- The host's error handler, on its way out with the error, is let finish.
        local function handling()
          for level = 3, 5 do
            local info = getinfo(level, 'f')
            if not info then return false end
            if info.func == handler then return true end
          end
          return false
        end
        sethook(function()
          if handling() then return end
          local why = check(false)
          if why == true then collect('collect') why = check(true) end
          if why then
            note(traceback(why, 2))
            error(why, 2)
          end
        end, '', 1e9)
        if not watchCompiled then return false end
        local ok, profile = pcall(require, 'jit.profile')
        return ok and pcall(profile.start, 'li10', tick) or false
        """;

    private readonly LuaState _state;
    private readonly object _gate = new();
    private readonly Counter* _counter;
    private GCHandle _self;
    private IntPtr _L, _hookf;
    private Timer? _watch;
    private int _depth;
    // Each outermost call gets the next number; the watchdog times a number it keeps seeing, so the calls
    // themselves never read a clock.
    private long _call, _seenCall = -1, _seenAt;
    private volatile bool _armed;
    private string? _tripped, _trace;

    // The VM has one profiler per process: the first budget takes it until its state has closed.
    private static int s_profilerTaken;

    /// <summary>
    /// Takes the VM's sampling profiler for a developer's profiling run; false when a budget already has it. Budgets
    /// set up while it is taken count allocations instead, and stop a tight compiled loop only at its next call.
    /// </summary>
    public static bool ClaimProfiler() => Interlocked.CompareExchange(ref s_profilerTaken, 1, 0) == 0;

    /// <summary>Gives back what <see cref="ClaimProfiler"/> took.</summary>
    public static void ReleaseProfiler() => Volatile.Write(ref s_profilerTaken, 0);
    private bool _ownsProfiler;

    /// <summary>How long one call from the host may run before the script is stopped.</summary>
    public TimeSpan CallTime { get; }

    /// <summary>The most memory the state's scripts may hold, in bytes.</summary>
    public long MemoryBytes { get; }

    /// <summary>True when compiled loops are watched as well (this state runs the profiler).</summary>
    public bool WatchesCompiledCode { get; }

    /// <summary>The bytes the state holds now, as its allocator counts them.</summary>
    /// <remarks>On the state's thread, unless the allocator counts.</remarks>
    public long HeldBytes => _counting ? Volatile.Read(ref _counter->Total) : Counted(_L);

    private bool _counting, _memoryPending;

    private static long Counted(IntPtr L) => (long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);

    internal ScriptBudget(LuaState state, TimeSpan callTime, long memoryBytes)
    {
        if (callTime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(callTime), "the time budget must be positive");
        if (memoryBytes <= 0) throw new ArgumentOutOfRangeException(nameof(memoryBytes), "the memory budget must be positive");
        _state = state;
        CallTime = callTime;
        MemoryBytes = memoryBytes;
        _L = state.Handle;
        var L = state.Begin(out int top);

        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        _counter = (Counter*)NativeMemory.AllocZeroed((nuint)sizeof(Counter));
        _counter->Alloc = lua_getallocf(L, out var ud);
        _counter->AllocUd = ud;
        _counter->Self = GCHandle.ToIntPtr(_self);
        _counter->Limit = memoryBytes;
        _counter->Total = Counted(L);

        try
        {
            if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(Setup), "=budget") != LUA_OK)
                throw new InvalidOperationException("cannot set up the script budget: " + lua_tostring(L, -1));
            state.PushWrapped(L, new RawCallback(Check, 1) { Name = "budget" }, 1);
            state.PushWrapped(L, new RawCallback(Note, 0) { Name = "budget" }, 0);
            foreach (var (lib, name) in new[] { ("debug", "sethook"), ("debug", "traceback"), ("_G", "collectgarbage"), ("debug", "getinfo") })
            {
                lua_getglobal(L, lib);
                lua_getfield(L, -1, name);
                lua_remove(L, -2);
            }
            state.PushHandler(L);
            state.PushWrapped(L, new RawCallback(Tick, 0) { Name = "budget" }, 0);
            _ownsProfiler = Interlocked.CompareExchange(ref s_profilerTaken, 1, 0) == 0;
            lua_pushboolean(L, _ownsProfiler ? 1 : 0);
            state.PCall(L, top, 9, 1);
            WatchesCompiledCode = lua_toboolean(L, -1) != 0;
            // Without the profiler's ticks, the allocator counts every block instead.
            _counting = !WatchesCompiledCode;
            if (_counting)
                lua_setallocf(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)_counter);
            _hookf = lua_gethook(L);
            lua_sethook(L, IntPtr.Zero, 0, 0);
            if (_hookf == IntPtr.Zero) throw new InvalidOperationException("cannot set up the script budget's hook");
        }
        catch
        {
            // The state keeps the allocator it had; the counter and the profiler's claim go (it runs on till close).
            if (_counting) lua_setallocf(L, _counter->Alloc, _counter->AllocUd);
            if (!WatchesCompiledCode) Free();
            throw;
        }
        finally
        {
            lua_settop(L, top);
        }
        var period = TimeSpan.FromMilliseconds(Math.Clamp(callTime.TotalMilliseconds / 8, 5, 20));
        _watch = new Timer(_ => Watch(), null, period, period);
    }

    // ---------------------------------------------------------------- the state's calls

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Enter()
    {
        if (_depth++ == 0) Volatile.Write(ref _call, _call + 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Exit()
    {
        if (--_depth == 0 && (_armed || _tripped != null)) Settle();
    }

    // The outermost call returned: the hook goes, and a stopped script is reported.
    private void Settle()
    {
        string? tripped, trace;
        lock (_gate)
        {
            Disarm();
            _memoryPending = false;
            tripped = _tripped;
            trace = _trace;
            _tripped = _trace = null;
            _counter->Over = 0;
        }
        if (tripped != null) Log.Uncaught(tripped, trace ?? "");
    }

    /// <summary>Stops the watchdog; before the state closes.</summary>
    internal void Stop()
    {
        lock (_gate)
        {
            _watch?.Dispose();
            _watch = null;
            _L = IntPtr.Zero;
        }
    }

    /// <summary>Frees the counter; after the state closed (its last frees went through it).</summary>
    internal void Free()
    {
        NativeMemory.Free(_counter);
        if (_ownsProfiler) Volatile.Write(ref s_profilerTaken, 0);
        _ownsProfiler = false;
        if (_self.IsAllocated) _self.Free();
    }

    // ---------------------------------------------------------------- arming

    /// <summary>
    /// Holds the time budget while the host keeps the scripts waiting on purpose (a debugger stopped them): the call
    /// under way starts its budget again when the hold ends.
    /// </summary>
    public void Hold(bool held)
    {
        lock (_gate)
        {
            _held = held;
            _seenAt = Stopwatch.GetTimestamp();
        }
    }

    private bool _held;

    private void Watch()
    {
        lock (_gate)
        {
            if (_L == IntPtr.Zero || _armed) return;
            if (_held)
            {
                _seenAt = Stopwatch.GetTimestamp();
                return;
            }
            if (_memoryPending)
            {
                _memoryPending = false;
                Arm();
                return;
            }
            if (Volatile.Read(ref _depth) == 0)
            {
                _seenCall = -1;
                return;
            }
            long call = Volatile.Read(ref _call);
            if (call != _seenCall)
            {
                _seenCall = call;
                _seenAt = Stopwatch.GetTimestamp();
                return;
            }
            if (Stopwatch.GetElapsedTime(_seenAt) > CallTime) Arm();
        }
    }

    private void Arm()
    {
        if (_L == IntPtr.Zero) return;
        lua_sethook(_L, _hookf, LUA_MASKCOUNT, 1);
        _armed = true;
    }

    private void Disarm()
    {
        if (!_armed || _L == IntPtr.Zero) return;
        lua_sethook(_L, IntPtr.Zero, 0, 0);
        _armed = false;
    }

    // Called by the allocator on the state's own thread the first time the count passes the budget.
    private void OverMemory()
    {
        lock (_gate) Arm();
    }

    // The hook's question: nothing (a late arm), true (collect, then ask again), or why the script stops.
    private int Check(LuaState _, IntPtr L)
    {
        bool collected = lua_toboolean(L, 1) != 0;
        lock (_gate)
        {
            if (_tripped == null)
            {
                if (_depth > 0 && _seenCall == _call && Stopwatch.GetElapsedTime(_seenAt) > CallTime)
                    _tripped = "the script ran for more than " + Seconds(CallTime) + " s without returning to the host (its time budget per call)";
                else if (HeldBytes > _counter->Limit)
                {
                    if (!collected)
                    {
                        lua_pushboolean(L, 1);
                        return 1;
                    }
                    _tripped = "the scripts hold more than " + (MemoryBytes >> 20).ToString(CultureInfo.InvariantCulture) + " MB (their memory budget)";
                }
                else
                {
                    _counter->Over = 0;
                    Disarm();
                    lua_pushnil(L);
                    return 1;
                }
            }
            lua_pushstring(L, _tripped);
            return 1;
        }
    }

    // Every profiler tick, on the state's thread between two instructions: the memory the state holds. A hook armed
    // inside the profiler's callback would be undone on its way out, so the watchdog arms it.
    private int Tick(LuaState _, IntPtr L)
    {
        if (_counter->Over == 0 && Counted(L) > _counter->Limit)
        {
            _counter->Over = 1;
            lock (_gate) _memoryPending = true;
        }
        return 0;
    }

    private int Note(LuaState _, IntPtr L)
    {
        lock (_gate) _trace ??= lua_tostring(L, 1);
        return 0;
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var c = (Counter*)ud;
        // The VM's own allocator neither blocks nor calls back, so the call needs no GC transition.
        var r = ((delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr>)c->Alloc)(c->AllocUd, ptr, osize, nsize);
        if (nsize == 0)
        {
            c->Total -= (long)osize;
            return r;
        }
        if (r == IntPtr.Zero) return r;
        c->Total += (long)nsize - (long)osize;
        if (c->Total > c->Limit && c->Over == 0)
        {
            c->Over = 1;
            if (GCHandle.FromIntPtr(c->Self).Target is ScriptBudget b) b.OverMemory();
        }
        return r;
    }
}
