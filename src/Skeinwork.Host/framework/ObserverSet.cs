namespace Skeinwork.Framework;

/// <summary>
/// The host callbacks one owner registers with the notification center, so it can take all of them back at once.
/// </summary>
public sealed class ObserverSet
{
    private readonly List<(string Type, EventListenerDelegate Handle)> _handles = new();

    public ObserverSet Add(string type, Action<List<object?>?> action)
    {
        _handles.Add((type, NotifacitionCenter.getInstance().registerObserver(type, action)));
        return this;
    }

    public void RemoveAll()
    {
        var center = NotifacitionCenter.getInstance();
        foreach (var (type, handle) in _handles) center.removeObserver(type, handle);
        _handles.Clear();
    }
}
