using Skeinwork.Engine.Logging;

namespace Skeinwork.Framework;

/// <summary>
/// Process-wide publish and subscribe by name. Posts run the observers at once on the posting thread, in
/// registration order. Main thread only: no lock.
/// </summary>
public sealed class NotifacitionCenter
{
    private static NotifacitionCenter? instance;

    // A name may stay with a null (empty) listener after its last observer went.
    private readonly Dictionary<string, EventListenerDelegate?> notifications = new(StringComparer.Ordinal);

    private NotifacitionCenter()
    {
    }

    public static NotifacitionCenter getInstance() => instance ??= new NotifacitionCenter();

    /// <summary>Names currently in the table, including those whose listener became empty.</summary>
    public bool HasName(string key) => notifications.ContainsKey(key);

    /// <summary>How many registrations the name has now.</summary>
    public int ObserverCount(string key) =>
        notifications.TryGetValue(key, out var d) && d != null ? d.GetInvocationList().Length : 0;

    /// <summary>Registers a script function, with an optional receiver table passed to it first.</summary>
    public EventListenerDelegate registerObserver(string type, IScriptTableRef? lt, IScriptFunctionRef? lf)
    {
        Log.Info("NotifacitionCenter: 添加监视" + type);
        return Add(new NotifyEvent(type, lt, lf));
    }

    /// <summary>Registers a host callback; a post without an array gives it null.</summary>
    public EventListenerDelegate registerObserver(string type, Action<List<object?>?> action) =>
        Add(new NotifyEvent(type, action));

    private EventListenerDelegate Add(NotifyEvent evt)
    {
        // A fresh delegate bound to this record: equal to no other registration, so removing it takes exactly one.
        var handle = new EventListenerDelegate(evt.Dispatch);
        notifications.TryGetValue(evt.Type, out var current);
        notifications[evt.Type] = (EventListenerDelegate?)Delegate.Combine(current, handle);
        return handle;
    }

    /// <summary>Drops every observer of the name.</summary>
    public void removeObserver(string key) => notifications.Remove(key);

    /// <summary>Removes the one registration the handle stands for.</summary>
    public void removeObserver(string key, EventListenerDelegate? listener)
    {
        if (listener == null || !notifications.TryGetValue(key, out var current)) return;
        notifications[key] = (EventListenerDelegate?)Delegate.Remove(current, listener);
    }

    public void removeAllObservers() => notifications.Clear();

    /// <summary>
    /// Calls the name's observers with the array. The listener is taken before the call, so registrations made or
    /// removed by an observer take effect from the next post. An observer's exception ends the post silently.
    /// </summary>
    public void postNotification(string key, object?[]? args)
    {
        if (!notifications.TryGetValue(key, out var listener) || listener == null) return;
        try
        {
            listener(args);
        }
        catch
        {
            // Observers report their own failures; a post by name never fails its poster.
        }
    }

    /// <summary>Calls the observers of the record's name with an empty array; failures reach the poster.</summary>
    public void postNotification(NotifyEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        var key = evt.Type;
        if (!notifications.TryGetValue(key, out var listener) || listener == null) return;
        try
        {
            listener([]);
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("Error dispatching event" + key + ": " + ex.Message + " " + ex.StackTrace, ex);
        }
    }
}
