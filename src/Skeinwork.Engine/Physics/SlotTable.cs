namespace Skeinwork.Engine.Physics;

/// <summary>
/// Numbered places for the colliders of a simulation; native shapes carry the number back in callbacks. A place
/// given up stays taken until <see cref="FreeRetired"/> (after the step has told the others it left), then is used again.
/// </summary>
internal sealed class SlotTable<T> where T : struct
{
    private readonly List<T?> _items = new();
    private readonly Stack<int> _free = new();
    private readonly List<int> _retired = new();

    /// <summary>How many places there are, taken or not; every slot number is below it.</summary>
    public int Count => _items.Count;

    /// <summary>How many places are taken and not given up.</summary>
    public int Live => _items.Count - _free.Count - _retired.Count;

    public T? this[int slot]
    {
        get => _items[slot];
        set => _items[slot] = value;
    }

    /// <summary>The item at a number that came back from native code; null when no place has it.</summary>
    public T? At(long slot) => slot >= 0 && slot < _items.Count ? _items[(int)slot] : null;

    public int Take()
    {
        if (_free.Count > 0) return _free.Pop();
        _items.Add(null);
        return _items.Count - 1;
    }

    /// <summary>Gives the place up at the next <see cref="FreeRetired"/>; until then it still answers.</summary>
    public void Retire(int slot) => _retired.Add(slot);

    /// <summary>Frees a place at once, retired or not.</summary>
    public void FreeNow(int slot)
    {
        _retired.Remove(slot);
        _items[slot] = null;
        _free.Push(slot);
    }

    public void FreeRetired()
    {
        foreach (var s in _retired)
        {
            _items[s] = null;
            _free.Push(s);
        }
        _retired.Clear();
    }
}
