using Skeinwork.Engine.Scene;

namespace Skeinwork.Framework;

/// <summary>
/// Base of managers and views: finds the facade, and a sibling manager by its registry name (cached while it lives);
/// each manager names the siblings it needs.
/// </summary>
public class Base : Component
{
    private AppFacade? m_Facade;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected T? Refresh<T>(ref T? cache, string name) where T : Component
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
