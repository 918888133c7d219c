using Skeinwork.Engine.Scene;
using Skeinwork.LuaHost;
using Skeinwork.Resources;
using Skeinwork.Startup;

namespace Skeinwork.Framework;

/// <summary>Base of managers and views: finds the facade and the sibling managers by registry name, cached.</summary>
public class Base : Component
{
    private AppFacade? m_Facade;
    private TavroLuaManager? m_LuaMgr;
    private TavroResourceManager? m_ResMgr;
    private TavroSoundManager? m_SoundMgr;
    private TavroThreadManager? m_ThreadMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected TavroLuaManager? TavroLuaManager => Refresh(ref m_LuaMgr, ManagerName.Lua);

    protected TavroResourceManager? TavroResManager => Refresh(ref m_ResMgr, ManagerName.Resource);

    protected TavroSoundManager? TavroSoundManager => Refresh(ref m_SoundMgr, ManagerName.Sound);

    protected TavroThreadManager? TavroThreadManager => Refresh(ref m_ThreadMgr, ManagerName.Thread);

    private T? Refresh<T>(ref T? cache, string name) where T : Component
    {
        if (cache != null && !cache.IsDestroyed) return cache;
        cache = facade.GetManager<T>(name);
        return cache;
    }

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}
