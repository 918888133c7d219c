namespace Skeinwork.Lua.Binding;

/// <summary>
/// Every live callback of every state, by the id carried as the native closure's upvalue.
/// Reads are lock-free (the array is only replaced, never shrunk in place).
/// </summary>
internal static class CallbackTable
{
    private static readonly object Gate = new();
    private static LuaCallback?[] _items = new LuaCallback?[1024];
    private static readonly Stack<int> Free = new();
    private static int _next = 1;

    internal static LuaCallback?[] Items => Volatile.Read(ref _items);

    internal static int Add(LuaCallback cb)
    {
        lock (Gate)
        {
            int id = Free.Count > 0 ? Free.Pop() : _next++;
            if (id >= _items.Length)
            {
                var grown = new LuaCallback?[_items.Length * 2];
                Array.Copy(_items, grown, _items.Length);
                Volatile.Write(ref _items, grown);
            }
            _items[id] = cb;
            return id;
        }
    }

    internal static void Remove(int id)
    {
        lock (Gate)
        {
            _items[id] = null;
            Free.Push(id);
        }
    }
}
