namespace Skeinwork.Lua.Pb;

/// <summary>A loaded message or enum type.</summary>
public sealed class PbType
{
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbField>.AlternateLookup<ReadOnlySpan<char>> _byNameSpan;
    private readonly Dictionary<int, PbField> _byNumber = new();
    private readonly Dictionary<string, int> _enumByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _enumByValue = new();
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _enumByNameSpan;
    private PbField?[] _small = [];

    public PbType(string fullName, bool isEnum, bool isMap, bool proto3)
    {
        FullName = fullName;
        int dot = fullName.LastIndexOf('.');
        BaseName = dot >= 0 ? fullName[(dot + 1)..] : fullName;
        IsEnum = isEnum;
        IsMap = isMap;
        Proto3 = proto3;
        _byNameSpan = _byName.GetAlternateLookup<ReadOnlySpan<char>>();
        _enumByNameSpan = _enumByName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public string FullName { get; }
    public string BaseName { get; }
    public bool IsEnum { get; }
    public bool IsMap { get; }
    public bool Proto3 { get; }

    public List<PbField> Fields { get; } = [];
    public List<string> Oneofs { get; } = [];
    public List<(string Name, int Value)> EnumValues { get; } = [];

    /// <summary>Hash slots to give a decoded table up front, so filling it does not rehash.</summary>
    public int TableSize => Math.Min(Fields.Count, 32);

    public string Kind => IsEnum ? "enum" : IsMap ? "map" : "message";

    /// <summary>The registry reference of this type's defaults table in the state that last asked for it.</summary>
    internal PbState? DefaultsOwner;
    internal int DefaultsVersion;
    internal int DefaultsRef;

    internal void Remember(PbState owner, int reference)
    {
        DefaultsOwner = owner;
        DefaultsVersion = owner.DefaultsVersion;
        DefaultsRef = reference;
    }

    private PbField[]? _ordered;

    /// <summary>The fields in field-number order.</summary>
    public PbField[] Ordered => _ordered ??= Fields.OrderBy(f => f.Number).ToArray();

    private PbField[]? _withDefaults;

    /// <summary>The fields that a defaults table built from the schema holds.</summary>
    public PbField[] WithDefaults => _withDefaults ??= Fields.Where(PbDefaults.HasDefault).ToArray();

    private PbField[]? _repeated;

    /// <summary>The repeated fields, maps included.</summary>
    public PbField[] RepeatedFields => _repeated ??= Fields.Where(f => f.Repeated).ToArray();

    public void AddField(PbField f)
    {
        _ordered = null;
        _withDefaults = null;
        _repeated = null;
        f.Index = Fields.Count;
        Fields.Add(f);
        _byName[f.Name] = f;
        _byNumber[f.Number] = f;
        if (f.Number < 256)
        {
            if (_small.Length <= f.Number) Array.Resize(ref _small, f.Number + 1);
            _small[f.Number] = f;
        }
    }

    /// <summary>Drops one field; the rest keep their places.</summary>
    public bool RemoveField(PbField f)
    {
        if (!Fields.Remove(f)) return false;
        _ordered = null;
        _withDefaults = null;
        _repeated = null;
        for (int i = 0; i < Fields.Count; i++) Fields[i].Index = i;
        _byName.Remove(f.Name);
        _byNumber.Remove(f.Number);
        if ((uint)f.Number < (uint)_small.Length) _small[f.Number] = null;
        return true;
    }

    public void AddEnumValue(string name, int value)
    {
        EnumValues.Add((name, value));
        _enumByName[name] = value;
        _enumByValue.TryAdd(value, name);
    }

    public PbField? FieldByName(string name) => _byName.GetValueOrDefault(name);
    public PbField? FieldByName(ReadOnlySpan<char> name) => _byNameSpan.TryGetValue(name, out var f) ? f : null;

    public PbField? FieldByNumber(int number)
    {
        if ((uint)number < (uint)_small.Length) return _small[number];
        return _byNumber.GetValueOrDefault(number);
    }

    public bool TryEnumValue(string name, out int value) => _enumByName.TryGetValue(name, out value);
    public bool TryEnumValue(ReadOnlySpan<char> name, out int value) => _enumByNameSpan.TryGetValue(name, out value);
    public string? EnumName(int value) => _enumByValue.GetValueOrDefault(value);

    /// <summary>The value an absent enum field reads as: the first declared value.</summary>
    public int EnumDefault => EnumValues.Count > 0 ? EnumValues[0].Value : 0;
}
