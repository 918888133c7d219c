namespace Skeinwork.Lua.Pb;

/// <summary>A set of loaded types with its encode and decode options; scripts may swap between several.</summary>
public sealed class PbState
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _typesSpan;

    public PbState() => _typesSpan = _types.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Bumped whenever types change, so fields re-resolve their cached references.</summary>
    public int Generation { get; private set; }

    public bool EnumAsName = true;
    public PbInt64Mode Int64Mode = PbInt64Mode.Number;
    public PbDefaultMode DefaultMode = PbDefaultMode.Auto;
    public bool DecodeHooks;
    public bool EncodeHooks;
    public bool EncodeDefaultValues;
    public bool EncodeOrder;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;

    /// <summary>Registry references of hook functions and default tables, per type name.</summary>
    public Dictionary<string, int> DecodeHookRefs { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> EncodeHookRefs { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> DefaultsRefs { get; } = new(StringComparer.Ordinal);

    public IEnumerable<PbType> Types => _types.Values;

    public PbType? Find(string name)
    {
        if (name.Length > 0 && name[0] == '.') return _types.GetValueOrDefault(name);
        return _types.GetValueOrDefault("." + name);
    }

    public PbType? Find(ReadOnlySpan<char> name)
    {
        if (name.Length > 0 && name[0] == '.') return _typesSpan.TryGetValue(name, out var t) ? t : null;
        Span<char> buf = name.Length < 256 ? stackalloc char[name.Length + 1] : new char[name.Length + 1];
        buf[0] = '.';
        name.CopyTo(buf[1..]);
        return _typesSpan.TryGetValue(buf, out var t2) ? t2 : null;
    }

    public void Add(PbType type)
    {
        _types[type.FullName] = type;
        Generation++;
    }

    public bool Remove(string name)
    {
        var t = Find(name);
        if (t == null) return false;
        _types.Remove(t.FullName);
        Generation++;
        return true;
    }

    public void Clear()
    {
        _types.Clear();
        Generation++;
    }
}
