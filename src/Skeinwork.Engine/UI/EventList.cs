using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.UI;

/// <summary>
/// The handlers a widget calls when its value changes, in the order added. Adding twice calls twice. A handler
/// that throws is logged and the others still run.
/// </summary>
public sealed class EventList<T>
{
    private readonly List<Action<T>> _entries = new();

    public int Count => _entries.Count;

    public void Add(Action<T> handler) => _entries.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public bool Remove(Action<T> handler) => _entries.Remove(handler);

    public void Clear() => _entries.Clear();

    /// <summary>Replaces every entry with this one.</summary>
    public void Set(Action<T> handler)
    {
        _entries.Clear();
        Add(handler);
    }

    /// <summary>A new list with the same entries (for a cloned widget).</summary>
    public EventList<T> Copy()
    {
        var c = new EventList<T>();
        c._entries.AddRange(_entries);
        return c;
    }

    public void Invoke(T value)
    {
        foreach (var h in _entries.ToArray())
        {
            try
            {
                h(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
