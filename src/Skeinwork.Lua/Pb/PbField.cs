using System.Text;

namespace Skeinwork.Lua.Pb;

/// <summary>One field of a loaded message type.</summary>
public sealed class PbField
{
    public PbField(PbType owner, string name, int number, PbKind kind)
    {
        Owner = owner;
        Name = name;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
        Number = number;
        Kind = kind;
        WireType = PbKinds.WireType(kind);
    }

    public PbType Owner { get; }
    public string Name { get; }
    public byte[] NameUtf8 { get; }
    public int Number { get; }
    public PbKind Kind { get; }

    /// <summary>The wire type a value of this field is written with (a packed list aside).</summary>
    public int WireType { get; }

    /// <summary>Full name with the leading dot, for message and enum fields.</summary>
    public string? TypeName { get; init; }
    public bool Repeated { get; init; }
    public bool Required { get; init; }
    public bool Packed { get; init; }
    /// <summary>A proto3 singular scalar without presence: zero values are not written.</summary>
    public bool Implicit { get; init; }
    /// <summary>The declared default as text, as descriptors hold it.</summary>
    public string? DefaultText { get; init; }
    /// <summary>Index of the real (non-synthetic) oneof this field belongs to, or -1.</summary>
    public int OneofIndex { get; init; } = -1;
    /// <summary>Declared in an "extend" block of some file rather than in the message itself.</summary>
    public bool IsExtension { get; init; }
    /// <summary>A proto3 field declared "optional": it has presence, so no zero value stands in for it.</summary>
    public bool Proto3Optional { get; init; }

    /// <summary>For a type named relatively in the descriptor, the message or package it was named in.</summary>
    public string? Scope { get; init; }

    /// <summary>Place in its type's field list (what the decoder's seen-set is indexed by).</summary>
    internal int Index;

    /// <summary>Where the interned name string sits in its context's name table, and which context that is.</summary>
    internal int NameSlot;
    internal int NameSlotContext;

    private PbType? _resolved;
    private int _resolvedGeneration = -1;

    /// <summary>The message or enum type this field refers to, or null when it is not loaded.</summary>
    public PbType? Resolve(PbState state)
    {
        if (TypeName == null) return null;
        if (_resolvedGeneration == state.Generation) return _resolved;
        _resolved = state.Find(TypeName) ?? (Scope != null ? InScopes(state) : null);
        _resolvedGeneration = state.Generation;
        return _resolved;
    }

    /// <summary>A relative name looked up from the innermost scope outwards, as protoc resolves it.</summary>
    private PbType? InScopes(PbState state)
    {
        for (string s = Scope!; s.Length > 0; )
        {
            if (state.Find(s + TypeName) is { } t) return t;
            int dot = s.LastIndexOf('.');
            s = dot <= 0 ? "" : s[..dot];
        }
        return null;
    }

    private PbType? _unloaded;

    /// <summary>
    /// The type to code this field's values with. A message type that is not loaded (yet) stands as an empty message,
    /// so sets that refer to one another can load in any order; an enum's names cannot be guessed, so that throws.
    /// </summary>
    public PbType ResolveOrThrow(PbState state)
    {
        if (Resolve(state) is { } t) return t;
        if (Kind is PbKind.Message or PbKind.Group) return _unloaded ??= new PbType(TypeName ?? ".", isEnum: false, isMap: false, proto3: false);
        throw new PbException($"type '{TypeName}' does not exists (field '{Name}')");
    }

    public string Label => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";

    public string TypeDisplayName => TypeName ?? PbKinds.Name(Kind);
}
