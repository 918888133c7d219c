using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>One event registered with an <see cref="AnimEventListener"/>: its name, clip, argument and callbacks.</summary>
public sealed class AnimEvent
{
    public object? arg0;
    public readonly List<ObjectDelegate> m_objectEvent = new();
    public readonly List<VoidDelegate> m_voidEvent = new();
    public string animName = "";
    public string animEventname = "";

    /// <summary>Runs the object callbacks with the argument when there are any, else the void callbacks.</summary>
    public void Fire()
    {
        if (m_objectEvent.Count > 0)
        {
            foreach (var cb in m_objectEvent.ToArray()) cb(arg0);
            return;
        }
        foreach (var cb in m_voidEvent.ToArray()) cb();
    }

    /// <summary>Drops every callback; script functions behind them and a script argument are let go.</summary>
    public void Clear()
    {
        foreach (var cb in m_objectEvent) (cb.Target as LuaHandle)?.Release();
        foreach (var cb in m_voidEvent) (cb.Target as LuaHandle)?.Release();
        m_objectEvent.Clear();
        m_voidEvent.Clear();
        (arg0 as LuaHandle)?.Release();
    }
}
