using System.Collections.Concurrent;

namespace Skeinwork.Operator;

/// <summary>What the services received (logins, shares, crash reports, attribution events, push traffic), newest last, each list bounded.</summary>
public sealed class ReceivedBook
{
    public const int MaxPerKind = 500;

    private readonly ConcurrentDictionary<string, LinkedList<ReceivedItem>> _kinds = new(StringComparer.Ordinal);

    public void Add(string kind, string summary, string detail = "")
    {
        var list = _kinds.GetOrAdd(kind, _ => new LinkedList<ReceivedItem>());
        lock (list)
        {
            list.AddLast(new ReceivedItem(DateTime.UtcNow, summary, detail));
            while (list.Count > MaxPerKind) list.RemoveFirst();
        }
    }

    public IReadOnlyList<ReceivedItem> Of(string kind)
    {
        if (!_kinds.TryGetValue(kind, out var list)) return [];
        lock (list) return list.ToArray();
    }

    public IReadOnlyList<string> Kinds => _kinds.Keys.Order(StringComparer.Ordinal).ToArray();
}
