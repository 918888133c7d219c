namespace Skeinwork.Lua.Pb;

/// <summary>
/// A set of loaded types; scripts may swap between several. Options, hooks and the default tables a script sets
/// belong to the Lua state, not to a type set: a swap hands them on (<see cref="Adopt"/>).
/// </summary>
public sealed class PbState
{
    /// <summary>The types themselves, which pb.unsafe lets several Lua states share.</summary>
    private sealed class TypeSet
    {
        public readonly Dictionary<string, PbType> Types = new(StringComparer.Ordinal);
        public readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> Span;
        public int Generation;

        public TypeSet() => Span = Types.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    private static int _lastId;

    /// <summary>Tells states apart across the objects scripts hold for them, so one state is one object.</summary>
    public int Id { get; } = Interlocked.Increment(ref _lastId);

    private TypeSet _set = new();
    private Dictionary<string, PbType> _types => _set.Types;
    private Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _typesSpan => _set.Span;

    /// <summary>Bumped whenever types change, so fields re-resolve their cached references.</summary>
    public int Generation
    {
        get => _set.Generation;
        private set => _set.Generation = value;
    }

    /// <summary>Bumped whenever a defaults table is set or dropped, so types re-fetch the one they cached.</summary>
    public int DefaultsVersion { get; private set; }

    public void DefaultsChanged() => DefaultsVersion++;

    /// <summary>Uses the same types as <paramref name="other"/> from now on: loads in either show in both.</summary>
    public void ShareTypes(PbState other)
    {
        _set = other._set;
        DefaultsVersion++;
    }

    public bool EnumAsName = true;
    public PbInt64Mode Int64Mode = PbInt64Mode.Number;
    public PbDefaultMode DefaultMode = PbDefaultMode.Auto;
    public bool DecodeHooks;
    public bool EncodeHooks;
    public bool EncodeDefaultValues;
    public bool EncodeOrder;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;

    /// <summary>Registry references of hook functions and of default tables set by scripts, per type name.</summary>
    public Dictionary<string, int> DecodeHookRefs { get; private set; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> EncodeHookRefs { get; private set; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> UserDefaultsRefs { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Registry references of the default tables built from this state's types.</summary>
    public Dictionary<string, int> DefaultsRefs { get; } = new(StringComparer.Ordinal);

    public IEnumerable<PbType> Types => _types.Values;

    /// <summary>Takes over the options, hooks and script-set default tables of the state in use before.</summary>
    public void Adopt(PbState from)
    {
        if (ReferenceEquals(from, this)) return;
        EnumAsName = from.EnumAsName;
        Int64Mode = from.Int64Mode;
        DefaultMode = from.DefaultMode;
        DecodeHooks = from.DecodeHooks;
        EncodeHooks = from.EncodeHooks;
        EncodeDefaultValues = from.EncodeDefaultValues;
        EncodeOrder = from.EncodeOrder;
        DecodeDefaultArray = from.DecodeDefaultArray;
        DecodeDefaultMessage = from.DecodeDefaultMessage;
        DecodeHookRefs = from.DecodeHookRefs;
        EncodeHookRefs = from.EncodeHookRefs;
        UserDefaultsRefs = from.UserDefaultsRefs;
        DefaultsVersion++;
    }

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

    /// <summary>Adds or replaces a type; extension fields other files added to the old one carry over.</summary>
    public void Add(PbType type)
    {
        if (_types.TryGetValue(type.FullName, out var old) && !type.IsEnum)
            foreach (var f in old.Fields)
                if (f.IsExtension && type.FieldByNumber(f.Number) == null) type.AddField(f);
        _types[type.FullName] = type;
        Generation++;
    }

    /// <summary>Marks a change made to a loaded type in place.</summary>
    public void Touch() => Generation++;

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
