using Skeinwork.Engine.Scene;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>
/// Ticks the scripts each frame: update with both deltas, then frees released handles; late, then a collection step;
/// fixed at every physics step.
/// </summary>
public sealed class LuaLooper : Component
{
    public LuaState? luaState { get; set; }

    protected override void OnUpdate()
    {
        var lua = luaState;
        if (lua == null || lua.IsDisposed) return;
        lua.Update((float)World.Time.DeltaTime, (float)World.Time.UnscaledDeltaTime);
        lua.FreeReleasedHandles();
    }

    protected override void OnLateUpdate()
    {
        var lua = luaState;
        if (lua == null || lua.IsDisposed) return;
        lua.LateUpdate();
        lua.GcStep();
    }

    protected override void OnFixedUpdate()
    {
        var lua = luaState;
        if (lua == null || lua.IsDisposed) return;
        lua.FixedUpdate((float)World.Time.FixedDeltaTime);
    }
}
