using Skeinwork.Engine.Scene;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>
/// A component that turns engine events on its object into calls of fixed-name functions of a bound script table:
/// the name is looked up afresh on every event and called as table:name(...); a missing table or function ignores
/// the event. A failing function's error leaves the engine callback that dispatched it, which logs it.
/// </summary>
public abstract class LuaListener : Component
{
    protected LuaTableRef? m_luaTable;

    /// <summary>The bound table, or null.</summary>
    public LuaTableRef? LuaTable => m_luaTable;

    /// <summary>Binds the table (null unbinds); an earlier one is let go.</summary>
    public void SetLuaTable(LuaTableRef? luaTable)
    {
        if (ReferenceEquals(luaTable, m_luaTable)) return;
        m_luaTable?.Release();
        m_luaTable = luaTable;
    }

    protected override void OnDestroyed()
    {
        m_luaTable?.Release();
        m_luaTable = null;
    }

    protected override void OnCloned(Component source) => m_luaTable = null;

    private LuaFunctionRef? Lookup(string func)
    {
        var table = m_luaTable;
        return table is { IsLive: true } ? table.GetMethod(func) : null;
    }

    protected void CallLuaTableMethod(string func)
    {
        var f = Lookup(func);
        if (f == null) return;
        try
        {
            f.Invoke(m_luaTable);
        }
        finally
        {
            f.Release();
        }
    }

    protected void CallLuaTableMethod<T>(string func, T arg)
    {
        var f = Lookup(func);
        if (f == null) return;
        try
        {
            f.Invoke(m_luaTable, arg);
        }
        finally
        {
            f.Release();
        }
    }

    protected void CallLuaTableMethod<T1, T2>(string func, T1 a, T2 b)
    {
        var f = Lookup(func);
        if (f == null) return;
        try
        {
            f.Invoke(m_luaTable, a, b);
        }
        finally
        {
            f.Release();
        }
    }
}
