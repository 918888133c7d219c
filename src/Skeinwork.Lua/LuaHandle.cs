namespace Skeinwork.Lua;

/// <summary>
/// A registry reference held by the host. Release (or finalization) from any thread only queues the
/// reference; the state frees it on the main thread in <see cref="LuaState.FreeReleasedHandles"/>.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private int _ref;

    internal LuaHandle(LuaState state, IntPtr L, int index)
    {
        State = state;
        Pointer = lua_topointer(L, index);
        _ref = state.CreateRef(L, index);
    }

    public LuaState State { get; }

    /// <summary>Address of the referenced value: same address, same value (the collector never moves it).</summary>
    internal IntPtr Pointer { get; }

    internal int Reference => Volatile.Read(ref _ref);

    public bool IsReleased => Volatile.Read(ref _ref) == LUA_NOREF;

    /// <summary>True while the handle can still be used: not released, and its state still open.</summary>
    public bool IsLive => !IsReleased && !State.IsDisposed;

    /// <summary>True for a null or released handle.</summary>
    public static bool IsNull(LuaHandle? h) => h == null || h.IsReleased;

    public void Release()
    {
        int r = Interlocked.Exchange(ref _ref, LUA_NOREF);
        if (r != LUA_NOREF) State.EnqueueRelease(r);
        GC.SuppressFinalize(this);
    }

    public void Dispose() => Release();

    ~LuaHandle()
    {
        int r = Interlocked.Exchange(ref _ref, LUA_NOREF);
        if (r != LUA_NOREF) State.EnqueueRelease(r);
    }

    /// <summary>Pushes the referenced value on L; throws when released.</summary>
    internal void PushOn(IntPtr L)
    {
        int r = Reference;
        if (r == LUA_NOREF) throw new ObjectDisposedException(GetType().Name, "the handle was released");
        lua_rawgeti_fast(L, LUA_REGISTRYINDEX, r);
    }

    public override bool Equals(object? obj) =>
        obj is LuaHandle h && h.GetType() == GetType() && ReferenceEquals(h.State, State) && h.Pointer == Pointer;

    public override int GetHashCode() => Pointer.GetHashCode();
}
