namespace Skeinwork.Lua.Pb;

/// <summary>Facts about each value kind: its name, wire type and pack format letter.</summary>
public static class PbKinds
{
    public static string Name(PbKind k) => k switch
    {
        PbKind.Double => "double", PbKind.Float => "float", PbKind.Int64 => "int64", PbKind.UInt64 => "uint64",
        PbKind.Int32 => "int32", PbKind.Fixed64 => "fixed64", PbKind.Fixed32 => "fixed32", PbKind.Bool => "bool",
        PbKind.String => "string", PbKind.Group => "group", PbKind.Message => "message", PbKind.Bytes => "bytes",
        PbKind.UInt32 => "uint32", PbKind.Enum => "enum", PbKind.SFixed32 => "sfixed32", PbKind.SFixed64 => "sfixed64",
        PbKind.SInt32 => "sint32", PbKind.SInt64 => "sint64", _ => "?",
    };

    public static int WireType(PbKind k) => k switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => PbReader.WireFixed64,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => PbReader.WireFixed32,
        PbKind.String or PbKind.Bytes or PbKind.Message => PbReader.WireBytes,
        PbKind.Group => PbReader.WireStartGroup,
        _ => PbReader.WireVarint,
    };

    public static bool Packable(PbKind k) =>
        k is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);

    public static bool Is64(PbKind k) =>
        k is PbKind.Int64 or PbKind.UInt64 or PbKind.SInt64 or PbKind.Fixed64 or PbKind.SFixed64;

    public static bool IsUnsigned(PbKind k) => k is PbKind.UInt64 or PbKind.Fixed64 or PbKind.UInt32 or PbKind.Fixed32;

    public static string WireName(int wt) => wt switch
    {
        PbReader.WireVarint => "varint", PbReader.WireFixed64 => "64bit", PbReader.WireBytes => "bytes",
        PbReader.WireStartGroup => "gstart", PbReader.WireEndGroup => "gend", PbReader.WireFixed32 => "32bit",
        _ => "wire type " + wt,
    };

    /// <summary>Turns a raw wire value into the value of the kind (64-bit two's complement).</summary>
    public static long FromWire(PbKind k, ulong raw) => k switch
    {
        PbKind.Int32 or PbKind.SFixed32 or PbKind.Enum => (int)(uint)raw,
        PbKind.UInt32 or PbKind.Fixed32 => (uint)raw,
        PbKind.SInt32 => (int)((uint)raw >> 1) ^ -(int)((uint)raw & 1),
        PbKind.SInt64 => (long)(raw >> 1) ^ -(long)(raw & 1),
        _ => (long)raw,
    };

    /// <summary>Turns an integer value of the kind into its raw wire value.</summary>
    public static ulong ToWire(PbKind k, long v) => k switch
    {
        PbKind.Int32 or PbKind.Enum => (ulong)(long)(int)v,
        PbKind.UInt32 or PbKind.Fixed32 or PbKind.SFixed32 => (uint)v,
        PbKind.SInt32 => (uint)(((int)v << 1) ^ ((int)v >> 31)),
        PbKind.SInt64 => (ulong)((v << 1) ^ (v >> 63)),
        _ => (ulong)v,
    };
}
