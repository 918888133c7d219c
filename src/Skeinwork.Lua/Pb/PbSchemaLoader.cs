/*
 * Turns a serialized FileDescriptorSet into PbType and PbField objects held by a PbState. Load
 * first parses the files, then CollectFile flattens enums, messages and nested messages into one
 * list and sets extensions aside with the scope they were declared in. Types go into the state
 * before Extend runs, so an extension can target a message that comes later in the set. Full names
 * start with a dot, as in ".pkg.Outer.Inner", and lookups depend on that form.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Skeinwork.Lua.Pb;

/// <summary>Reads a binary FileDescriptorSet into types; all of it or nothing.</summary>
public static class PbSchemaLoader
{
    /// <summary>Loads every file of the set into <paramref name="state"/>.</summary>
    /// <returns>Whether it loaded, and how far into the data the reading got.</returns>
    public static (bool Ok, int Offset, string? Error) Load(PbState state, ReadOnlySpan<byte> data)
    {
        var files = new List<FileDescriptorProto>();
        int pos = 0;
        try
        {
            var reader = new PbReader(data);
            while (!reader.AtEnd)
            {
                // Remembered before each entry, so a failure while reading reports where the
                // broken entry begins, not where the reader stopped.
                pos = reader.Pos;
                ulong tag = reader.ReadVarint();
                int wt = (int)(tag & 7);
                int num = (int)(tag >> 3);
                // Field 1 holds a serialized file; other fields are skipped by wire type so that
                // unknown data does not stop the load.
                if (num == 1 && wt == PbReader.WireBytes)
                {
                    var bytes = reader.ReadLengthDelimited(out _);
                    files.Add(FileDescriptorProto.Parser.ParseFrom(bytes));
                }
                else
                {
                    reader.Skip(wt, num);
                }
            }
            // From here on errors concern the meaning of the schema, not its bytes, and are
            // reported with the end of the data as offset.
            pos = reader.Pos;
            var types = new List<PbType>();
            var extensions = new List<(string Scope, FieldDescriptorProto Field, bool Proto3)>();
            // Collecting builds every type before the first Add, so a message field of unknown
            // type is refused while the state is still unchanged.
            foreach (var f in files) CollectFile(f, types, extensions);
            foreach (var t in types) state.Add(t);
            foreach (var (scope, ext, proto3) in extensions) Extend(state, scope, ext, proto3);
            return (true, pos, null);
        }
        catch (Exception e) when (e is PbException or InvalidProtocolBufferException or ArgumentException)
        {
            return (false, pos, e.Message);
        }
    }

    private static void CollectFile(FileDescriptorProto file, List<PbType> into, List<(string, FieldDescriptorProto, bool)> extensions)
    {
        // Package "a.b" gives ".a.b", so message M becomes ".a.b.M"; without a package it becomes
        // ".M".
        string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
        bool proto3 = file.Syntax == "proto3";
        foreach (var e in file.EnumType) into.Add(MakeEnum(prefix, e, proto3));
        foreach (var m in file.MessageType) CollectMessage(prefix, m, proto3, into, extensions);
        foreach (var x in file.Extension) extensions.Add((prefix, x, proto3));
    }

    /// <summary>Adds an extension field to the message it extends, which need not be loaded yet.</summary>
    private static void Extend(PbState state, string scope, FieldDescriptorProto f, bool proto3)
    {
        if (string.IsNullOrEmpty(f.Extendee)) throw new PbException($"extension '{f.Name}' names no message to extend");
        string target = f.Extendee.StartsWith('.') ? f.Extendee : Qualify(state, scope, f.Extendee);
        var t = state.Find(target);
        if (t == null)
        {
            // An extendee not known yet gets an empty message under the resolved name, which gives
            // the field somewhere to live.
            t = new PbType(target, isEnum: false, isMap: false, proto3: false);
            state.Add(t);
        }
        if (t.IsEnum) throw new PbException($"extension '{f.Name}' extends '{target}', which is an enum");
        // The new field replaces whatever holds its number or its name. These may be two different
        // fields, so both are looked up, the name only after the first removal.
        var prev = t.FieldByNumber(f.Number);
        if (prev != null) t.RemoveField(prev);
        var byName = t.FieldByName(f.Name);
        if (byName != null) t.RemoveField(byName);
        t.AddField(MakeField(t, f, proto3, oneof: -1, extension: true, scope));
        state.Touch();
    }

    /// <summary>A relative type name resolved the way protoc does: innermost scope first.</summary>
    private static string Qualify(PbState state, string scope, string name)
    {
        // For scope ".a.b" and name "M" this tries ".a.b.M", ".a.M" and ".M". If none is loaded,
        // the result is ".M", which Extend then creates.
        for (string s = scope; ; )
        {
            string candidate = s + "." + name;
            if (state.Find(candidate) != null) return candidate;
            if (s.Length == 0) return "." + name;
            int dot = s.LastIndexOf('.');
            s = dot <= 0 ? "" : s[..dot];
        }
    }

    private static PbType MakeEnum(string prefix, EnumDescriptorProto e, bool proto3)
    {
        var t = new PbType(prefix + "." + e.Name, isEnum: true, isMap: false, proto3);
        foreach (var v in e.Value) t.AddEnumValue(v.Name, v.Number);
        return t;
    }

    private static void CollectMessage(string prefix, DescriptorProto m, bool proto3, List<PbType> into,
        List<(string, FieldDescriptorProto, bool)> extensions)
    {
        string name = prefix + "." + m.Name;
        var t = new PbType(name, isEnum: false, isMap: m.Options?.MapEntry == true, proto3);
        // A proto3 "optional" field sits alone in a synthetic oneof; it is presence, not a choice.
        var synthetic = new bool[m.OneofDecl.Count];
        foreach (var f in m.Field)
            if (f.Proto3Optional && f.HasOneofIndex && f.OneofIndex < synthetic.Length) synthetic[f.OneofIndex] = true;
        // Maps a descriptor's oneof index to its place in t.Oneofs, because synthetic oneofs are
        // left out: with a synthetic one first and a real one second, the map is -1, 0.
        var realIndex = new int[m.OneofDecl.Count];
        for (int i = 0; i < m.OneofDecl.Count; i++)
        {
            if (synthetic[i]) { realIndex[i] = -1; continue; }
            realIndex[i] = t.Oneofs.Count;
            t.Oneofs.Add(m.OneofDecl[i].Name);
        }
        foreach (var f in m.Field)
        {
            // A field outside any oneof, in a synthetic one, or with an index out of range gets
            // -1.
            int oneof = f.HasOneofIndex && f.OneofIndex >= 0 && f.OneofIndex < realIndex.Length ? realIndex[f.OneofIndex] : -1;
            t.AddField(MakeField(t, f, proto3, oneof, extension: false, name));
        }
        into.Add(t);
        foreach (var e in m.EnumType) into.Add(MakeEnum(name, e, proto3));
        // Nested types take this message's full name as prefix, and its extensions below take the
        // same name as the scope where relative names are first looked up.
        foreach (var n in m.NestedType) CollectMessage(name, n, proto3, into, extensions);
        foreach (var x in m.Extension) extensions.Add((name, x, proto3));
    }

    private static PbField MakeField(PbType t, FieldDescriptorProto f, bool proto3, int oneof, bool extension, string scope)
    {
        // The cast relies on PbKind using the same numbers as the descriptor's Type enum; the
        // IsDefined check below refuses numbers PbKind lacks.
        var kind = (PbKind)(int)f.Type;
        if (f.Type == 0 && !string.IsNullOrEmpty(f.TypeName)) kind = PbKind.Message;
        if (!Enum.IsDefined(kind)) throw new PbException($"field '{f.Name}' of '{t.FullName}' has unknown type {(int)f.Type}");
        bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        // An explicit packed option wins; otherwise the syntax decides. A repeated int32 without
        // the option is packed in proto3 and unpacked in proto2.
        bool packed = repeated && PbKinds.Packable(kind) &&
                      (f.Options != null && f.Options.HasPacked ? f.Options.Packed : proto3);
        bool hasType = kind is PbKind.Message or PbKind.Enum or PbKind.Group;
        // A relative name is stored with a dot in front, which makes it look absolute, so its
        // scope is kept beside it; a non-null Scope is what marks the name as unresolved.
        bool relative = hasType && !f.TypeName.StartsWith('.');
        string? typeName = hasType ? (relative ? "." + f.TypeName : f.TypeName) : null;
        // Implicit marks proto3 fields without tracked presence. It tests the descriptor's own
        // oneof index, not the mapped one, so membership in a synthetic oneof also rules it out.
        return new PbField(t, f.Name, f.Number, kind)
        {
            TypeName = typeName,
            Repeated = repeated,
            Required = f.Label == FieldDescriptorProto.Types.Label.Required,
            Packed = packed,
            Implicit = proto3 && !repeated && !f.Proto3Optional && !f.HasOneofIndex && kind != PbKind.Message && !extension,
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            OneofIndex = oneof,
            IsExtension = extension,
            Proto3Optional = proto3 && f.Proto3Optional,
            Scope = relative ? scope : null,
        };
    }
}
